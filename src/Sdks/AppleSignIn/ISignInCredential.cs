namespace Sdks.AppleSignIn;

/// <summary>A credential the Apple sign-in package reports; an Apple ID credential is one kind.</summary>
public interface ISignInCredential
{
    /// <summary>The user id.</summary>
    string User { get; }
}
