namespace Sdks.AdMediation;

/// <summary>Stand-in for the mediation SDK's rewarded ads: load, ready test, show, and the eight events with ad info and error records.</summary>
/// <remarks>Any thread. Operations "adMediation.load" (success: loaded; no_fill or error: load failed) and "adMediation.show"
/// (success: watched to the reward; cancel: closed early; error: display failed). Events are raised after the delay, on the
/// worker thread by default. With a window the ad is a full-screen panel with a countdown and a close button; headless runs
/// take the profile's answer. Handlers added while one engine runs are forgotten when the next engine starts.</remarks>
public static class RewardedAds
{
    private const string NetworkName = "Stand-in Network";
    private static readonly StandInLog s_log = AdMediationSdk.Log;

    /// <summary>Raised when an ad has loaded for an ad unit.</summary>
    public static event Action<string, AdInfo>? Loaded { add => Edit(s => s.Loaded += value); remove => Edit(s => s.Loaded -= value); }

    /// <summary>Raised when a load failed, with the error record.</summary>
    public static event Action<string, AdErrorInfo>? LoadFailed { add => Edit(s => s.LoadFailed += value); remove => Edit(s => s.LoadFailed -= value); }

    /// <summary>Raised when an ad could not be shown, with the error record and the ad.</summary>
    public static event Action<string, AdErrorInfo, AdInfo>? DisplayFailed { add => Edit(s => s.DisplayFailed += value); remove => Edit(s => s.DisplayFailed -= value); }

    /// <summary>Raised when an ad is on screen.</summary>
    public static event Action<string, AdInfo>? Displayed { add => Edit(s => s.Displayed += value); remove => Edit(s => s.Displayed -= value); }

    /// <summary>Raised when the player clicks an ad.</summary>
    public static event Action<string, AdInfo>? Clicked { add => Edit(s => s.Clicked += value); remove => Edit(s => s.Clicked -= value); }

    /// <summary>Raised when an ad's revenue is reported.</summary>
    public static event Action<string, AdInfo>? RevenuePaid { add => Edit(s => s.RevenuePaid += value); remove => Edit(s => s.RevenuePaid -= value); }

    /// <summary>Raised when the player earned the reward.</summary>
    public static event Action<string, AdReward, AdInfo>? ReceivedReward { add => Edit(s => s.ReceivedReward += value); remove => Edit(s => s.ReceivedReward -= value); }

    /// <summary>Raised when a shown ad has closed.</summary>
    public static event Action<string, AdInfo>? Hidden { add => Edit(s => s.Hidden += value); remove => Edit(s => s.Hidden -= value); }

    /// <summary>Loads an ad for the ad unit; a load already running or an ad already ready makes this do nothing.</summary>
    public static void Load(string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        var s = AdMediationSdk.State.Value;
        var profile = StandIns.Profile.For(SdkOperations.AdMediationLoad);
        lock (s.Lock)
        {
            if (s.Ready.ContainsKey(adUnitId) || s.Loading.Contains(adUnitId))
            {
                s_log.Call("adMediation.load", $"unit={adUnitId} ignored: an ad is already ready or loading");
                return;
            }
            if (!s.Initialized)
            {
                s_log.Call("adMediation.load", $"unit={adUnitId}");
                Fail(s, profile, adUnitId, new AdErrorInfo(AdErrorInfo.NotInitialized, "The SDK is not initialised."));
                return;
            }
            s.Loading.Add(adUnitId);
        }
        s_log.Call("adMediation.load", $"unit={adUnitId}");
        switch (profile.Outcome)
        {
            case SdkOutcome.NoFill:
                Fail(s, profile, adUnitId, new AdErrorInfo(AdErrorInfo.NoFill, profile.Error ?? "No Fill"));
                break;
            case SdkOutcome.Error:
                var shape = SdkProfile.Defaults(SdkOperations.AdMediationLoad, "load");
                Fail(s, profile, adUnitId, new AdErrorInfo(profile.ErrorCode ?? shape.DefaultErrorCode, profile.Error ?? shape.DefaultError));
                break;
            default:
                SdkDispatcher.Deliver(profile, SdkOperations.AdMediationLoad, () =>
                {
                    var info = NewAd(adUnitId);
                    Action<string, AdInfo>? handlers;
                    lock (s.Lock)
                    {
                        s.Loading.Remove(adUnitId);
                        s.Ready[adUnitId] = info;
                        handlers = s.Loaded;
                    }
                    s_log.Callback("adMediation.loaded", $"unit={adUnitId} creative={info.CreativeIdentifier}");
                    handlers?.Invoke(adUnitId, info);
                });
                break;
        }
    }

    /// <summary>Whether an ad is ready to show for the ad unit.</summary>
    public static bool IsReady(string adUnitId)
    {
        var s = AdMediationSdk.State.Value;
        lock (s.Lock) return adUnitId is not null && s.Ready.ContainsKey(adUnitId);
    }

