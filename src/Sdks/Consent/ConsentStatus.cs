namespace Sdks.Consent;

/// <summary>Whether the player's consent is needed and whether it was given.</summary>
public enum ConsentStatus
{
    /// <summary>Not known before the consent information was updated.</summary>
    Unknown,

    /// <summary>No consent is needed where the player is.</summary>
    NotRequired,

    /// <summary>Consent is needed and not yet answered.</summary>
    Required,

    /// <summary>The player answered the consent form.</summary>
    Obtained,
}
