namespace Sdks.AppleSignIn;

/// <summary>The arguments of an Apple ID login: the options, and an optional nonce and state.</summary>
public sealed record AppleLoginArgs(LoginOptions Options, string? Nonce = null, string? State = null);
