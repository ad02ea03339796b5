using AppKit;
using EngineCore;
using Sdks.Attribution;

namespace Orvex.Framework.Platforms;

/// <summary>The attribution component on "#Framework": starts the attribution SDK, passes pause and resume to it, tracks
/// the scripts' attribution events and purchases, and is the event service's clock.</summary>
/// <remarks>Main thread only. Each frame it lets <see cref="EventService"/> start an upload when one is due; at a pause
/// the event service saves its events before the SDK hears of the pause.</remarks>
public class AdjustService : ScriptComponent
{
    private static readonly object locker;
    private static readonly ILog logger = LogManager.GetLogger("AdjustService");

    /// <summary>A slot for the scripts' handler of a tracked event's success; nothing here calls it.</summary>
    public OnEventSuccessCallback? onEventSuccessCallback;

    /// <summary>A slot for the scripts' handler of a tracked event's failure; nothing here calls it.</summary>
    public OnEventFailureCallback? onEventFailureCallback;

    private static AdjustService? _instance;

    /// <summary>The app token given to the last <see cref="Init"/>; "" before one.</summary>
    internal string AppToken = "";

    static AdjustService()
    {
        locker = new object();
    }

    /// <summary>Receives the attribution SDK's record of a tracked event's success.</summary>
    public delegate void OnEventSuccessCallback(AttributionEventSuccess eventSuccessData);

    /// <summary>Receives the attribution SDK's record of a tracked event's failure.</summary>
    public delegate void OnEventFailureCallback(AttributionEventFailure eventFailureData);

    /// <summary>The component on the host object, found or added on first use and again after the host was destroyed.</summary>
    public static AdjustService Instance => HostComponent.Get(ref _instance, locker);

    /// <summary>Keeps the app token and starts the attribution SDK with it in the production environment; each call
    /// starts it again.</summary>
    public void Init(string aAppToken)
    {
        AppToken = aAppToken ?? "";
        logger.Debug("AdjustService Init: environment Production");
        var config = new AttributionConfig(AppToken, AttributionEnvironment.Production)
        {
            EventBufferingEnabled = true,
            SendInBackground = true,
        };
        AttributionSdk.Start(config);
    }

    /// <summary>Tracks one attribution event with the map's entries as callback parameters, empty values included.</summary>
    public void TrackEvent(string key, Dictionary<string, string>? args)
    {
        var e = new AttributionEvent(key);
        AddParameters(e, args);
        AttributionSdk.TrackEvent(e);
    }

    /// <summary>Tracks one attribution revenue event: amount in a currency, transaction id and callback parameters.</summary>
    public void TrackPurchase(string key, float logPurchase, string transactionId, string currency, Dictionary<string, string>? args)
    {
        var e = new AttributionEvent(key);
        e.SetRevenue(logPurchase, currency);
        e.SetTransactionId(transactionId);
        AddParameters(e, args);
        AttributionSdk.TrackEvent(e);
    }

    /// <summary>Per-frame step: the event service starts an upload when one is due.</summary>
    public override void Update()
    {
        EventService.Instance.UpdataEvents(false);
    }

    /// <summary>At a pause the events are saved first, then the SDK is told; at a resume only the SDK is told.</summary>
    public override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            AttributionSdk.OnResume();
            return;
        }
        try
        {
            EventService.Instance.SaveEvents();
        }
        finally
        {
            AttributionSdk.OnPause();
        }
    }

    /// <summary>Forgets the component, as a new process would start; tests use it between engines.</summary>
    internal static void ResetProcessState() => _instance = null;

    private static void AddParameters(AttributionEvent e, Dictionary<string, string>? args)
    {
        if (args is null) return;
        foreach (var (k, v) in args) e.AddCallbackParameter(k, v);
    }
}
