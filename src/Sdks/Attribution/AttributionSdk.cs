using System.Globalization;
using EngineCore;

namespace Sdks.Attribution;

/// <summary>Stand-in for the attribution SDK: start, events with callback parameters and revenue, pause and resume, and the
/// device's attribution id, which a new install learns from the service shortly after start and keeps.</summary>
/// <remarks>Any thread. Operations "attribution.start" (success: the id is learned after the delay on the worker thread;
/// error: not this run) and "attribution.trackEvent" (success or error, recorded only). The id lives in
/// "sdk-stand-ins/attribution.json" of the persistent data folder.</remarks>
public static class AttributionSdk
{
    private static readonly StandInLog s_log = new("Attribution");
    [ProcessConstant("per-engine state: a new engine gets a fresh one")]
    private static readonly PerEngine<AttributionState> s_state = new(() => new AttributionState(s_log));

    /// <summary>Whether the SDK was started in this run.</summary>
    public static bool IsStarted
    {
        get
        {
            var s = s_state.Value;
            lock (s.Lock) return s.Config is not null;
        }
    }

    /// <summary>Whether the app told the SDK that it went to the background and not yet that it came back.</summary>
    public static bool IsPaused
    {
        get
        {
            var s = s_state.Value;
            lock (s.Lock) return s.Paused;
        }
    }

    /// <summary>The configuration of the last start, or null before one.</summary>
    public static AttributionConfig? Config
    {
        get
        {
            var s = s_state.Value;
            lock (s.Lock) return s.Config;
        }
    }

    /// <summary>Copies of the events tracked in this run, in order.</summary>
    public static IReadOnlyList<AttributionEvent> TrackedEvents
    {
        get
        {
            var s = s_state.Value;
            lock (s.Lock) return s.Tracked.ToArray();
        }
    }

    /// <summary>Starts the SDK with <paramref name="config"/>; starting again replaces the configuration.</summary>
    public static void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var s = s_state.Value;
        s_log.Call("attribution.start", $"appToken={StandInLog.Secret(config.AppToken)} environment={config.Environment} " +
            $"buffering={config.EventBufferingEnabled} background={config.SendInBackground}");
        var profile = StandIns.Profile.For(SdkOperations.AttributionStart);
        lock (s.Lock)
        {
            s.Config = config;
            if (s.Adid is not null || s.Learning) return;
            if (s.Kept is not null)
            {
                s.Adid = s.Kept;
                return;
            }
            if (profile.Outcome == SdkOutcome.Error)
            {
                s_log.Callback("attribution.start", "failed: " + (profile.Error ?? SdkProfile.Defaults(SdkOperations.AttributionStart, "start").DefaultError));
                return;
            }
            s.Learning = true;
        }
        SdkDispatcher.Deliver(profile, SdkOperations.AttributionStart, () => Learn(s));
    }

    /// <summary>The device's attribution id, or null while the SDK has not learned it.</summary>
    public static string? GetAdid() => s_state.Value.Adid;

    /// <summary>Tracks one event; before <see cref="Start"/> the event is ignored, as the real SDK does.</summary>
    public static void TrackEvent(AttributionEvent attributionEvent)
    {
        ArgumentNullException.ThrowIfNull(attributionEvent);
        var s = s_state.Value;
        var e = attributionEvent.Copy();
        var detail = $"token={e.EventToken} params={e.CallbackParameters.Count}" +
            (e.Revenue is { } r ? $" revenue={r.ToString(CultureInfo.InvariantCulture)} {e.Currency}" : "") +
            (e.TransactionId is null ? "" : " transaction=" + e.TransactionId);
        lock (s.Lock)
        {
            if (s.Config is null)
            {
                s_log.Call("attribution.trackEvent", detail + " ignored: the SDK was not started");
                return;
            }
            var profile = StandIns.Profile.For(SdkOperations.AttributionTrackEvent);
            if (profile.Outcome == SdkOutcome.Error)
            {
                s_log.Call("attribution.trackEvent", detail + " failed: " + (profile.Error ?? "The event could not be sent."));
                return;
            }
            s.Tracked.Add(e);
        }
        s_log.Call("attribution.trackEvent", detail);
    }

    /// <summary>Tells the SDK that the app went to the background.</summary>
    public static void OnPause()
    {
        var s = s_state.Value;
        lock (s.Lock) s.Paused = true;
        s_log.Call("attribution.pause");
    }

    /// <summary>Tells the SDK that the app came back to the foreground.</summary>
    public static void OnResume()
    {
        var s = s_state.Value;
        lock (s.Lock) s.Paused = false;
        s_log.Call("attribution.resume");
    }

    private static void Learn(AttributionState s)
    {
        var id = Tokens.Hex(16);
        s.Identity.Write(new Dictionary<string, string> { [AttributionState.AdidKey] = id });
        lock (s.Lock)
        {
            s.Adid = id;
            s.Learning = false;
        }
        s_log.Callback("attribution.start", "learned the device's attribution id " + id);
    }
}
