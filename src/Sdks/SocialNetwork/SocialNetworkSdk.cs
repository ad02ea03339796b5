using System.Text.Json;
using EngineCore;

namespace Sdks.SocialNetwork;

/// <summary>Stand-in for the social network's SDK: start with a hide-game handler, activation, sign-in with read or publish
/// permissions, graph requests, app events and purchases, app links, link shares and its settings.</summary>
/// <remarks>Any thread. Handlers are called after the profile's delay, on the worker thread by default. Operations:
/// "socialNetwork.init", "socialNetwork.login" (success, cancel, error; the account chooser shows first),
/// "socialNetwork.graphRequest" (success, cancel, error), "socialNetwork.appLink" and "socialNetwork.deferredAppLink"
/// (success: a link; no_fill: no result; error), "socialNetwork.share" (success, cancel, error). The signed-in player's
/// token is kept in "sdk-stand-ins/socialNetwork.json". Every call but <see cref="Init"/> and the two flags needs the SDK
/// initialised, as the real one does.</remarks>
public static class SocialNetworkSdk
{
    /// <summary>The event name of purchases.</summary>
    public const string PurchaseEventName = "fb_mobile_purchase";

    private static readonly StandInLog s_log = new("SocialNetwork");
    [ProcessConstant("per-engine state: a new engine gets a fresh one")]
    private static readonly PerEngine<SocialNetworkState> s_state = new(() => new SocialNetworkState(s_log));

    /// <summary>Whether the SDK finished its start in this run.</summary>
    public static bool IsInitialized { get { var s = s_state.Value; lock (s.Lock) return s.Initialized; } }

    /// <summary>Whether a player is signed in (false before the start finished).</summary>
    public static bool IsLoggedIn { get { var s = s_state.Value; lock (s.Lock) return s.Initialized && s.Token is not null; } }

    /// <summary>The signed-in player's access token, or null.</summary>
    public static SocialAccessToken? CurrentAccessToken { get { var s = s_state.Value; lock (s.Lock) return s.Initialized ? s.Token : null; } }

    /// <summary>How many app activations were reported in this run.</summary>
    public static int Activations { get { var s = s_state.Value; lock (s.Lock) return s.Activations; } }

    /// <summary>The app events and purchases logged in this run, in order.</summary>
    public static IReadOnlyList<SocialAppEvent> LoggedEvents { get { var s = s_state.Value; lock (s.Lock) return s.Events.ToArray(); } }

    /// <summary>The advertiser-tracking switch last passed, or null.</summary>
    public static bool? AdvertiserTrackingEnabled { get { var s = s_state.Value; lock (s.Lock) return s.AdvertiserTrackingEnabled; } }

    /// <summary>Whether the network may use app events for purposes beyond the app's own analytics.</summary>
    public static bool LimitAppEventUsage
    {
        get { var s = s_state.Value; lock (s.Lock) return s.LimitAppEventUsage; }
        set
        {
            var s = s_state.Value;
            lock (s.Lock) s.LimitAppEventUsage = value;
            s_log.Call("socialNetwork.limitAppEventUsage", value ? "true" : "false");
        }
    }

    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs when it is ready, <paramref name="onHideGame"/> when its
    /// own screens hide (false) or show again (true) the game.</summary>
    public static void Init(Action? onInitComplete, Action<bool>? onHideGame, string? authResponse = null)
    {
        var s = s_state.Value;
        s_log.Call("socialNetwork.init", authResponse is null ? "no access response" : "access response " + StandInLog.Secret(authResponse));
        var profile = StandIns.Profile.For(SdkOperations.SocialInit);
        SdkDispatcher.Deliver(profile, SdkOperations.SocialInit, () =>
        {
            lock (s.Lock)
            {
                s.Initialized = true;
                s.HideGame = onHideGame;
                s.Token ??= s.KeptToken;
            }
            s_log.Callback("socialNetwork.init", "initialised" + (s.Token is null ? "" : ", signed in as " + s.Token.UserId));
            onInitComplete?.Invoke();
        });
    }

    /// <summary>Passes the advertiser-tracking switch to the SDK's settings.</summary>
    public static void SetAdvertiserTrackingEnabled(bool enabled)
    {
        var s = s_state.Value;
        lock (s.Lock) s.AdvertiserTrackingEnabled = enabled;
        s_log.Call("socialNetwork.setAdvertiserTrackingEnabled", enabled ? "true" : "false");
    }

    /// <summary>Reports that the app was activated.</summary>
    public static void ActivateApp()
    {
        var s = Ready("socialNetwork.activateApp");
        lock (s.Lock) s.Activations++;
        s_log.Call("socialNetwork.activateApp");
    }

