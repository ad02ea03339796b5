using System.Globalization;

namespace Sdks.SocialNetwork;

/// <summary>What the social network stand-in holds in one run; the signed-in player's token is kept between launches.</summary>
internal sealed class SocialNetworkState
{
    public readonly object Lock = new();
    public readonly IdentityFile Identity;
    public readonly List<SocialAppEvent> Events = [];
    public bool Initialized;
    public bool LimitAppEventUsage;
    public bool? AdvertiserTrackingEnabled;
    public SocialAccessToken? Token;
    public int Activations;
    public Action<bool>? HideGame;

    public SocialNetworkState(StandInLog log)
    {
        Identity = new IdentityFile("socialNetwork", log);
        var kept = Identity.Read();
        if (kept.TryGetValue("userId", out var user) && kept.TryGetValue("token", out var token)
            && kept.TryGetValue("expires", out var expires)
            && DateTime.TryParse(expires, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var until)
            && until > DateTime.UtcNow)
        {
            var permissions = kept.GetValueOrDefault("permissions", "").Split(',', StringSplitOptions.RemoveEmptyEntries);
            KeptToken = new SocialAccessToken(user, token, permissions, until);
        }
    }

    /// <summary>A token kept from an earlier launch and not expired; it counts once the SDK is initialised.</summary>
    public SocialAccessToken? KeptToken { get; }

    public void Keep(SocialAccessToken? token)
    {
        if (token is null)
        {
            Identity.Delete();
            return;
        }
        Identity.Write(new Dictionary<string, string>
        {
            ["userId"] = token.UserId,
            ["token"] = token.TokenString,
            ["permissions"] = string.Join(",", token.Permissions),
            ["expires"] = token.ExpirationTime.ToString("O", CultureInfo.InvariantCulture),
        });
    }
}
