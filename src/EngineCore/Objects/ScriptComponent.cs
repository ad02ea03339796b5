using System.Collections;

namespace EngineCore;

/// <summary>Base of game code components: lifecycle, frame, application and contact callbacks, step routines and delayed calls.</summary>
/// <remarks>Main thread only. Callbacks run in the engine's frame order; a callback that a type does not
/// override costs nothing per frame.</remarks>
public abstract class ScriptComponent : Component
{
    private bool _enabled = true;

    internal readonly int[] Slots = [-1, -1, -1];
    internal CallbackMask Callbacks { get; }
    internal bool Awakened;
    internal bool Started;
    internal bool PendingStart;
    internal bool EnabledInEffect;
    internal readonly List<Routine> Routines = [];

    protected ScriptComponent()
    {
        Callbacks = CallbackMasks.Of(GetType());
    }

    /// <summary>Whether the component is enabled; changing it runs its enable or disable step on an active object.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Whether the component is enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Creation step: runs once when the component is created on an active object (or when it first becomes active).</summary>
    public virtual void Awake() { }

    /// <summary>Runs each time the component becomes enabled and active.</summary>
    public virtual void OnEnable() { }

    /// <summary>Runs each time the component stops being enabled and active.</summary>
    public virtual void OnDisable() { }

    /// <summary>Runs once, before the component's first per-frame step.</summary>
    public virtual void Start() { }

    /// <summary>Per-frame step.</summary>
    public virtual void Update() { }

    /// <summary>Per-frame step after every <see cref="Update"/> and the frame's step routines.</summary>
    public virtual void LateUpdate() { }

    /// <summary>Fixed-step callback, run zero or more times a frame at <see cref="Time.FixedDeltaTime"/>.</summary>
    public virtual void FixedUpdate() { }

    /// <summary>Runs when the application is paused (true) or resumed (false).</summary>
    public virtual void OnApplicationPause(bool paused) { }

    /// <summary>Runs when the application gains (true) or loses (false) the input focus.</summary>
    public virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>Destruction step.</summary>
    public virtual void OnDestroy() { }

    /// <summary>Destruction step of a component whose creation step never ran (its object was never active), which
    /// gets no <see cref="OnDestroy"/>; for components that hold outside resources from before their creation step.</summary>
    protected internal virtual void OnDestroyNeverAwakened() { }

    /// <summary>A 3D trigger contact began.</summary>
    public virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A 3D trigger contact lasts (each fixed step).</summary>
    public virtual void OnTriggerStay(Collider other) { }

    /// <summary>A 3D trigger contact ended.</summary>
    public virtual void OnTriggerExit(Collider other) { }

    /// <summary>A 3D collision began.</summary>
    public virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>A 3D collision lasts (each fixed step).</summary>
    public virtual void OnCollisionStay(Collision collision) { }

    /// <summary>A 3D collision ended.</summary>
    public virtual void OnCollisionExit(Collision collision) { }

    /// <summary>A 2D trigger contact began.</summary>
    public virtual void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>A 2D trigger contact lasts (each fixed step).</summary>
    public virtual void OnTriggerStay2D(Collider2D other) { }

    /// <summary>A 2D trigger contact ended.</summary>
    public virtual void OnTriggerExit2D(Collider2D other) { }

    /// <summary>A 2D collision began.</summary>
    public virtual void OnCollisionEnter2D(Collision2D collision) { }

    /// <summary>A 2D collision lasts (each fixed step).</summary>
    public virtual void OnCollisionStay2D(Collision2D collision) { }

    /// <summary>A 2D collision ended.</summary>
    public virtual void OnCollisionExit2D(Collision2D collision) { }

    /// <summary>Starts a step routine; it runs up to its first yield inside this call.</summary>
    /// <returns>The routine, which other routines can yield on; an already finished one when the object is inactive.</returns>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Engine.Current.Routines.Start(this, routine, null);
    }

    /// <summary>Starts a step routine by the name of a method of this component that returns an enumerator.</summary>
    public Routine StartRoutine(string methodName, object? argument = null)
    {
        var enumerator = MethodCalls.InvokeRoutineMethod(this, methodName, argument);
        return Engine.Current.Routines.Start(this, enumerator, methodName);
    }

    /// <summary>Stops one routine of this component; a finished or foreign routine is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every routine of this component started by the given method name.</summary>
    public void StopRoutine(string methodName)
    {
        foreach (var r in Routines.ToArray())
        {
            if (r.MethodName == methodName) r.Stop();
        }
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray()) r.Stop();
    }

    /// <summary>Calls a method of this component by name after a delay in scaled seconds, or in unscaled seconds when
    /// <paramref name="unscaledTime"/> is set (so a time scale of 0 does not hold it back).</summary>
    public void Invoke(string methodName, float delaySeconds, bool unscaledTime = false) =>
        InvokeRepeating(methodName, delaySeconds, 0f, unscaledTime);

    /// <summary>Calls a method by name after a delay, then every <paramref name="repeatSeconds"/> (0: once), in scaled
    /// seconds or, when <paramref name="unscaledTime"/> is set, unscaled ones.</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds, bool unscaledTime = false)
    {
        MethodCalls.FindParameterless(GetType(), methodName);
        Engine.Current.DelayedCalls.Add(this, methodName, delaySeconds, repeatSeconds, unscaledTime);
    }

    /// <summary>Cancels every delayed call of this component.</summary>
    public void CancelInvoke() => Engine.CurrentOrNull?.DelayedCalls.Cancel(this, null);

    /// <summary>Cancels the delayed calls of one method.</summary>
    public void CancelInvoke(string methodName) => Engine.CurrentOrNull?.DelayedCalls.Cancel(this, methodName);

    /// <summary>Whether a delayed call of the method is waiting.</summary>
    public bool IsInvoking(string methodName) => Engine.CurrentOrNull?.DelayedCalls.IsWaiting(this, methodName) ?? false;

    private protected override void BeforeDetach() => Lifecycle.OnDestroying(this);
}
