using EngineCore.Backends.Headless;

namespace EngineCore;

/// <summary>The one running engine: owns the frame loop, the clock, the backend and the scenes.</summary>
/// <remarks>Main thread only: the thread that creates the engine is its main thread. One engine per process at a time;
/// dispose it before creating the next (tests do).</remarks>
public sealed partial class Engine : IDisposable
{
    // Steps longer than this are cut, so a stall cannot flood the fixed-step loop.
    private const double MaximumDeltaTime = 1.0 / 3.0;

    private static Engine? s_current;

    private readonly CallbackList _update = new(0);
    private readonly CallbackList _lateUpdate = new(1);
    private readonly CallbackList _fixedUpdate = new(2);
    private readonly BackendEvents _events = new();
    private readonly List<Hook> _pumps = [];
    private readonly List<Hook> _drawHooks = [];
    private readonly List<Hook> _fixedHooks = [];
    private readonly Action _drawFrame;
    private List<ScriptComponent> _startBatch = [];
    private double _lastNow;
    private double _fixedAccumulator;
    private bool _disposed;

    internal readonly List<ScriptComponent> AppEventReceivers = [];
    internal List<ScriptComponent> PendingStart = [];
    internal readonly Queue<Object> DestroyRequests = new();
    internal readonly List<(Object Obj, double Due)> DelayedDestroys = [];

    private Engine(EngineOptions options)
    {
        Options = options;
        MainThreadId = Environment.CurrentManagedThreadId;
        Clock = options.FixedFrameSeconds is { } step ? new FixedClock(step) : new RealClock();
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        _drawFrame = DrawFrame;
        Backend = null!;
    }

    /// <summary>The running engine; throws when there is none.</summary>
    public static Engine Current => s_current ?? throw new InvalidOperationException("No engine is running: create one with Engine.Create first.");

    /// <summary>The running engine, or null.</summary>
    public static Engine? CurrentOrNull => s_current;

    /// <summary>Whether the calling thread is the engine's main thread.</summary>
    public static bool IsMainThread => s_current is { } e && e.MainThreadId == Environment.CurrentManagedThreadId;

    /// <summary>The options the engine was created with.</summary>
    public EngineOptions Options { get; }

    /// <summary>The managed id of the main thread.</summary>
    public int MainThreadId { get; }

    /// <summary>The clock the frames are timed by.</summary>
    public IClock Clock { get; }

    /// <summary>The platform backend.</summary>
    public IPlatformBackend Backend { get; private set; }

    /// <summary>The headless backend, when the engine runs on it.</summary>
    public HeadlessBackend? Headless => Backend as HeadlessBackend;

    /// <summary>Scaled seconds since start, kept in double so long runs do not drift.</summary>
    internal double ScaledTime { get; private set; }

    /// <summary>Unscaled seconds of the clock at the start of the current frame.</summary>
    internal double UnscaledTimeNow => _lastNow;

    internal RoutineScheduler Routines { get; }

    internal DelayedCalls DelayedCalls { get; }

    /// <summary>Creates and starts the engine: folders, log, preferences, resources, scenes and backend.</summary>
    public static Engine Create(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (s_current is not null) throw new InvalidOperationException("An engine is already running; dispose it first.");
        MakeDataFolder(options.DataDir);
        var engine = new Engine(options);
        s_current = engine;
        // SQLite opens the store on a worker meanwhile; taken before the backend starts, which may log.
        PreferencesOpening? preferences = new(options.DataDir);
        // fontconfig answers from a child process; ask for the default faces now so the first text need not wait.
        FontLocator.Prefetch("sans-serif", "sans-serif:bold");
        try
        {
            EngineLog.Configure(options.DataDir, options.LogToConsole);
            Application.Configure(options);
            Resources.Configure(options.ContentDir);
            SceneManager.Configure(options);
            var opening = preferences;
            preferences = null;
            Preferences.Take(opening);
            engine.AddPump(Preferences.PumpOrder, Preferences.Pump);
            engine.Backend = options.BackendFactory?.Invoke(options) ?? new HeadlessBackend();
            MediaSystems.Attach(engine);
            EngineLog.Info($"Engine started on the {engine.Backend.Name} backend; data in {options.DataDir}, content in {options.ContentDir}.");
        }
        catch
        {
            preferences?.Abandon();
            engine.Dispose();
            throw;
        }
        return engine;
    }

