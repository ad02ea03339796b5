namespace Sdks.StoreSignIn;

/// <summary>The store sign-in client's configuration: what the sign-in asks the player to share.</summary>
public sealed record StoreSignInConfiguration
{
    /// <summary>Whether the player's e-mail address is asked for.</summary>
    public bool RequestEmail { get; init; }

    /// <summary>Whether an ID token for the game's server is asked for.</summary>
    public bool RequestIdToken { get; init; }
}
