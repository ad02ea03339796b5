namespace Sdks.AppleSignIn;

/// <summary>An Apple ID credential: the user id, the identity token as bytes, the e-mail and the full name, when shared.</summary>
public interface IAppleIdCredential : ISignInCredential
{
    /// <summary>The identity token's UTF-8 bytes; never log it.</summary>
    byte[] IdentityToken { get; }

    /// <summary>The e-mail address, or null when not shared.</summary>
    string? Email { get; }

    /// <summary>The full name, or null when not shared.</summary>
    IPersonName? FullName { get; }
}
