using EngineCore;

namespace Sdks;

/// <summary>The names of the plausible data a profile may set, with their defaults.</summary>
public static class SdkValues
{
    /// <summary>The signed-in player's account id at every sign-in stand-in.</summary>
    public const string AccountId = "account.id";

    /// <summary>The signed-in player's display name.</summary>
    public const string AccountName = "account.name";

    /// <summary>The signed-in player's e-mail address.</summary>
    public const string AccountEmail = "account.email";

    /// <summary>The signed-in player's picture address.</summary>
    public const string AccountAvatarUrl = "account.avatarUrl";

    /// <summary>"true" makes a headless rewarded ad report a click while it shows.</summary>
    public const string AdClickDuringShow = "adMediation.clickDuringShow";

    /// <summary>Seconds the rewarded-ad panel counts down before the reward.</summary>
    public const string AdCountdownSeconds = "adMediation.countdownSeconds";

    [ProcessConstant("a fixed table of default values")]
    internal static IReadOnlyDictionary<string, string> Defaults { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [AccountId] = "player-7f3a9c21",
        [AccountName] = "Alex Rivera",
        [AccountEmail] = "alex.rivera@example.com",
        [AccountAvatarUrl] = "https://example.com/avatars/player-7f3a9c21.png",
        [AdClickDuringShow] = "false",
        [AdCountdownSeconds] = "5",
    };
}
