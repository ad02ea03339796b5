namespace Orvex.Framework;

/// <summary>The two pages of the update prompt.</summary>
public enum UpdateType
{
    /// <summary>Missing content can be downloaded now.</summary>
    SOFT = 0,

    /// <summary>The app itself must be updated from the store.</summary>
    HARD = 1,
}
