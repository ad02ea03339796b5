using System.Globalization;
using System.Text;
using AppKit;
using Orvex.Framework.Commmon;
using Sdks.Attribution;

namespace Orvex.Framework.Platforms;

/// <summary>Stamps analytics events, queues them, and uploads the queue to the game server in signed batches of at most
/// <see cref="PUSH_SIZE"/>, one upload in flight and ordinary uploads at least <see cref="DEAL_CD"/> seconds apart;
/// events can also go to the attribution SDK. Queued and in-flight events are saved at a pause and read back at start.</summary>
/// <remarks>Main thread only, without locks: the launcher, Lua, the attribution component's per-frame step and pause,
/// and the HTTP client's completions all run there. It has no clock of its own: <see cref="AdjustService"/> calls
/// <see cref="UpdataEvents"/> each frame.</remarks>
public class EventService : SSingle<EventService>
{
    /// <summary>Flag bit: queue the event for the game server.</summary>
    public const long TRACK_SS = 1;

    /// <summary>Flag bit: forward the event to the attribution SDK.</summary>
    public const long TRACK_ADJUST = 2;

    /// <summary>The name of the event save file in the storage folder.</summary>
    public const string EVENT_SAVE_NAME = "quz305_event.bytes";

    /// <summary>Seconds between the starts of two ordinary uploads.</summary>
    public const int DEAL_CD = 10;

    private const long EveryRoute = 2147483647;
    private const string PushPath = "/Log/Event/push";

    private static readonly ILog logger = LogManager.GetLogger("EventService");

    /// <summary>The attribution event token of every forwarded event; the scripts may change it.</summary>
    public string adjustEventToken = "kw2bq7";

    private int _pushSize = 10;

    internal EventPushRequest? event_cache;
    internal EventPushRequest? send_cache;
    internal bool enableSS = true;
    internal long initTimestamp = -1;
    internal int uid_counter;
    internal long deal_times;
    internal bool _initialize;
    private string? _sid;
    private string? _pid;

    // Set while the storage folder refuses the save file (a full disk, a folder turned read-only): the refusal is told
    // once, and again only after a save or a removal has reached the disk.
    private bool _storageRefused;

    /// <summary>Made by <see cref="Instance"/> only.</summary>
    private EventService()
    {
    }

    /// <summary>The event service, made on first use and kept for the life of the process (restarts included).</summary>
    public static new EventService Instance => SSingle<EventService>.Instance;

    /// <summary>The signing constant shared with the game server; a setting, never exposed to the scripts.</summary>
    private static string EVENT_SIGN_KEY => FrameworkSettings.EventSignKey;

    /// <summary>The most events one upload carries; 1 or more.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Set to less than 1.</exception>
    public int PUSH_SIZE
    {
        get => _pushSize;
        set
        {
            if (value < 1)
                throw new ArgumentOutOfRangeException(nameof(value), value, "EventService.PUSH_SIZE must be 1 or more.");
            _pushSize = value;
        }
    }

    /// <summary>The game's sid, carried by every later event and upload; null until the game sets it.</summary>
    public string? Sid
    {
        get => _sid;
        set => _sid = value;
    }

    /// <summary>The player id, carried by every later event and upload; null until the game sets it.</summary>
    public string? Pid
    {
        get => _pid;
        set => _pid = value;
    }

    /// <summary>Starts a run: the uid counting starts again from now, uploads may begin (the first ordinary one in
    /// <see cref="DEAL_CD"/> seconds), and the events saved at the last pause join the queue.</summary>
    /// <remarks>Uids stay unique for the install: a run that starts within the second of uids already made, or of the
    /// saved events, goes on counting after them instead of from 0.</remarks>
    public void Init()
    {
        _initialize = true;
        _sid = null;
        _pid = null;
        var now = deal_times = TelemetryClock.Now();
        var madeBefore = uid_counter > 0 ? initTimestamp : -1;
        LoadEvents();
        StartUidCount(now, madeBefore);
    }

