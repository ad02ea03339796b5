using System.Collections;
using System.Globalization;
using EngineCore;
using Sdks.AdMediation;

namespace Orvex.Framework.Platforms;

// Loading, showing, the retry schedule and the rewarded-ad handlers.
public partial class ApplovinService
{
    private AdHandlers? _handlers;
    private Routine? _retry;
    private bool _loading;

    /// <summary>Asks the SDK for an ad unless one is ready or a load is already running; each request is reported, and
    /// a disabled loader is reported once per <see cref="Initialize"/>.</summary>
    /// <exception cref="InvalidOperationException"><see cref="Init"/> has not given the ad unit id yet.</exception>
    public void LoadRewardedAd()
    {
        if (IsRewardedAdReady()) return;
        string name;
        if (EnableLoader)
        {
            var unit = AdUnitId ?? throw new InvalidOperationException("ApplovinService.LoadRewardedAd: call Init with the ad unit id first.");
            // The SDK ignores a second load of one unit, so it would neither answer nor need a report. Only the load
            // handlers clear the guard, so it is set only while they listen: an answer nobody hears must not stop
            // every later load.
            if (_loading) return;
            _loading = _handlers is not null;
            RewardedAds.Load(unit);
            name = "load_reward_ad";
        }
        else
        {
            logger.DebugFormat("Ad Loader is Disable. track: {0}", _trackEnableLoader);
            if (_trackEnableLoader) return;
            _trackEnableLoader = true;
            name = "load_reward_ad_disable";
        }
        Track(name, EventArgs());
    }

    /// <summary>Whether an ad of the ad unit is ready to show.</summary>
    public bool IsRewardedAdReady() => AdUnitId is { } unit && RewardedAds.IsReady(unit);

    /// <summary>Shows the ready ad, without placement or custom data; without one it does nothing.</summary>
    public void ShowRewardedAd()
    {
        if (IsRewardedAdReady()) RewardedAds.Show(AdUnitId!, null, null);
    }

    /// <summary>SDK handler: an ad loaded; the failure count starts again.</summary>
    public void OnRewardedAdLoaded(string adUnitId, AdInfo? adInfo) => OnMain(() =>
    {
        if (adInfo is not null) Append(new CallbackAction(CallbackActionType.onRewardedAdLoaded) { adInfo = adInfo });
        _loading = false;
        retryAttempt = 0;
    });

    /// <summary>SDK handler: a load failed; it is retried after a back-off, up to <see cref="RetryMaxTimes"/> times.</summary>
    public void OnRewardedAdLoadFailed(string adUnitId, AdErrorInfo? errInfo) => OnMain(() =>
    {
        if (errInfo is not null)
            Append(new CallbackAction(CallbackActionType.onRewardedAdLoadFailed) { errorCode = errInfo.Code, errorMessage = errInfo.ToString() });
        _loading = false;
        var attempt = retryAttempt;
        var max = RetryMaxTimes;
        if (max <= 0 || attempt < max)
        {
            var delay = RetryDelaySeconds(attempt);
            retryAttempt = attempt + 1;
            logger.DebugFormat("Ad Load Failed {0}/{1} times, it will retry in {2} seconds", retryAttempt, max, delay);
            ScheduleRetry(delay);
            return;
        }
        logger.DebugFormat("Ad Load Failed {0}/{1} times, but the maximum limit has been exceeded. track: {2}", retryAttempt, max, _trackMax);
        if (_trackMax) return;
        _trackMax = true;
        Track("load_reward_ad_max", new Dictionary<string, string>
        {
            ["type"] = "applovin",
            ["adUnitId"] = AdUnitId ?? "",
            ["retryTimes"] = retryAttempt.ToString(CultureInfo.InvariantCulture),
            ["retryMaxTimes"] = max.ToString(CultureInfo.InvariantCulture),
            ["timestamp"] = TelemetryClock.Now().ToString(CultureInfo.InvariantCulture),
        });
    });

    /// <summary>SDK handler: an ad could not be shown; the next one is asked for at once.</summary>
    public void OnRewardedAdFailedToDisplay(string adUnitId, AdErrorInfo? errInfo, AdInfo? adInfo) => OnMain(() =>
    {
        if (adInfo is not null)
        {
            Append(new CallbackAction(CallbackActionType.onRewardedAdFailedToDisplay)
            {
                adInfo = adInfo,
                errorCode = errInfo?.Code ?? 0,
                errorMessage = errInfo?.ToString(),
            });
        }
        LoadRewardedAd();
    });

    /// <summary>SDK handler: an ad is on screen.</summary>
    public void OnRewardedAdDisplayed(string adUnitId, AdInfo? adInfo) => Queue(CallbackActionType.onRewardedAdDisplayed, adInfo);