    /// <summary>Shows the ready ad of the ad unit; without one, display failed is raised.</summary>
    public static void Show(string adUnitId, string? placement = null, string? customData = null)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        var s = AdMediationSdk.State.Value;
        var profile = StandIns.Profile.For(SdkOperations.AdMediationShow);
        AdInfo? ad;
        lock (s.Lock)
        {
            if (s.Ready.Remove(adUnitId, out ad)) ad = ad with { Placement = placement };
        }
        s_log.Call("adMediation.show", $"unit={adUnitId} placement={placement ?? "(none)"} customData={(customData is null ? "(none)" : "set")}");
        if (ad is null)
        {
            RaiseDisplayFailed(s, profile, adUnitId, new AdErrorInfo(AdErrorInfo.NotReady, "No ad is ready to show."), NewAd(adUnitId) with { Placement = placement });
            return;
        }
        if (profile.Outcome == SdkOutcome.Error)
        {
            var shape = SdkProfile.Defaults(SdkOperations.AdMediationShow, "show");
            RaiseDisplayFailed(s, profile, adUnitId, new AdErrorInfo(profile.ErrorCode ?? shape.DefaultErrorCode, profile.Error ?? shape.DefaultError), ad);
            return;
        }
        Raise(s, profile, "adMediation.displayed", adUnitId, () => s.Displayed, h => h(adUnitId, ad));
        Raise(s, profile, "adMediation.revenuePaid", adUnitId, () => s.RevenuePaid, h => h(adUnitId, ad));
        var rewarded = 0;
        var closed = 0;
        var reward = new AdReward("coins", 1);
        StandIns.Screens.ShowRewardedAd(new RewardedAdScreen(
            adUnitId,
            ad.NetworkName,
            StandIns.Profile.IntValue(SdkValues.AdCountdownSeconds),
            HeadlessWatchesToEnd: profile.Outcome == SdkOutcome.Success,
            HeadlessClicks: StandIns.Profile.BoolValue(SdkValues.AdClickDuringShow),
            Clicked: () => Raise(s, profile, "adMediation.clicked", adUnitId, () => s.Clicked, h => h(adUnitId, ad)),
            Rewarded: () =>
            {
                if (Interlocked.Exchange(ref rewarded, 1) == 0)
                    Raise(s, profile, "adMediation.receivedReward", adUnitId, () => s.ReceivedReward, h => h(adUnitId, reward, ad));
            },
            Closed: _ =>
            {
                if (Interlocked.Exchange(ref closed, 1) == 0)
                    Raise(s, profile, "adMediation.hidden", adUnitId, () => s.Hidden, h => h(adUnitId, ad));
            }));
    }

    private static void Fail(AdMediationState s, OperationProfile profile, string adUnitId, AdErrorInfo error) =>
        SdkDispatcher.Deliver(profile, SdkOperations.AdMediationLoad, () =>
        {
            Action<string, AdErrorInfo>? handlers;
            lock (s.Lock)
            {
                s.Loading.Remove(adUnitId);
                handlers = s.LoadFailed;
            }
            s_log.Callback("adMediation.loadFailed", $"unit={adUnitId} {error}");
            handlers?.Invoke(adUnitId, error);
        });

    private static void RaiseDisplayFailed(AdMediationState s, OperationProfile profile, string adUnitId, AdErrorInfo error, AdInfo ad) =>
        SdkDispatcher.Deliver(profile, SdkOperations.AdMediationShow, () =>
        {
            Action<string, AdErrorInfo, AdInfo>? handlers;
            lock (s.Lock) handlers = s.DisplayFailed;
            s_log.Callback("adMediation.displayFailed", $"unit={adUnitId} {error}");
            handlers?.Invoke(adUnitId, error, ad);
        });

    private static void Raise<T>(AdMediationState s, OperationProfile profile, string what, string adUnitId, Func<T?> handlers, Action<T> invoke)
        where T : Delegate =>
        SdkDispatcher.Deliver(profile, SdkOperations.AdMediationShow, () =>
        {
            T? h;
            lock (s.Lock) h = handlers();
            s_log.Callback(what, "unit=" + adUnitId);
            if (h is not null) invoke(h);
        });

    private static AdInfo NewAd(string adUnitId) => new(
        adUnitId,
        "REWARDED",
        NetworkName,
        "stand-in-placement",
        null,
        "creative-" + Tokens.Hex(4),
        Math.Round(0.005 + Random.Shared.NextDouble() * 0.02, 5),
        "estimated");

    private static void Edit(Action<AdMediationState> change)
    {
        var s = AdMediationSdk.State.Value;
        lock (s.Lock) change(s);
    }
}