    // A data folder that exists but takes no write is the stores' to report; one that cannot even be made leaves
    // nothing to start on.
    private static void MakeDataFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot make the data folder {folder}: {WriteRefusal.Describe(ex, folder)}", ex);
        }
    }

    /// <summary>Registers work that runs each frame after the late per-frame step (HTTP completions, executors, tweens, UI input).</summary>
    /// <param name="order">Lower orders run first.</param>
    /// <param name="pump">The work, on the main thread.</param>
    /// <returns>Disposing the handle removes the pump.</returns>
    public IDisposable AddPump(int order, Action pump) => AddHook(_pumps, order, pump);

    /// <summary>Registers drawing that runs inside the frame's draw step (cameras, UI, immediate-mode GUI); a hook that
    /// raises is logged once and removed (<see cref="HookFailureHandler"/>).</summary>
    public IDisposable AddDrawHook(int order, Action draw) => AddHook(_drawHooks, order, draw);

    /// <summary>Registers work that runs after each fixed step's callbacks (physics contacts).</summary>
    public IDisposable AddFixedStepHook(int order, Action hook) => AddHook(_fixedHooks, order, hook);

    /// <summary>Runs frames until quit is asked for, the backend closes or the frame limit is reached; returns the exit code.</summary>
    public int Run()
    {
        var limit = Options.Frames;
        var ran = 0;
        while (!Application.IsQuitting && (limit is null || ran < limit))
        {
            var frameStart = Clock.Now;
            Step();
            ran++;
            Pace(frameStart);
        }
        return Application.ExitCode;
    }

    /// <summary>Runs exactly <paramref name="frames"/> frames (fewer when quit is asked for), never sleeping.</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames && !Application.IsQuitting; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Application.IsQuitting) return condition();
            Step();
        }
        return condition();
    }

    /// <summary>Runs one frame in the engine's order.</summary>
    public void Step()
    {
        ThrowIfDisposed();
        BeginFrame();
        PollBackend();
        RunFixedSteps();
        RunStarts();
        _update.ForEach(static c => c.Update());
        Routines.RunFramePass();
        DelayedCalls.Run();
        _lateUpdate.ForEach(static c => c.LateUpdate());
        RunHooks(_pumps, "a pump (Engine.AddPump)");
        RunDestroys();
        Backend.Render(_drawFrame);
        Routines.RunEndOfFramePass();
        SceneManager.CarryOutRequestedLoad();
    }

    internal void Subscribe(ScriptComponent c)
    {
        var mask = c.Callbacks;
        if ((mask & CallbackMask.Update) != 0) _update.Add(c);
        if ((mask & CallbackMask.LateUpdate) != 0) _lateUpdate.Add(c);
        if ((mask & CallbackMask.FixedUpdate) != 0) _fixedUpdate.Add(c);
        Gui.Subscribe(c);
    }

    internal void Unsubscribe(ScriptComponent c)
    {
        _update.Remove(c);
        _lateUpdate.Remove(c);
        _fixedUpdate.Remove(c);
        Gui.Unsubscribe(c);
        if (c.PendingStart)
        {
            c.PendingStart = false;
            PendingStart.Remove(c);
        }
    }

    private void BeginFrame()
    {
        Clock.BeginFrame();
        var now = Clock.Now;
        var unscaled = Math.Max(0, now - _lastNow);
        _lastNow = now;
        var scaled = Math.Min(unscaled, MaximumDeltaTime) * Time.TimeScale;
        ScaledTime += scaled;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = (float)unscaled;
        Time.DeltaTime = (float)scaled;
        Time.TimeSinceStart = (float)ScaledTime;
        Time.UnscaledTime = (float)now;
        _fixedAccumulator += scaled;
    }

    private void PollBackend()
    {
        _events.Clear();
        Backend.Poll(_events);
        if (_events.Focus is { } focus && focus != Application.IsFocused)
        {
            Application.IsFocused = focus;
            DeliverAppEvent(CallbackMask.Focus, focus);
            Application.RaiseFocusChanged(focus);
        }
        if (_events.Pause is { } pause && pause != Application.IsPaused)
        {
            Application.IsPaused = pause;
            DeliverAppEvent(CallbackMask.Pause, pause);
            Application.RaisePauseChanged(pause);
        }
        if (_events.CloseRequested) Application.Quit(0);
    }

    private void DeliverAppEvent(CallbackMask kind, bool value)
    {
        foreach (var c in AppEventReceivers.ToArray())
        {
            if ((c.Callbacks & kind) == 0 || !c.IsActiveAndEnabled) continue;
            try
            {
                if (kind == CallbackMask.Focus) c.OnApplicationFocus(value);
                else c.OnApplicationPause(value);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{c.GetType().Name} on {c.Name}");
            }
        }
    }

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        if (_fixedAccumulator < step) return;
        var frameDelta = Time.DeltaTime;
        Time.InFixedStep = true;
        Time.DeltaTime = step;
        try
        {
            while (_fixedAccumulator >= step)
            {
                _fixedAccumulator -= step;
                _fixedUpdate.ForEach(static c => c.FixedUpdate());
                RunHooks(_fixedHooks, "a fixed-step hook (Engine.AddFixedStepHook)");
            }
        }
        finally
        {
            Time.InFixedStep = false;
            Time.DeltaTime = frameDelta;
        }
    }

    private void RunStarts()
    {
        while (PendingStart.Count > 0)
        {
            (PendingStart, _startBatch) = (_startBatch, PendingStart);
            foreach (var c in _startBatch)
            {
                if (!c.PendingStart) continue;
                c.PendingStart = false;
                if (c.IsDestroyed || !c.EnabledInEffect) continue;
                c.Started = true;
                Lifecycle.Guard(c, static c => c.Start());
                if (c.EnabledInEffect && !c.IsDestroyed) Subscribe(c);
            }
            _startBatch.Clear();
        }
    }

    private void RunDestroys()
    {
        if (DelayedDestroys.Count > 0)
        {
            for (var i = DelayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, due) = DelayedDestroys[i];
                if (ScaledTime < due) continue;
                DelayedDestroys.RemoveAt(i);
                Object.Destroy(obj);
            }
        }
        while (DestroyRequests.TryDequeue(out var obj))
        {
            try
            {
                obj.DestroyNow();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"destroying {obj.Name}");
            }
        }
    }

    private void DrawFrame() => RunHooks(_drawHooks, "a draw hook (Engine.AddDrawHook)");

    private void Pace(double frameStart)
    {
        if (Clock.IsFixed) return;
        var rate = Application.TargetFrameRate;
        // Headless runs without a target still rest a little, so a server loop does not spin a core.
        if (rate <= 0 && Backend is HeadlessBackend) rate = 60;
        if (rate <= 0 || (Application.VSyncCount > 0 && Backend is not HeadlessBackend)) return;
        var remaining = 1.0 / rate - (Clock.Now - frameStart);
        if (remaining > 0.001) Thread.Sleep(TimeSpan.FromSeconds(remaining));
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>Destroys every object (their destruction steps run), closes the stores and the backend.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            SceneManager.DestroyAll();
            Routines.StopAll();
        }
        finally
        {
            EngineLog.Info("Engine stopped.");
            // The media layer lets go of its textures while the backend can still free them.
            EngineProcessState.ResetAll();
            try { (Backend as IDisposable)?.Dispose(); } catch (Exception ex) { EngineLog.Exception(ex, "closing the backend"); }
            if (s_current == this) s_current = null;
        }
    }
}
