namespace Sdks.AppleSignIn;

/// <summary>An error the Apple sign-in package reports: its code, texts and domain.</summary>
public interface IAppleSignInError
{
    int Code { get; }

    string? LocalizedFailureReason { get; }

    string? LocalizedDescription { get; }

    string? LocalizedRecoverySuggestion { get; }

    string? Domain { get; }
}
