using System.Text.Json.Serialization;

namespace BundleKit;

/// <summary>A content version's list of bundle records, as the manifest file and the version answer carry it.</summary>
public sealed class BundleManifest
{
    /// <summary>The bundle records, in order.</summary>
    [JsonPropertyName("bundleInfos")]
    public BundleInfo[] BundleInfos { get; set; } = [];

    /// <summary>The default variant name.</summary>
    [JsonPropertyName("defaultVariant")]
    public string DefaultVariant { get; set; } = string.Empty;

    /// <summary>The content version text; a decimal integer where a number is needed.</summary>
    [JsonPropertyName("version")]
    public string Version { get; set; } = string.Empty;

    /// <summary>The active variant names.</summary>
    [JsonPropertyName("activeVariants")]
    public string[] ActiveVariants { get; set; } = [];

    /// <summary>The record of a bundle name (ignoring case), or null.</summary>
    public BundleInfo? GetBundleInfo(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        return BundleInfos.FirstOrDefault(b => b is not null && string.Equals(b.Name, bundleName, StringComparison.OrdinalIgnoreCase));
    }
}
