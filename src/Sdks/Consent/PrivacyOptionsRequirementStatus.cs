namespace Sdks.Consent;

/// <summary>Whether the app must offer the player a way to change their privacy choices.</summary>
public enum PrivacyOptionsRequirementStatus
{
    /// <summary>Not known before the consent information was updated.</summary>
    Unknown,

    /// <summary>No privacy options entry is needed.</summary>
    NotRequired,

    /// <summary>The app must show a privacy options entry.</summary>
    Required,
}
