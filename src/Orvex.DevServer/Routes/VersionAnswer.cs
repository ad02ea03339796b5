using System.Text.Json.Serialization;
using BundleKit;

namespace Orvex.DevServer.Routes;

/// <summary>The version check's answer, members in the order the client's record declares them.</summary>
internal sealed class VersionAnswer
{
    [JsonPropertyName("code")] public int Code { get; init; }
    [JsonPropertyName("version")] public string Version { get; init; } = string.Empty;
    [JsonPropertyName("platform")] public string Platform { get; init; } = string.Empty;
    [JsonPropertyName("force_update")] public int ForceUpdate { get; init; }
    [JsonPropertyName("force_url")] public string ForceUrl { get; init; } = string.Empty;
    [JsonPropertyName("have_manifest")] public int HaveManifest { get; init; }
    [JsonPropertyName("manifest")] public BundleManifest? Manifest { get; init; }
    [JsonPropertyName("env")] public string Env { get; init; } = string.Empty;
    [JsonPropertyName("tester")] public bool Tester { get; init; }
    [JsonPropertyName("increment")] public bool Increment { get; init; }
    [JsonPropertyName("updates")] public List<string> Updates { get; init; } = [];
}
