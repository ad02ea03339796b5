using System.Text.Json.Serialization;

namespace Orvex.DevServer.Content;

/// <summary>A version folder's "version.json": what the version check answers for this version.</summary>
internal sealed class VersionFile
{
    /// <summary>The answer's code; anything but 1 plays a refusing server.</summary>
    [JsonPropertyName("code")]
    public int Code { get; set; } = 1;

    /// <summary>The environment name the answer switches the client to; empty for none.</summary>
    [JsonPropertyName("env")]
    public string Env { get; set; } = string.Empty;

    /// <summary>Marks every install as a tester.</summary>
    [JsonPropertyName("tester")]
    public bool Tester { get; set; }

    /// <summary>Install ids marked as testers.</summary>
    [JsonPropertyName("testers")]
    public string[] Testers { get; set; } = [];

    /// <summary>The answer's increment mark: the client then keeps the manifest it has.</summary>
    [JsonPropertyName("increment")]
    public bool Increment { get; set; }

    /// <summary>Bundle mirror base addresses in the order of use; "{base}" stands for this server's own address.</summary>
    [JsonPropertyName("mirrors")]
    public string[] Mirrors { get; set; } = [ContentVersion.BasePlaceholder];

    /// <summary>When apps must update from the store before they may run this version.</summary>
    [JsonPropertyName("force_update")]
    public ForceUpdateRule? ForceUpdate { get; set; }
}
