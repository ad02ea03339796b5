namespace Sdks.SocialNetwork;

/// <summary>The result of a link share: the post id, or the cancelled flag or the error text.</summary>
public sealed record SocialShareResult(string? PostId, bool Cancelled, string? Error);
