using System.Text.Json.Serialization;

namespace Orvex.DevServer.Content;

/// <summary>The versions folder's "versions.json": which version is current and the tester codes.</summary>
internal sealed class VersionsFile
{
    /// <summary>The folder name of the version answered when a check asks for none.</summary>
    [JsonPropertyName("current")]
    public string? Current { get; set; }

    /// <summary>The code "/tester.php" answers, by install id.</summary>
    [JsonPropertyName("tester_codes")]
    public Dictionary<string, string>? TesterCodes { get; set; }
}
