using System.Text.Json.Serialization;

namespace EngineCore;

/// <summary>One asset row of a bundle index: its name, the archive entry holding its bytes, and their count.</summary>
internal sealed record BundleIndexAsset
{
    /// <summary>Asset names ending so are scene files.</summary>
    public const string SceneSuffix = ".scene.json";

    [JsonPropertyName("name"), JsonRequired]
    public string Name { get; init; } = string.Empty;

    [JsonPropertyName("entry"), JsonRequired]
    public string Entry { get; init; } = string.Empty;

    [JsonPropertyName("size"), JsonRequired]
    public long Size { get; init; }

    /// <summary>The sprites cut from this texture asset, in order; null when it has no sprite sheet.</summary>
    [JsonPropertyName("sprites"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<BundleSprite>? Sprites { get; init; }

    /// <summary>True for a scene file.</summary>
    [JsonIgnore]
    public bool IsScene => Name.EndsWith(SceneSuffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>The scene's name: the file name without the scene suffix.</summary>
    [JsonIgnore]
    public string SceneName => IsScene ? Path.GetFileName(Name)[..^SceneSuffix.Length] : string.Empty;
}
