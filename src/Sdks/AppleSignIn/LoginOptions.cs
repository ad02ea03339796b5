namespace Sdks.AppleSignIn;

/// <summary>What an Apple ID login asks the player to share.</summary>
[Flags]
public enum LoginOptions
{
    None = 0,
    IncludeFullName = 1,
    IncludeEmail = 2,
}
