using System.Collections;
using AppKit;
using EngineCore;
using LuaKit;

namespace Orvex.Framework.LuaBridge;

/// <summary>Gives a scene object Lua behaviour: runs one Lua module in an environment table of its own through the
/// scripts' class helper (<c>extends</c> of "framework.System"), puts the component's typed parameters into the
/// instance table, and calls the instance's "Awake", "Enable", "Disable", "Start", "Destroy" and contact functions.</summary>
/// <remarks>Main thread. The module runs once, on creation or on <see cref="Initialize"/>, whichever comes first; the
/// component is never initialised again. Each handler receives the component first. Lock order: the component's own
/// lock, then the framework environment's.</remarks>
public partial class LuaBehaviour : ScriptComponent, ILuaExtendable
{
    private const string InitText = "require(\"framework.System\");local cls = require(\"{0}\");return extends(target,cls);";

    private static readonly ILog logger = LogManager.GetLogger("LuaBehaviour");

    // Per-frame handler names scripts often define; no engine step calls them on a script component.
    [ProcessConstant("a fixed list of handler names")]
    private static readonly string[] s_frameHandlerNames = ["Update", "LateUpdate", "FixedUpdate", "OnUpdate"];

    /// <summary>The Lua module the component runs; stored with the scene.</summary>
    public LuaScriptReference? script;

    [Stored]
    private LuaParam[]? luaParams;

    private LuaTable? scriptEnv;
    private LuaFunction? onAwake;
    private LuaFunction? onEnable;
    private LuaFunction? onDisable;
    private LuaFunction? onStart;
    private LuaFunction? onDestroy;
    private LuaFunction? onTriggerEnter2D;
    private LuaFunction? onTriggerExit2D;
    private LuaFunction? onTriggerStay2D;
    private LuaFunction? onCollisionEnter2D;
    private LuaFunction? onCollisionExit2D;
    private LuaFunction? onCollisionStay2D;
    private LuaFunction? onTriggerEnter;
    private LuaFunction? onTriggerExit;
    private LuaFunction? onTriggerStay;
    private LuaFunction? onCollisionEnter;
    private LuaFunction? onCollisionExit;
    private LuaFunction? onCollisionStay;
    private LuaTable? metatable;
    private readonly object locker = new();
    private bool initialied;

    /// <summary>The component's parameters, in stored order.</summary>
    public LuaParam[]? LuaParams
    {
        get => luaParams;
        set => luaParams = value;
    }

    /// <summary>The instance table that <c>extends</c> returned, or null before initialisation and after destruction.</summary>
    public virtual LuaTable? GetMetatable() => metatable;

    /// <summary>Runs the module once: an environment table whose globals fall back to Lua's, <c>target</c> = this
    /// component, then <c>extends(target, require(module))</c>; binds the instance's functions and, with
    /// <paramref name="autoAwake"/>, calls "Awake" and "Enable" while the component is active and enabled.</summary>
    /// <remarks>A module name is letters, digits, '_' and '.' only. A result other than one table is logged and binds
    /// nothing; Lua errors are raised to the caller. Either way the component stays initialised.</remarks>
    /// <exception cref="LuaException">The module or <c>extends</c> raised an error.</exception>
    /// <exception cref="ArgumentException">The module name holds other characters.</exception>
    public virtual void Initialize(bool autoAwake)
    {
        // Made before the restart's scene load destroys it, it would set up a Lua environment over the old code.
        if (initialied || !HasModule || FrameworkEnvironment.IsLuaClosedByRestart) return;
        lock (locker)
        {
            FrameworkEnvironment.InitLuaEnvironment();
            if (initialied || !HasModule) return;
            initialied = true;

            var module = script!.Filename;
            LuaModuleName.Check(module, GameObject.Name);
            var env = LuaEnvironment.LuaEnv;
            scriptEnv = env.NewTable();
            using (var fallback = env.NewTable())
            {
                fallback.Set("__index", env.Global);
                scriptEnv.Metatable = fallback;
            }
            scriptEnv.Set("target", this);

            var results = env.DoString(string.Format(System.Globalization.CultureInfo.InvariantCulture, InitText, module),
                $"LuaBehaviour({GameObject.Name})", scriptEnv);
            if (results is [LuaTable instance])
            {
                metatable = instance;
                SetLuaParams();
                BindHandlers(instance);
                WarnOfFrameHandlers(instance, module);
                if (autoAwake)
                {
                    if (IsActiveAndEnabled) CallForCaller(onAwake, "Awake");
                    if (IsActiveAndEnabled) CallForCaller(onEnable, "Enable");
                }
            }
            else
            {
                logger.Error($"lua script: <{GameObject.Name}.{module}> error");
                foreach (var extra in results) (extra as LuaReference)?.Dispose();
            }
        }
    }