    // Picks the uid stamp and counter of a new run: now, unless uids made or held already reach this second or later.
    private void StartUidCount(long now, long madeBefore)
    {
        var stamp = Math.Max(now, madeBefore);
        foreach (var e in HeldEvents())
        {
            if (ParseUid(e.uid) is { } uid && uid.Stamp > stamp) stamp = uid.Stamp;
        }
        var next = stamp == madeBefore ? uid_counter : 0;
        foreach (var e in HeldEvents())
        {
            if (ParseUid(e.uid) is { } uid && uid.Stamp == stamp && uid.Count >= next) next = uid.Count + 1;
        }
        initTimestamp = stamp;
        uid_counter = next;
    }

    private IEnumerable<Event> HeldEvents() =>
        (event_cache?.events ?? []).Concat(send_cache?.events ?? []);

    private static (long Stamp, int Count)? ParseUid(string? uid)
    {
        if (uid is null || uid.IndexOf('.') is var dot && dot < 0) return null;
        return long.TryParse(uid.AsSpan(0, dot), NumberStyles.Integer, CultureInfo.InvariantCulture, out var stamp)
            && int.TryParse(uid.AsSpan(dot + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var count)
            && count < int.MaxValue
            ? (stamp, count) : null;
    }

    /// <summary>Sets the game's sid and player id.</summary>
    public void InitEnv(string aSid, string aPid)
    {
        Sid = aSid;
        Pid = aPid;
    }

    /// <summary>Records one event: flag bit 1 queues it for the game server (while the server accepts events), bit 2
    /// forwards it to the attribution SDK; empty argument values are dropped, and <paramref name="aImmediately"/>
    /// starts an upload without the usual wait.</summary>
    /// <param name="aName">The event name.</param>
    /// <param name="aUserUid">Not used; kept for the scripts' calls.</param>
    /// <param name="aArgs">Text arguments; a "type" given here replaces "default".</param>
    /// <param name="aFlag">Route bits; every route unless given.</param>
    /// <param name="aImmediately">Whether to start an upload now rather than at the next due time.</param>
    public void trackEvent(string? aName, string? aUserUid = null, Dictionary<string, string>? aArgs = null, long aFlag = EveryRoute, bool aImmediately = false)
    {
        _ = aUserUid;
        var e = new Event { name = aName };
        if (!string.IsNullOrEmpty(_sid)) e.sid = _sid;
        if (!string.IsNullOrEmpty(_pid)) e.pid = _pid;
        if (aArgs is not null)
        {
            foreach (var (key, value) in aArgs)
            {
                if (!string.IsNullOrEmpty(value)) e.args[key] = value;
            }
        }
        if (initTimestamp == -1) initTimestamp = TelemetryClock.Now();
        e.uid = string.Format(CultureInfo.InvariantCulture, "{0}.{1}", initTimestamp, uid_counter);
        uid_counter++;

        if ((aFlag & TRACK_SS) != 0 && enableSS)
        {
            logger.DebugFormat("track server event: {0}", aName);
            add2Cache(e);
            if (aImmediately) UpdataEvents(true);
        }
        if ((aFlag & TRACK_ADJUST) != 0)
        {
            logger.DebugFormat("track adjust event: {0}", aName);
            trackEvent2Adjust(e, aArgs);
        }
    }

    /// <summary>Records a launcher milestone for the game server only, batched, with its index and the install's
    /// mark and id set in the argument map.</summary>
    public void trackLauncherEvent(string aName, int aIndex, Dictionary<string, string>? aArgs = null)
    {
        aArgs ??= new Dictionary<string, string>();
        aArgs["type"] = "launcher";
        aArgs["index"] = aIndex.ToString(CultureInfo.InvariantCulture);
        aArgs["client_mark"] = FrameworkEnvironment.ClientMark;
        aArgs["unique_id"] = FrameworkEnvironment.UniqueId;
        trackEvent(aName, null, aArgs, TRACK_SS, false);
    }

    /// <summary>Starts an upload of the next batch when one is due: after <see cref="Init"/>, with none in flight,
    /// events queued, and <see cref="DEAL_CD"/> seconds since the last start unless <paramref name="immediately"/>.</summary>
    public void UpdataEvents(bool immediately = false)
    {
        var now = TelemetryClock.Now();
        if (!immediately && now - deal_times < DEAL_CD) return;
        if (!_initialize || send_cache is not null) return;
        if (event_cache is null || event_cache.events.Count == 0) return;

        deal_times = now;
        var queued = event_cache.events;
        var n = Math.Min(queued.Count, PUSH_SIZE);
        var batch = new EventPushRequest();
        batch.events.AddRange(queued.GetRange(0, n));
        queued.RemoveRange(0, n);
        send_cache = batch;
        try
        {
            pushEvent(batch);
        }
        catch (Exception ex)
        {
            // A root that is not an address (or a bad signing setting) must not strand the batch in flight for good.
            logger.ErrorFormat("EventService pushEvent Error: {0}", ex.Message);
            if (ReferenceEquals(send_cache, batch)) requeue();
        }
    }

    /// <summary>Writes the queued events, then those in flight, to the save file; with none, nothing is written.</summary>
    /// <remarks>The storage folder replaces the file whole: a process killed during the save leaves the previous file or
    /// the new one. A folder that cannot be written (no space, read-only) is logged once, not raised: the events stay
    /// queued, and the next save tries again.</remarks>
    public void SaveEvents()
    {
        var request = new EventPushRequest();
        if (event_cache is not null) request.events.AddRange(event_cache.events);
        if (send_cache is not null) request.events.AddRange(send_cache.events);
        if (request.events.Count == 0) return;

        var text = CompactJsonWriter.Write(request.Serialize());
        logger.DebugFormat("保存事件: {0}", text);
        Store("saveFile", () =>
        {
            SSingle<SIO>.Instance.saveFile(EVENT_SAVE_NAME, Encoding.UTF8.GetBytes(text));
            return true;
        });
    }

    // A refused write never stops the caller (a pause, an upload's answer, a script); while the folder keeps refusing,
    // one line says so. Only a write that reached the disk ends the refusal: removing a file that is not there does not.
    private void Store(string operation, Func<bool> write)
    {
        try
        {
            if (write()) _storageRefused = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_storageRefused) return;
            _storageRefused = true;
            logger.ErrorFormat("SIO {0}[{1}] Error: {2}; the events stay queued in memory (told again once a save works)",
                operation, EVENT_SAVE_NAME, e.Message);
        }
    }

