namespace Sdks.SocialNetwork;

/// <summary>An app link the social network reports: the address, its target, the referrer and extra data.</summary>
public sealed record SocialAppLinkResult(string Url, string TargetUrl, string Ref, IDictionary<string, object>? Extras, string RawResult);
