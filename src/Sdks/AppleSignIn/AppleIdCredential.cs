namespace Sdks.AppleSignIn;

/// <summary>An Apple ID credential record.</summary>
public sealed record AppleIdCredential(string User, byte[] IdentityToken, string? Email, IPersonName? FullName) : IAppleIdCredential
{
    // The identity token must never reach a log line.
    public override string ToString() => $"AppleIdCredential(user={User}, token=({IdentityToken.Length} bytes), email={Email ?? "(none)"})";
}