    /// <summary>SDK handler: the player clicked an ad.</summary>
    public void OnRewardedAdClicked(string adUnitId, AdInfo? adInfo) => Queue(CallbackActionType.onRewardedAdClicked, adInfo);

    /// <summary>SDK handler: an ad's revenue was reported.</summary>
    public void OnAdRevenuePaid(string adUnitId, AdInfo? adInfo) => Queue(CallbackActionType.onAdRevenuePaid, adInfo);

    /// <summary>SDK handler: the player earned the reward; the scripts get the ad info only.</summary>
    public void OnRewardedAdReceivedReward(string adUnitId, AdReward? reward, AdInfo? adInfo) => Queue(CallbackActionType.onRewardedAdReceivedReward, adInfo);

    /// <summary>SDK handler: a shown ad closed; the next one is asked for at once.</summary>
    public void OnRewardedAdHidden(string adUnitId, AdInfo? adInfo) => OnMain(() =>
    {
        if (adInfo is not null) Append(new CallbackAction(CallbackActionType.onRewardedAdHidden) { adInfo = adInfo });
        LoadRewardedAd();
    });

    /// <summary>The wait before retry number <paramref name="attempt"/> + 1: 8, 16, 32, 64, 128, then 180 seconds.</summary>
    internal static int RetryDelaySeconds(int attempt) => Math.Min(Math.Max(1 << (Math.Min(attempt, 5) + 3), 8), 180);

    private void Queue(CallbackActionType type, AdInfo? adInfo) => OnMain(() =>
    {
        if (adInfo is not null) Append(new CallbackAction(type) { adInfo = adInfo });
    });

    // Subscribes each rewarded-ad event once, however often the SDK reports that it is ready, then loads.
    private void InitializeRewardedAds()
    {
        var h = _handlers ??= new AdHandlers(this);
        StopListening(h);
        RewardedAds.Loaded += h.Loaded;
        RewardedAds.LoadFailed += h.LoadFailed;
        RewardedAds.DisplayFailed += h.DisplayFailed;
        RewardedAds.Displayed += h.Displayed;
        RewardedAds.Clicked += h.Clicked;
        RewardedAds.RevenuePaid += h.RevenuePaid;
        RewardedAds.ReceivedReward += h.ReceivedReward;
        RewardedAds.Hidden += h.Hidden;
        if (!IsRewardedAdReady()) LoadRewardedAd();
    }

    // A destroyed component stops listening, or its handlers would queue every SDK event a second time for the
    // component that replaces it.
    private void UnsubscribeAll()
    {
        if (_sdkInitialized is not null) AdMediationSdk.SdkInitialized -= _sdkInitialized;
        if (_handlers is not { } h) return;
        StopListening(h);
        _handlers = null;
        _loading = false;
    }

    private static void StopListening(AdHandlers h)
    {
        RewardedAds.Loaded -= h.Loaded;
        RewardedAds.LoadFailed -= h.LoadFailed;
        RewardedAds.DisplayFailed -= h.DisplayFailed;
        RewardedAds.Displayed -= h.Displayed;
        RewardedAds.Clicked -= h.Clicked;
        RewardedAds.RevenuePaid -= h.RevenuePaid;
        RewardedAds.ReceivedReward -= h.ReceivedReward;
        RewardedAds.Hidden -= h.Hidden;
    }

    // One retry chain at a time: a new schedule replaces a pending one. The wait is on the real-time clock, so a
    // stopped game time does not stop it.
    private void ScheduleRetry(int delaySeconds)
    {
        if (_retry is not null) StopRoutine(_retry);
        _retry = StartRoutine(RetryAfter(delaySeconds));
    }

    private IEnumerator RetryAfter(int delaySeconds)
    {
        yield return new WaitForSecondsRealtime(delaySeconds);
        _retry = null;
        LoadRewardedAd();
    }

    // The handlers as delegates made once, so unsubscribing finds them.
    private sealed class AdHandlers(ApplovinService service)
    {
        public readonly Action<string, AdInfo> Loaded = service.OnRewardedAdLoaded;
        public readonly Action<string, AdErrorInfo> LoadFailed = service.OnRewardedAdLoadFailed;
        public readonly Action<string, AdErrorInfo, AdInfo> DisplayFailed = service.OnRewardedAdFailedToDisplay;
        public readonly Action<string, AdInfo> Displayed = service.OnRewardedAdDisplayed;
        public readonly Action<string, AdInfo> Clicked = service.OnRewardedAdClicked;
        public readonly Action<string, AdInfo> RevenuePaid = service.OnAdRevenuePaid;
        public readonly Action<string, AdReward, AdInfo> ReceivedReward = service.OnRewardedAdReceivedReward;
        public readonly Action<string, AdInfo> Hidden = service.OnRewardedAdHidden;
    }
}
