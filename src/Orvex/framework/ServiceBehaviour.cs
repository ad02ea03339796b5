using EngineCore;

namespace Orvex.Framework;

/// <summary>Base of the service components on the host object "#Framework": one component per service class, and a
/// list of action records that any thread fills and the main thread drains each frame.</summary>
/// <typeparam name="T">The service class itself, so every service has its own component and lock.</typeparam>
/// <remarks><see cref="Instance"/> is main thread only; <see cref="addAction"/> may be called from any thread. The
/// drain holds the action lock for the whole pass, handlers included; the lock is re-entrant, so a record that a
/// handler appends on the main thread is handled in the same drain, while one from another thread waits for the next.
/// Lock order: the class lock may be held while the host object is made under the environment's lock.</remarks>
public abstract class ServiceBehaviour<T> : ScriptComponent where T : ServiceBehaviour<T>
{
    private static T? _instance;
    private static readonly object _syncLock = new();

    private readonly object _actionLocker;
    private readonly List<object> _actions;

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

    /// <summary>The lock that guards <see cref="Actions"/>.</summary>
    public object ActionLocker => _actionLocker;

    /// <summary>The records waiting for the next drain, in the order they were appended.</summary>
    public List<object> Actions => _actions;

    /// <summary>Appends one record for the main thread's next drain; callable from any thread.</summary>
    public void addAction(object action)
    {
        lock (_actionLocker)
        {
            _actions.Add(action);
        }
    }

    /// <summary>Handles one record on the main thread, in the order the records were appended.</summary>
    protected abstract void OnActionCallback(object action);

    /// <summary>Creation step: starts with an empty action list.</summary>
    public override void Awake()
    {
        lock (_actionLocker)
        {
            _actions.Clear();
        }
    }

    /// <summary>Per-frame step: hands every waiting record to <see cref="OnActionCallback"/>.</summary>
    /// <remarks>A failing handler leaves the list as it was, so the next frame handles every record again.</remarks>
    public override void Update()
    {
        // Without the lock: the count is one int read, and a record appended meanwhile waits for the next frame.
        if (_actions.Count == 0) return;
        lock (_actionLocker)
        {
            // The count is read again before each call, so records appended by a handler join this drain.
            for (var i = 0; i < _actions.Count; i++)
            {
                OnActionCallback(_actions[i]);
            }
            _actions.Clear();
        }
    }

    /// <summary>Destruction step: drops waiting records and lets the next use of <see cref="Instance"/> make a new component.</summary>
    public override void OnDestroy()
    {
        lock (_actionLocker)
        {
            _actions.Clear();
        }
        Interlocked.CompareExchange(ref _instance, null, (T)this);
    }
}
