namespace Sdks.SocialNetwork;

/// <summary>The social network's access token of the signed-in player: their user id, the token text, the granted permissions and the expiry.</summary>
public sealed record SocialAccessToken(string UserId, string TokenString, IReadOnlyList<string> Permissions, DateTime ExpirationTime)
{
    // The token text must never reach a log line, so the text form leaves it out.
    public override string ToString() =>
        $"SocialAccessToken(user={UserId}, token={StandInLog.Secret(TokenString)}, permissions={string.Join(",", Permissions)}, expires={ExpirationTime:O})";
}
