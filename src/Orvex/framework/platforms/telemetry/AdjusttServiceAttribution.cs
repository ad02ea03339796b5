namespace Orvex.Framework.Platforms;

/// <summary>Attribution states of an install, declared for the scripts; no operation uses them.</summary>
public enum AdjusttServiceAttribution
{
    /// <summary>Not known yet.</summary>
    Unknown = 1,

    /// <summary>Installed without an advertisement.</summary>
    Organic = 2,

    /// <summary>Installed from an advertisement.</summary>
    Ad = 3,
}
