using System.Collections.Concurrent;
using System.Globalization;
using AppKit;
using EngineCore;
using Sdks.AdMediation;

namespace Orvex.Framework.Platforms;

/// <summary>Rewarded video ads for the scripts: asks for consent, starts the ad-mediation SDK, keeps one rewarded ad
/// loaded, retries failed loads with a capped back-off, and reports each step of the flow as an "applovin" event.</summary>
/// <remarks>The SDK and the consent service call back on their own threads; each callback is first handed to the main
/// thread in arrival order, and its steps (records, events, reloads, the retry) run there in a later frame. The Lua
/// callbacks run only from the per-frame drain (<see cref="Update"/>), each record exactly once. Retries wait on the
/// engine's real-time clock, so they go on while the game's time is stopped.</remarks>
public partial class ApplovinService : ScriptComponent
{
    /// <summary>The retry limit that <see cref="Initialize"/> sets.</summary>
    public const int DefaultRetryMaxTimes = 50;

    private static readonly object locker = new();
    private static ApplovinService? _instance;
    private static readonly ILog logger = LogManager.GetLogger("ApplovinService");

    // The defaults are set here too, so a component found on the host (placed in a scene or added by a script) loads ads.
    private bool _trackMax;
    private int _retryMaxTimes = DefaultRetryMaxTimes;
    private bool _trackEnableLoader;
    private bool _enableLoader = true;
    private int retryAttempt;

    /// <summary>Called when the SDK reports that it is ready; set by the scripts.</summary>
    public Action? onSdkInitialized;

    /// <summary>Called with the ad info when an ad has loaded.</summary>
    public Action<AdInfo>? onRewardedAdLoaded;

    /// <summary>Called with the error code and the error's text when a load failed.</summary>
    public Action<int, string?>? onRewardedAdLoadFailed;

    /// <summary>Called with the ad info, the error code and the error's text when an ad could not be shown.</summary>
    public Action<AdInfo, int, string?>? onRewardedAdFailedToDisplay;

    /// <summary>Called with the ad info when an ad is on screen.</summary>
    public Action<AdInfo>? onRewardedAdDisplayed;

    /// <summary>Called with the ad info when the player clicked an ad.</summary>
    public Action<AdInfo>? onRewardedAdClicked;

    /// <summary>Called with the ad info when an ad's revenue was reported.</summary>
    public Action<AdInfo>? onAdRevenuePaid;

    /// <summary>Called with the ad info when the player earned the reward.</summary>
    public Action<AdInfo>? onRewardedAdReceivedReward;

    /// <summary>Called with the ad info when a shown ad closed.</summary>
    public Action<AdInfo>? onRewardedAdHidden;

    // One lock for the one list, whatever the number of components across restarts.
    private static readonly object queueLocker = new();
    private static readonly List<CallbackAction> actions = new();

    // Callbacks from the SDKs wait here for the main thread, in arrival order, with the frame they arrived in.
    private readonly ConcurrentQueue<(int Frame, Action Step)> _arrived = new();

    /// <summary>The component on the host object; one added here is <see cref="Initialize"/>d, one found there is not.</summary>
    public static ApplovinService Instance
    {
        get
        {
            var instance = Volatile.Read(ref _instance);
            if (EngineCore.Object.IsAlive(instance)) return instance!;
            lock (locker)
            {
                instance = _instance;
                if (EngineCore.Object.IsAlive(instance)) return instance!;
                var host = FrameworkEnvironment.Framework;
                instance = host.GetComponent<ApplovinService>();
                if (instance is not null)
                {
                    Volatile.Write(ref _instance, instance);
                    return instance;
                }
                instance = host.AddComponent<ApplovinService>();
                Volatile.Write(ref _instance, instance);
                instance.Initialize();
                return instance;
            }
        }
    }

    /// <summary>Most load retries in a row; 0 or less retries without limit.</summary>
    public int RetryMaxTimes
    {
        get => _retryMaxTimes;
        set => _retryMaxTimes = value;
    }

    /// <summary>Whether loads are allowed.</summary>
    public bool EnableLoader
    {
        get => _enableLoader;
        set => _enableLoader = value;
    }

    private string? SdkKey { get; set; }

    private string? UserId { get; set; }

    private string? AdUnitId { get; set; }

    /// <summary>Sets the defaults (limit 50, loader on, each once-only event armed again) and drops waiting records.</summary>
    public void Initialize()
    {
        _trackMax = false;
        RetryMaxTimes = DefaultRetryMaxTimes;
        _trackEnableLoader = false;
        EnableLoader = true;
        lock (queueLocker) actions.Clear();
    }

    /// <summary>Per-frame step: runs the SDK callbacks that arrived before this frame, then hands every waiting record
    /// to its Lua callback once.</summary>
    public override void Update()
    {
        while (_arrived.TryPeek(out var next) && next.Frame < Time.FrameCount)
        {
            _arrived.TryDequeue(out _);
            try
            {
                next.Step();
            }
            catch (Exception ex)
            {
                logger.Error("An ad callback's steps failed.", ex);
            }
        }
        // Without the lock: the count is one int read, and only the main thread appends.
        if (actions.Count == 0) return;
        lock (queueLocker)
        {
            // Records that a callback appends on the main thread join this drain; each is delivered once.
            while (actions.Count > 0)
            {
                var batch = actions.ToArray();
                actions.Clear();
                foreach (var action in batch) Deliver(action);
            }
        }
    }

