namespace Sdks.SocialNetwork;

/// <summary>The result of a social network sign-in: the access token on success, else the cancelled flag or the error text.</summary>
public sealed record SocialLoginResult(SocialAccessToken? AccessToken, bool Cancelled, string? Error, string RawResult);