    /// <summary>Logs a purchase of <paramref name="amount"/> in <paramref name="currency"/> with optional parameters.</summary>
    public static void LogPurchase(float amount, string? currency = null, IDictionary<string, object>? parameters = null)
    {
        var s = Ready("socialNetwork.logPurchase");
        var e = new SocialAppEvent(PurchaseEventName, amount, currency ?? "USD", parameters is null ? null : new Dictionary<string, object>(parameters));
        lock (s.Lock) s.Events.Add(e);
        s_log.Call("socialNetwork.logPurchase", $"amount={amount} currency={e.Currency} params={parameters?.Count ?? 0}");
    }

    /// <summary>Logs an app event with an optional value to sum and parameters.</summary>
    public static void LogAppEvent(string logEvent, float? valueToSum = null, IDictionary<string, object>? parameters = null)
    {
        ArgumentNullException.ThrowIfNull(logEvent);
        var s = Ready("socialNetwork.logAppEvent");
        var e = new SocialAppEvent(logEvent, valueToSum, null, parameters is null ? null : new Dictionary<string, object>(parameters));
        lock (s.Lock) s.Events.Add(e);
        s_log.Call("socialNetwork.logAppEvent", $"name={logEvent} value={valueToSum?.ToString() ?? "(none)"} params={parameters?.Count ?? 0}");
    }

    /// <summary>Asks for the app link that opened the app; <paramref name="callback"/> gets the link, or null without one.</summary>
    public static void GetAppLink(Action<SocialAppLinkResult?> callback) =>
        AppLink("socialNetwork.appLink", SdkOperations.SocialAppLink, callback,
            new SocialAppLinkResult("https://example.com/applinks/open?campaign=spring", "https://example.com/game/open", "stand-in",
                new Dictionary<string, object> { ["campaign"] = "spring" }, ""));

    /// <summary>Asks for the deferred app link of a new install; <paramref name="callback"/> gets the link, or null without one.</summary>
    public static void GetDeferredAppLink(Action<SocialAppLinkResult?> callback) =>
        AppLink("socialNetwork.deferredAppLink", SdkOperations.SocialDeferredAppLink, callback,
            new SocialAppLinkResult("https://example.com/applinks/invite?from=100000000000101", "https://example.com/game/invite", "invite",
                null, ""));

    /// <summary>Signs in asking for read permissions (null asks for none); <paramref name="callback"/> gets the result.</summary>
    public static void LogInWithReadPermissions(IEnumerable<string>? permissions = null, Action<SocialLoginResult>? callback = null) =>
        LogIn("read", permissions, callback);

    /// <summary>Signs in asking for publish permissions (null asks for none); <paramref name="callback"/> gets the result.</summary>
    public static void LogInWithPublishPermissions(IEnumerable<string>? permissions = null, Action<SocialLoginResult>? callback = null) =>
        LogIn("publish", permissions, callback);

    /// <summary>Signs the player out here and on disk.</summary>
    public static void LogOut()
    {
        var s = Ready("socialNetwork.logOut");
        lock (s.Lock) s.Token = null;
        s.Keep(null);
        s_log.Call("socialNetwork.logOut");
    }

    /// <summary>Shares a link with a title and description (and an optional photo); <paramref name="callback"/> gets the result.</summary>
    public static void ShareLink(Uri contentUrl, string contentTitle = "", string contentDescription = "", Uri? photoUrl = null, Action<SocialShareResult>? callback = null)
    {
        ArgumentNullException.ThrowIfNull(contentUrl);
        if (!contentUrl.IsAbsoluteUri) throw new ArgumentException($"The shared link \"{contentUrl}\" is not an absolute address.", nameof(contentUrl));
        Ready("socialNetwork.share");
        s_log.Call("socialNetwork.share", $"url={contentUrl} title={contentTitle} photo={(photoUrl is null ? "(none)" : photoUrl.ToString())}");
        var profile = StandIns.Profile.For(SdkOperations.SocialShare);
        var result = profile.Outcome switch
        {
            SdkOutcome.Cancel => new SocialShareResult(null, true, null),
            SdkOutcome.Error => new SocialShareResult(null, false, profile.Error ?? SdkProfile.Defaults(SdkOperations.SocialShare, "share").DefaultError),
            _ => new SocialShareResult("post-" + Tokens.Hex(8), false, null),
        };
        SdkDispatcher.Deliver(profile, SdkOperations.SocialShare, () =>
        {
            s_log.Callback("socialNetwork.share", result.ToString());
            callback?.Invoke(result);
        });
    }

