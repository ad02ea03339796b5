using System.Text.Json.Serialization;

namespace Orvex.DevServer.Content;

/// <summary>Apps whose build number is below a bound must update from the store address given.</summary>
internal sealed class ForceUpdateRule
{
    /// <summary>The lowest app build number ("version_code") that may run the version without a store update.</summary>
    [JsonPropertyName("below_version_code")]
    public int BelowVersionCode { get; set; }

    /// <summary>The store address the answer gives forced apps; may be empty.</summary>
    [JsonPropertyName("url")]
    public string Url { get; set; } = string.Empty;

    /// <summary>True when an app of this build number must update first.</summary>
    public bool Applies(long versionCode) => versionCode < BelowVersionCode;
}
