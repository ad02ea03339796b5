namespace Sdks.AppleSignIn;

/// <summary>What the Apple sign-in stand-in holds in one run: whether tests let logins through, and the logins waiting
/// for the reply a test gives.</summary>
internal sealed class AppleSignInState
{
    public readonly object Lock = new();
    public bool AcceptLogins;
    public readonly Queue<PendingLogin> Pending = new();

    public sealed record PendingLogin(AppleAuthManager Manager, Action<ISignInCredential> Success, Action<IAppleSignInError> Error);
}