    /// <summary>Sends a graph request of <paramref name="query"/> (a path with its query string); <paramref name="callback"/> gets the result.</summary>
    public static void GraphRequest(string query, SocialHttpMethod method, Action<SocialGraphResult> callback)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(callback);
        var s = Ready("socialNetwork.graphRequest");
        s_log.Call("socialNetwork.graphRequest", $"{method} {query}");
        var profile = StandIns.Profile.For(SdkOperations.SocialGraphRequest);
        SocialAccessToken? token;
        lock (s.Lock) token = s.Token;
        SocialGraphResult result;
        if (profile.Outcome == SdkOutcome.Cancel) result = new SocialGraphResult(true, null, null);
        else if (profile.Outcome == SdkOutcome.Error)
            result = new SocialGraphResult(false, profile.Error ?? SdkProfile.Defaults(SdkOperations.SocialGraphRequest, "graph").DefaultError, null);
        else if (token is null)
            result = new SocialGraphResult(false, "An active access token must be used to query information about the current user.", null);
        else if (method != SocialHttpMethod.GET || GraphAnswers.For(query, SdkAccount.FromProfile(StandIns.Profile) with { Id = token.UserId }) is not { } raw)
            result = new SocialGraphResult(false, $"(#803) Cannot {method} the path \"{query}\".", null);
        else
            result = new SocialGraphResult(false, null, raw);
        SdkDispatcher.Deliver(profile, SdkOperations.SocialGraphRequest, () =>
        {
            s_log.Callback("socialNetwork.graphRequest", result.Error ?? (result.Cancelled ? "cancelled" : $"{result.RawResult!.Length} characters"));
            callback(result);
        });
    }

    private static void LogIn(string kind, IEnumerable<string>? permissions, Action<SocialLoginResult>? callback)
    {
        var s = Ready("socialNetwork.login");
        var asked = permissions?.ToArray() ?? [];
        s_log.Call("socialNetwork.login", $"{kind} permissions={(permissions is null ? "(no list)" : string.Join(",", asked))}");
        var profile = StandIns.Profile.For(SdkOperations.SocialLogin);

        void Deliver(SocialLoginResult result) => SdkDispatcher.Deliver(profile, SdkOperations.SocialLogin, () =>
        {
            s_log.Callback("socialNetwork.login", result.AccessToken?.ToString() ?? (result.Cancelled ? "cancelled" : "failed: " + result.Error));
            callback?.Invoke(result);
        });

        if (profile.Outcome == SdkOutcome.Error)
        {
            Deliver(new SocialLoginResult(null, false, profile.Error ?? SdkProfile.Defaults(SdkOperations.SocialLogin, "login").DefaultError, "{\"error\":true}"));
            return;
        }
        Action<bool>? hide;
        lock (s.Lock) hide = s.HideGame;
        hide?.Invoke(false);
        var account = SdkAccount.FromProfile(StandIns.Profile);
        var answered = 0;
        StandIns.Screens.ShowAccountChooser(new AccountChooserScreen("Social network", account, profile.Outcome == SdkOutcome.Success, goOn =>
        {
            if (Interlocked.Exchange(ref answered, 1) != 0) return;
            hide?.Invoke(true);
            if (!goOn)
            {
                Deliver(new SocialLoginResult(null, true, null, "{\"cancelled\":true}"));
                return;
            }
            var token = new SocialAccessToken(account.Id, "EAA" + Tokens.UrlSafe(48), asked, DateTime.UtcNow.AddDays(60));
            lock (s.Lock) s.Token = token;
            s.Keep(token);
            Deliver(new SocialLoginResult(token, false, null, JsonSerializer.Serialize(new { user_id = token.UserId, granted_permissions = asked })));
        }));
    }

    private static void AppLink(string what, string operation, Action<SocialAppLinkResult?> callback, SocialAppLinkResult link)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Ready(what);
        s_log.Call(what);
        var profile = StandIns.Profile.For(operation);
        var error = profile.Error ?? SdkProfile.Defaults(operation, what).DefaultError;
        SocialAppLinkResult? result = profile.Outcome switch
        {
            SdkOutcome.NoFill => null,
            SdkOutcome.Error => new SocialAppLinkResult("", "", "", null, JsonSerializer.Serialize(new AppLinkFailure(error), StandInJson.Default.AppLinkFailure)),
            _ => link with { RawResult = JsonSerializer.Serialize(new AppLinkAnswer(link.Url, link.TargetUrl, link.Ref), StandInJson.Default.AppLinkAnswer) },
        };
        SdkDispatcher.Deliver(profile, operation, () =>
        {
            s_log.Callback(what, result is null ? "no link" : result.Url.Length == 0 ? "failed: " + error : result.Url);
            callback(result);
        });
    }

    private static SocialNetworkState Ready(string operation)
    {
        var s = s_state.Value;
        lock (s.Lock)
            if (!s.Initialized)
                throw new InvalidOperationException($"{operation}: the social network SDK is not initialised; call Init and wait for its completion first.");
        return s;
    }
}
