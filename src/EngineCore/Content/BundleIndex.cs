using System.Text.Json.Serialization;

namespace EngineCore;

/// <summary>The index "bundle.json" at the head of a bundle archive: format number, bundle name, asset table.</summary>
internal sealed record BundleIndex
{
    /// <summary>The only archive format this engine reads and writes.</summary>
    public const int CurrentFormat = 1;

    /// <summary>The index entry's name inside the archive.</summary>
    public const string EntryName = "bundle.json";

    [JsonPropertyName("format"), JsonRequired]
    public int Format { get; init; }

    [JsonPropertyName("name"), JsonRequired]
    public string Name { get; init; } = string.Empty;

    [JsonPropertyName("assets"), JsonRequired]
    public List<BundleIndexAsset> Assets { get; init; } = [];
}
