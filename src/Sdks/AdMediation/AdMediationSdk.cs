using EngineCore;

namespace Sdks.AdMediation;

/// <summary>Stand-in for the ad-mediation SDK's set-up: SDK key, user id, consent, verbose logging and initialisation.</summary>
/// <remarks>Any thread. Operation "adMediation.initialize": <see cref="SdkInitialized"/> is raised after the delay, on the
/// worker thread by default. Handlers added while one engine runs are forgotten when the next engine starts.</remarks>
public static class AdMediationSdk
{
    internal static readonly StandInLog Log = new("AdMediation");
    [ProcessConstant("per-engine state: a new engine gets a fresh one")]
    internal static readonly PerEngine<AdMediationState> State = new(() => new AdMediationState());

    /// <summary>Raised when the SDK has initialised, with its configuration.</summary>
    public static event Action<AdSdkConfiguration>? SdkInitialized
    {
        add { var s = State.Value; lock (s.Lock) s.SdkInitialized += value; }
        remove { var s = State.Value; lock (s.Lock) s.SdkInitialized -= value; }
    }

    /// <summary>Whether the SDK has initialised in this run.</summary>
    public static bool IsInitialized { get { var s = State.Value; lock (s.Lock) return s.Initialized; } }

    /// <summary>The consent the game passed on, or null when it passed none.</summary>
    public static bool? HasUserConsent { get { var s = State.Value; lock (s.Lock) return s.HasUserConsent; } }

    /// <summary>The SDK key set, or null.</summary>
    public static string? SdkKey { get { var s = State.Value; lock (s.Lock) return s.SdkKey; } }

    /// <summary>The user id set, or null.</summary>
    public static string? UserId { get { var s = State.Value; lock (s.Lock) return s.UserId; } }

    /// <summary>Whether the SDK's own verbose logging is on.</summary>
    public static bool VerboseLogging { get { var s = State.Value; lock (s.Lock) return s.VerboseLogging; } }

    /// <summary>Switches the SDK's own verbose logging on or off.</summary>
    public static void SetVerboseLogging(bool enabled)
    {
        var s = State.Value;
        lock (s.Lock) s.VerboseLogging = enabled;
        Log.Call("adMediation.setVerboseLogging", enabled ? "on" : "off");
    }

    /// <summary>Sets the SDK key that identifies the publisher.</summary>
    public static void SetSdkKey(string sdkKey)
    {
        var s = State.Value;
        lock (s.Lock) s.SdkKey = sdkKey;
        Log.Call("adMediation.setSdkKey", "key=" + StandInLog.Secret(sdkKey));
    }

    /// <summary>Sets the id of the player that ad reports carry.</summary>
    public static void SetUserId(string userId)
    {
        var s = State.Value;
        lock (s.Lock) s.UserId = userId;
        Log.Call("adMediation.setUserId", "user=" + userId);
    }

    /// <summary>Passes on whether the player consented to personalised ads.</summary>
    public static void SetHasUserConsent(bool hasUserConsent)
    {
        var s = State.Value;
        lock (s.Lock) s.HasUserConsent = hasUserConsent;
        Log.Call("adMediation.setHasUserConsent", hasUserConsent ? "true" : "false");
    }

    /// <summary>Initialises the SDK (no ad unit list); <see cref="SdkInitialized"/> follows. Without an SDK key nothing happens.</summary>
    public static void InitializeSdk()
    {
        var s = State.Value;
        string? key;
        lock (s.Lock) key = s.SdkKey;
        if (string.IsNullOrEmpty(key))
        {
            Log.Call("adMediation.initialize", "ignored: no SDK key was set");
            return;
        }
        Log.Call("adMediation.initialize");
        var profile = StandIns.Profile.For(SdkOperations.AdMediationInitialize);
        SdkDispatcher.Deliver(profile, SdkOperations.AdMediationInitialize, () =>
        {
            Action<AdSdkConfiguration>? handlers;
            lock (s.Lock)
            {
                s.Initialized = true;
                handlers = s.SdkInitialized;
            }
            var configuration = new AdSdkConfiguration(true, "US", IsTestModeEnabled: true);
            Log.Callback("adMediation.sdkInitialized", configuration.ToString());
            handlers?.Invoke(configuration);
        });
    }
}