    // A component without a module name (one just added, before its name is set) does nothing.
    private bool HasModule => !string.IsNullOrEmpty(script?.Filename);

    /// <summary>Puts <paramref name="val"/> under <paramref name="key"/> in the instance table, or in Lua's global table
    /// when <paramref name="isGlobal"/>; a null value changes nothing.</summary>
    /// <exception cref="InvalidOperationException">Not global, and the component has no instance table.</exception>
    public virtual void SetEnv(string key, object? val, bool isGlobal)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (val is null) return;
        if (isGlobal)
        {
            LuaEnvironment.LuaEnv.Global.Set(key, val);
            return;
        }
        var instance = metatable is { IsDisposed: false } table ? table : throw new InvalidOperationException(
            $"LuaBehaviour on {Name}: there is no instance table to set \"{key}\" in; the module has not run or the component is destroyed.");
        instance.Set(key, val);
    }

    public override void Awake()
    {
        try
        {
            Initialize(false);
            Call(onAwake);
        }
        catch (LuaException ex) when (TakenByRun(ex, "Awake"))
        {
        }
    }

    public override void OnEnable() => Step(onEnable, "Enable");

    public override void OnDisable() => Step(onDisable, "Disable");

    /// <summary>Calls "Start"; when it returns a pending Lua task, the frames go on and the task's result is taken once it
    /// completes, so its failure surfaces as this component's error.</summary>
    public override void Start()
    {
        if (!IsLive(onStart)) return;
        try
        {
            var results = onStart!.Call(this);
            if (results is not [LuaTask task, ..]) return;
            if (task.IsCompleted) task.GetResult();
            else StartRoutine(AwaitStart(task));
        }
        catch (LuaException ex) when (TakenByRun(ex, "Start"))
        {
        }
    }

    /// <summary>Calls "Destroy" (a failure is logged, never raised), then lets go of the handlers and tables.</summary>
    public override void OnDestroy() => TearDown();

    /// <summary>A component initialised on an object that was never active is torn down with it all the same.</summary>
    protected override void OnDestroyNeverAwakened() => TearDown();

    private void TearDown()
    {
        try
        {
            Call(onDestroy);
        }
        catch (Exception ex)
        {
            if (ex is not LuaException lua || !TakenByRun(lua, "Destroy"))
                logger.Error($"LuaBehaviour({Name}): Destroy of {script?.Filename} failed: {ex.Message}", ex);
        }
        ReleaseHandlers();
        metatable = Release(metatable);
        scriptEnv = Release(scriptEnv);
    }

    private IEnumerator AwaitStart(LuaTask task)
    {
        while (!task.IsCompleted) yield return null;
        try
        {
            task.GetResult();
        }
        catch (LuaException ex) when (TakenByRun(ex, "Start"))
        {
        }
    }

    private void BindHandlers(LuaTable instance)
    {
        onAwake = instance.Get("Awake") as LuaFunction;
        onEnable = instance.Get("Enable") as LuaFunction;
        onDisable = instance.Get("Disable") as LuaFunction;
        onStart = instance.Get("Start") as LuaFunction;
        onDestroy = instance.Get("Destroy") as LuaFunction;
        onTriggerEnter2D = instance.Get("OnTriggerEnter2D") as LuaFunction;
        onTriggerExit2D = instance.Get("OnTriggerExit2D") as LuaFunction;
        onTriggerStay2D = instance.Get("OnTriggerStay2D") as LuaFunction;
        onCollisionEnter2D = instance.Get("OnCollisionEnter2D") as LuaFunction;
        onCollisionExit2D = instance.Get("OnCollisionExit2D") as LuaFunction;
        onCollisionStay2D = instance.Get("OnCollisionStay2D") as LuaFunction;
        onTriggerEnter = instance.Get("OnTriggerEnter") as LuaFunction;
        onTriggerExit = instance.Get("OnTriggerExit") as LuaFunction;
        onTriggerStay = instance.Get("OnTriggerStay") as LuaFunction;
        onCollisionEnter = instance.Get("OnCollisionEnter") as LuaFunction;
        onCollisionExit = instance.Get("OnCollisionExit") as LuaFunction;
        onCollisionStay = instance.Get("OnCollisionStay") as LuaFunction;
    }

    private void ReleaseHandlers()
    {
        onAwake = Release(onAwake);
        onEnable = Release(onEnable);
        onDisable = Release(onDisable);
        onStart = Release(onStart);
        onDestroy = Release(onDestroy);
        onTriggerEnter2D = Release(onTriggerEnter2D);
        onTriggerExit2D = Release(onTriggerExit2D);
        onTriggerStay2D = Release(onTriggerStay2D);
        onCollisionEnter2D = Release(onCollisionEnter2D);
        onCollisionExit2D = Release(onCollisionExit2D);
        onCollisionStay2D = Release(onCollisionStay2D);
        onTriggerEnter = Release(onTriggerEnter);
        onTriggerExit = Release(onTriggerExit);
        onTriggerStay = Release(onTriggerStay);
        onCollisionEnter = Release(onCollisionEnter);
        onCollisionExit = Release(onCollisionExit);
        onCollisionStay = Release(onCollisionStay);
    }

    private static bool IsLive(LuaFunction? fn) => LuaCallbacks.IsLive(fn);

    private void Call(LuaFunction? fn) => LuaCallbacks.Invoke(fn, this);

    // A handler Initialize(true) calls for its Lua caller: the error goes on to that caller, naming the step as the
    // engine steps' errors do.
    private void CallForCaller(LuaFunction? fn, string step)
    {
        try
        {
            Call(fn);
        }
        catch (LuaException ex)
        {
            throw new LuaException($"{ex.Message}\n  in {StepName(step)}", ex.LuaTraceback, ex);
        }
    }

    // Once per module in an environment's life: handlers of these names are never called, so the per-frame work a
    // script put there would silently not happen.
    private void WarnOfFrameHandlers(LuaTable instance, string module)
    {
        List<string>? defined = null;
        foreach (var name in s_frameHandlerNames)
        {
            var value = instance.Get(name);
            if (value is LuaFunction) (defined ??= []).Add($"\"{name}\"");
            (value as LuaReference)?.Dispose();
        }
        if (defined is null || !LuaEnvironment.FirstWarning("frame handlers of " + module)) return;
        var names = defined.Count == 1 ? defined[0] + ", which is" : string.Join(", ", defined[..^1]) + " and " + defined[^1] + ", which are";
        logger.Warn($"The script component {module} on {GameObject.Name} defines {names} never called: per-frame work goes in "
            + "the frame functions (LuaUpdateEvent, LuaLateUpdateEvent, LuaFixedUpdateEvent, bound by FrameworkEnvironment.Init) "
            + "or in a task that \"Start\" returns.");
    }

    // A handler the engine calls for one of its steps.
    private void Step(LuaFunction? fn, string step)
    {
        try
        {
            LuaCallbacks.Invoke(fn, this);
        }
        catch (LuaException ex) when (TakenByRun(ex, step))
        {
        }
    }

    private void Step<T>(LuaFunction? fn, T argument, string step)
    {
        try
        {
            LuaCallbacks.Invoke(fn, this, argument);
        }
        catch (LuaException ex) when (TakenByRun(ex, step))
        {
        }
    }

    // A Lua error of an engine step goes to the run's handler when one is set (and is then swallowed by the caller's
    // filter); otherwise on to the engine, which logs it.
    private bool TakenByRun(LuaException error, string step) => LuaEnvironment.TakenByRun(error, StepName(step));

    private string StepName(string step) => $"\"{step}\" of the script component {script?.Filename} on {GameObject.Name}";

    // Lets go of a Lua handle; a failure is swallowed and keeps the handle.
    private static T? Release<T>(T? reference) where T : LuaReference
    {
        if (reference is null) return null;
        try
        {
            reference.Dispose();
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException)
        {
            return reference;
        }
    }
}