    /// <summary>Appends the events of the save file to the queue, in file order; a damaged file is logged and left
    /// as it is, and none of its events is queued.</summary>
    public void LoadEvents()
    {
        try
        {
            var data = SSingle<SIO>.Instance.loadFile(EVENT_SAVE_NAME);
            if (data is null) return;
            var text = Encoding.UTF8.GetString(data);
            logger.DebugFormat("读取事件: {0}", text);
            var map = EventJson.Parse(text) as Dictionary<string, object?>
                ?? throw new FormatException("the file does not hold a JSON object.");
            var request = new EventPushRequest();
            request.Deserialize(map);
            foreach (var e in request.events)
            {
                // A second Init in one run reads the same file again; its events are already held.
                if (!isHeld(e)) add2Cache(e);
            }
        }
        catch (Exception ex)
        {
            logger.ErrorFormat("SIO loadFile[{0}] Error: {1}", EVENT_SAVE_NAME, ex.Message);
        }
    }

    private void trackEvent2Adjust(Event aEvent, Dictionary<string, string>? aArgs)
    {
        var attribution = new AttributionEvent(adjustEventToken);
        attribution.AddCallbackParameter("sevent", aEvent.name ?? "");
        attribution.AddCallbackParameter("event_uid", aEvent.uid ?? "");
        if (aArgs is not null)
        {
            foreach (var (key, value) in aArgs)
            {
                if (!string.IsNullOrEmpty(value)) attribution.AddCallbackParameter(key, value);
            }
        }
        var info = PlatformMgr.CommonInfo;
        attribution.AddCallbackParameter("platform", info.platform ?? "");
        attribution.AddCallbackParameter("bundle_version", info.bundle_version ?? "");
        attribution.AddCallbackParameter("bundle_version_code", info.bundle_version_code.ToString(CultureInfo.InvariantCulture));
        attribution.AddCallbackParameter("data_version", info.app_version.ToString(CultureInfo.InvariantCulture));
        attribution.AddCallbackParameter("env", FrameworkEnvironment.Env ?? "");
        attribution.AddCallbackParameter("unique_id", FrameworkEnvironment.UniqueId);
        if (_sid is not null) attribution.AddCallbackParameter("sid", _sid);
        if (_pid is not null)
        {
            attribution.AddCallbackParameter("pid", _pid);
            attribution.AddCallbackParameter("user_uid", _pid);
        }
        AttributionSdk.TrackEvent(attribution);
    }

