namespace Sdks.AppleSignIn;

/// <summary>An error record of the Apple sign-in package.</summary>
public sealed record AppleSignInError(int Code, string? LocalizedFailureReason, string? LocalizedDescription, string? LocalizedRecoverySuggestion, string? Domain)
    : IAppleSignInError;