    /// <summary>Destruction step: stops listening to the SDK, forgets the component and drops the waiting records.</summary>
    public override void OnDestroy()
    {
        UnsubscribeAll();
        Interlocked.CompareExchange(ref _instance, null, this);
        lock (queueLocker) actions.Clear();
    }

    /// <summary>Forgets the component and the waiting records, as a new process would.</summary>
    internal static void ResetProcessState()
    {
        _instance = null;
        lock (queueLocker) actions.Clear();
    }

    // Runs an SDK callback's steps on the main thread: at once when called there, else in the next frame's step.
    private void OnMain(Action step)
    {
        if (Engine.IsMainThread && _arrived.IsEmpty) step();
        else _arrived.Enqueue((Time.FrameCount, step));
    }

    private static void Append(CallbackAction action)
    {
        lock (queueLocker) actions.Add(action);
    }

    private void Deliver(CallbackAction a)
    {
        switch (a.type)
        {
            case CallbackActionType.onSdkInitialized when onSdkInitialized is { } cb:
                ScriptCallback.Run(logger, nameof(onSdkInitialized), cb);
                break;
            case CallbackActionType.onRewardedAdLoaded when onRewardedAdLoaded is { } cb:
                ScriptCallback.Run(logger, nameof(onRewardedAdLoaded), () => cb(a.adInfo!));
                break;
            case CallbackActionType.onRewardedAdLoadFailed when onRewardedAdLoadFailed is { } cb:
                ScriptCallback.Run(logger, nameof(onRewardedAdLoadFailed), () => cb(a.errorCode, a.errorMessage));
                break;
            case CallbackActionType.onRewardedAdFailedToDisplay when onRewardedAdFailedToDisplay is { } cb:
                ScriptCallback.Run(logger, nameof(onRewardedAdFailedToDisplay), () => cb(a.adInfo!, a.errorCode, a.errorMessage));
                break;
            case CallbackActionType.onRewardedAdDisplayed when onRewardedAdDisplayed is { } cb:
                ScriptCallback.Run(logger, nameof(onRewardedAdDisplayed), () => cb(a.adInfo!));
                break;
            case CallbackActionType.onRewardedAdClicked when onRewardedAdClicked is { } cb:
                ScriptCallback.Run(logger, nameof(onRewardedAdClicked), () => cb(a.adInfo!));
                break;
            case CallbackActionType.onAdRevenuePaid when onAdRevenuePaid is { } cb:
                ScriptCallback.Run(logger, nameof(onAdRevenuePaid), () => cb(a.adInfo!));
                break;
            case CallbackActionType.onRewardedAdReceivedReward when onRewardedAdReceivedReward is { } cb:
                ScriptCallback.Run(logger, nameof(onRewardedAdReceivedReward), () => cb(a.adInfo!));
                break;
            case CallbackActionType.onRewardedAdHidden when onRewardedAdHidden is { } cb:
                ScriptCallback.Run(logger, nameof(onRewardedAdHidden), () => cb(a.adInfo!));
                break;
        }
    }

    // Every event of this service goes to the game server only, uploaded at once.
    private static void Track(string name, Dictionary<string, string>? args) =>
        EventService.Instance.trackEvent(name, null, args, EventService.TRACK_SS, true);

    private Dictionary<string, string> EventArgs() => new()
    {
        ["type"] = "applovin",
        ["adUnitId"] = AdUnitId ?? "",
        ["timestamp"] = TelemetryClock.Now().ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The kinds of record queued for the Lua callbacks.</summary>
    public enum CallbackActionType
    {
        /// <summary>The SDK is ready.</summary>
        onSdkInitialized = 1,

        /// <summary>An ad loaded.</summary>
        onRewardedAdLoaded = 2,

        /// <summary>A load failed.</summary>
        onRewardedAdLoadFailed = 3,

        /// <summary>An ad could not be shown.</summary>
        onRewardedAdFailedToDisplay = 4,

        /// <summary>An ad is on screen.</summary>
        onRewardedAdDisplayed = 5,

        /// <summary>The player clicked an ad.</summary>
        onRewardedAdClicked = 6,

        /// <summary>An ad's revenue was reported.</summary>
        onAdRevenuePaid = 7,

        /// <summary>The player earned the reward.</summary>
        onRewardedAdReceivedReward = 8,

        /// <summary>A shown ad closed.</summary>
        onRewardedAdHidden = 9,
    }

    /// <summary>One SDK callback waiting for its Lua callback.</summary>
    public class CallbackAction
    {
        /// <summary>Makes a record of the given kind.</summary>
        public CallbackAction(CallbackActionType type) => this.type = type;

        /// <summary>The record's kind.</summary>
        public CallbackActionType type;

        /// <summary>The SDK's ad record, or null.</summary>
        public AdInfo? adInfo;

        /// <summary>The SDK's error code.</summary>
        public int errorCode;

        /// <summary>The text form of the SDK's error record.</summary>
        public string? errorMessage;
    }
}
