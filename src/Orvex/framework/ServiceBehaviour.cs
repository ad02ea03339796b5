using System.Reflection;
using AppKit;
using EngineCore;

namespace Orvex.Framework;

/// <summary>Base of the service components on the host object "#Framework": one component per service class, and a
/// list of action records that any thread fills and the main thread drains each frame.</summary>
/// <typeparam name="T">The service class itself, so every service has its own component and lock.</typeparam>
/// <remarks><see cref="Instance"/> is main thread only; <see cref="addAction"/> may be called from any thread. The
/// drain holds the action lock for the whole pass, handlers included; the lock is re-entrant, so a record that a
/// handler appends on the main thread is handled in the same drain, while one from another thread waits for the next.
/// Every record is handed over exactly once: a handler that throws is logged and the drain goes on with the next.
/// Lock order: the class lock may be held while the host object is made under the environment's lock.</remarks>
public abstract class ServiceBehaviour<T> : ScriptComponent, IServiceActions where T : ServiceBehaviour<T>
{
    private static T? _instance;
    private static readonly object _syncLock = new();

    private static readonly ILog logger = LogManager.GetLogger(typeof(T).Name);

    // Each closed type adds its reset once, so one entry of the teardown list forgets every service's component.
    static ServiceBehaviour() => ClosedTypeResets.Services.Add(ResetInstance);

    private readonly object _actionLocker;
    private readonly List<object> _actions;
    // The frame each record of _actions was appended in, index for index.
    private readonly List<int> _queuedFrames = new();

    // How many records of the list the running drain has handed over; a nested drain goes on from here.
    private int _delivered;

    // Set once the restart has dropped the records: what arrives later belongs to the run that ended.
    private bool _closed;

    /// <summary>Makes the component with its empty action list.</summary>
    protected ServiceBehaviour()
    {
        _actionLocker = new object();
        _actions = new List<object>();
    }

    /// <summary>The service component on the host object, found or added on first use and again after it was destroyed.</summary>
    public static T Instance
    {
        get
        {
            var instance = HostComponent.Get(ref _instance, _syncLock);
            instance.HideFlags = HideFlags.None;
            return instance;
        }
    }

    /// <summary>Forgets this service's component, as a new process would start; tests use it between engines.</summary>
    internal static void ResetInstance()
    {
        lock (_syncLock) Volatile.Write(ref _instance, null);
    }

    /// <summary>The lock that guards <see cref="Actions"/>.</summary>
    public object ActionLocker => _actionLocker;

    /// <summary>The records waiting for the next drain, in the order they were appended.</summary>
    public List<object> Actions => _actions;

    /// <summary>Appends one record for the main thread's next drain; callable from any thread.</summary>
    /// <remarks>Once a restart has closed this component, records are dropped.</remarks>
    public void addAction(object action)
    {
        lock (_actionLocker)
        {
            if (_closed) return;
            _actions.Add(action);
            _queuedFrames.Add(Time.FrameCount);
        }
    }

    /// <summary>Whether a record waits for the frame after the one it was appended in, so a result never reaches a
    /// script in the frame of the call that asked for it; off unless a service turns it on.</summary>
    protected virtual bool DeliversFromNextFrame => false;

    /// <summary>Drops every waiting record and every later one; the restart calls it before the Lua environment that
    /// the handlers call goes.</summary>
    void IServiceActions.DropActions()
    {
        lock (_actionLocker)
        {
            _closed = true;
            ClearActions();
        }
    }

    private void ClearActions()
    {
        lock (_actionLocker)
        {
            _actions.Clear();
            _queuedFrames.Clear();
            _delivered = 0;
        }
    }

    /// <summary>Handles one record on the main thread, in the order the records were appended; public, as the scripts'
    /// API lists it for every service.</summary>
    public abstract void OnActionCallback(object action);

    /// <summary>Creation step: starts with an empty action list.</summary>
    public override void Awake() => ClearActions();

    /// <summary>Per-frame step: hands every waiting record to <see cref="OnActionCallback"/>, each exactly once.</summary>
    /// <remarks>A handler that throws is logged with the record's type; the rest of the list is still handled.</remarks>
    public override void Update()
    {
        // Without the lock: the count is one int read, and a record appended meanwhile waits for the next frame.
        if (_actions.Count == 0) return;
        lock (_actionLocker)
        {
            // The count is read again before each call, so records appended by a handler join this drain. The cursor
            // moves before the call, so a handler that drains again (or clears the list) never sees a record twice.
            List<(object Action, int Frame)>? held = null;
            while (_delivered < _actions.Count)
            {
                var index = _delivered++;
                var action = _actions[index];
                if (DeliversFromNextFrame && _queuedFrames[index] >= Time.FrameCount)
                    (held ??= new()).Add((action, _queuedFrames[index]));
                else
                    Deliver(action);
            }
            ClearActions();
            // Held records wait, in their order, for the next drain.
            if (held is null) return;
            foreach (var (action, frame) in held)
            {
                _actions.Add(action);
                _queuedFrames.Add(frame);
            }
        }
    }

    private void Deliver(object action)
    {
        try
        {
            OnActionCallback(action);
        }
        catch (Exception e)
        {
            logger.Error($"{typeof(T).Name}: the handler of a {DescribeRecord(action)} record failed; it is not delivered again.", e);
        }
    }

    // A service's CallbackAction names its kind in its "type" member; other records are named by their class.
    private static string DescribeRecord(object action)
    {
        const BindingFlags member = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        var type = action.GetType();
        var kind = type.GetField("type", member)?.GetValue(action) ?? type.GetProperty("type", member)?.GetValue(action);
        return kind is null ? type.Name : $"{type.Name} {kind}";
    }

    /// <summary>Destruction step: drops waiting records and lets the next use of <see cref="Instance"/> make a new component.</summary>
    public override void OnDestroy()
    {
        ClearActions();
        Interlocked.CompareExchange(ref _instance, null, (T)this);
    }
}
