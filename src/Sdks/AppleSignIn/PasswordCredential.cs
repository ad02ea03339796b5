namespace Sdks.AppleSignIn;

/// <summary>A stored password credential: a credential that is not an Apple ID credential.</summary>
public sealed record PasswordCredential(string User, string Password) : ISignInCredential
{
    public override string ToString() => $"PasswordCredential(user={User})";
}
