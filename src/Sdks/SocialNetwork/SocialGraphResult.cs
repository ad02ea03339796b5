namespace Sdks.SocialNetwork;

/// <summary>The result of a graph request: the cancelled flag, the error text, or the raw JSON answer.</summary>
public sealed record SocialGraphResult(bool Cancelled, string? Error, string? RawResult);