    private void add2Cache(Event aEvent)
    {
        event_cache ??= new EventPushRequest();
        event_cache.events.Add(aEvent);
    }

    private void pushEvent(EventPushRequest aRequest)
    {
        var ts = TelemetryClock.Now();
        var upload = BuildUpload(aRequest, ts, PlatformMgr.GetAdjustId());
        SSingle<SHttp>.Instance.Send(upload.Url, upload.Body, onPushEventFinish, onPushEventCodeCallback);
    }

    /// <summary>The address and JSON body of one upload of <paramref name="aRequest"/> signed at <paramref name="ts"/>.</summary>
    internal EventUpload BuildUpload(EventPushRequest aRequest, long ts, string adjustId)
    {
        var uniqueId = FrameworkEnvironment.UniqueId;
        var sign = Sign(uniqueId, ts, EVENT_SIGN_KEY);
        var root = FrameworkEnvironment.EnvConfig.GetString("root");
        var url = string.Format(CultureInfo.InvariantCulture, "{0}{1}?sign={2}", root, PushPath, sign);
        var body = new Dictionary<string, object?>
        {
            ["env"] = FrameworkEnvironment.Env,
            ["unique_id"] = uniqueId,
            ["adjust_id"] = adjustId,
            ["timestamp"] = ts,
        };
        if (_sid is not null) body["sid"] = _sid;
        if (_pid is not null) body["player_uid"] = _pid;
        body["request"] = aRequest.Serialize();
        return new EventUpload(url, CompactJsonWriter.Write(body));
    }

    /// <summary>The upload signature: MD5 hex of the MD5 hex of the install id, the decimal time and the key.</summary>
    internal static string Sign(string uniqueId, long ts, string key) =>
        Utils.MD5(Utils.MD5(uniqueId + ts.ToString(CultureInfo.InvariantCulture) + key));

    private int onPushEventFinish(byte[] data)
    {
        var answer = EventJson.Parse(Encoding.UTF8.GetString(data)) as Dictionary<string, object?>
            ?? throw new FormatException("The event upload answer is not a JSON object.");
        enableSS = answer.ContainsKey("enable_ss");
        if (!answer.TryGetValue("code", out var code)) return 0;
        return int.Parse(EventJson.Text(code) ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    private void onPushEventCodeCallback(int aCode)
    {
        if (aCode != 1) requeue();
        send_cache = null;
        // The save file follows the queue, so events put back (or tracked meanwhile) survive a crash.
        if (event_cache is not { events.Count: > 0 })
        {
            delete();
            return;
        }
        SaveEvents();
    }

    // Behind the events tracked meanwhile, to go out in a later upload with a new signature.
    private void requeue()
    {
        if (send_cache is null) return;
        foreach (var e in send_cache.events) add2Cache(e);
        send_cache = null;
    }

    private bool isHeld(Event aEvent)
    {
        static bool Same(Event a, Event b) => a.uid == b.uid && a.unique_id == b.unique_id;
        return (event_cache?.events.Exists(e => Same(e, aEvent)) ?? false)
            || (send_cache?.events.Exists(e => Same(e, aEvent)) ?? false);
    }

    private void delete()
    {
        logger.Debug("删除事件");
        Store("deleteFile", () => SSingle<SIO>.Instance.deleteFile(EVENT_SAVE_NAME));
    }
}
