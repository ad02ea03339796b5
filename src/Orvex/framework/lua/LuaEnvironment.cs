using EngineCore;
using LuaKit;
using Orvex.Framework.LuaBridge.Loaders;

namespace Orvex.Framework.LuaBridge;

/// <summary>The game's one Lua environment and the tables scripts attach to the objects they extend.</summary>
/// <remarks>Main thread. The environment is made on first use and its per-frame step (<see cref="LuaKit.LuaEnv.Tick"/>)
/// runs as an engine pump. Scripts reach only <see cref="SetMetatable"/> and <see cref="GetMetatable"/>: closing the
/// state from inside a Lua call would pull it from under the running code.</remarks>
public static class LuaEnvironment
{
    /// <summary>Where the Lua step runs among the kit pumps: after HTTP, bundle and executor completions, so awaited
    /// tasks finished in this frame resume in it, and before tweens.</summary>
    public const int TickPumpOrder = 250;

    private static readonly object s_lock = new();
    private static LuaEnv? s_env;
    private static LuaMetatableCache? s_metatables;
    private static Engine? s_pumpedEngine;
    private static IDisposable? s_pump;
    private static readonly List<PathLoaderBase> s_loaders = new();
    private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

    /// <summary>The global Lua environment, made on first use; its step is pumped by the running engine.</summary>
    /// <exception cref="InvalidOperationException">Not on the main thread of a running engine.</exception>
    internal static LuaEnv LuaEnv
    {
        get
        {
            var env = Volatile.Read(ref s_env);
            if (env is null || env.IsDisposed)
            {
                lock (s_lock)
                {
                    env = s_env;
                    if (env is null || env.IsDisposed)
                    {
                        if (!Engine.IsMainThread)
                            throw new InvalidOperationException("The Lua environment is made on the engine's main thread; no engine runs on this thread.");
                        env = new LuaEnv();
                        Volatile.Write(ref s_env, env);
                    }
                }
            }
            EnsurePump();
            return env;
        }
    }

    /// <summary>Takes the Lua errors of script components' engine steps (Awake, Enable, Disable, Start, Destroy, the
    /// contacts) and of the frame functions with the step it was (as "\"Start\" of the script component game.Door on Door"), in place of the
    /// engine, which only logs them; null leaves them to the engine. Set by a run that counts them as its own failure
    /// (the desktop's Lua runner); cleared with the environment.</summary>
    internal static Action<LuaException, string>? StepFailureHandler { get; set; }

    /// <summary>Hands a Lua error of an engine step (named as <see cref="StepFailureHandler"/> shows it) to the run's
    /// handler; false when none is set, which leaves the error to the engine.</summary>
    internal static bool TakenByRun(LuaException error, string step)
    {
        if (StepFailureHandler is not { } handler) return false;
        handler(error, step);
        return true;
    }

    /// <summary>True while a Lua environment exists (made and not disposed).</summary>
    internal static bool IsCreated => Volatile.Read(ref s_env) is { IsDisposed: false };

    /// <summary>The cache of tables attached to extended objects, made on first use.</summary>
    internal static LuaMetatableCache Metatables
    {
        get
        {
            var cache = Volatile.Read(ref s_metatables);
            if (cache is { IsDisposed: false }) return cache;
            lock (s_lock)
            {
                cache = s_metatables;
                if (cache is null || cache.IsDisposed)
                {
                    cache = new LuaMetatableCache();
                    Volatile.Write(ref s_metatables, cache);
                }
                return cache;
            }
        }
    }

    /// <summary>True the first time <paramref name="key"/> is given in this environment's life: a warning about the
    /// scripts keyed so is then due, and not again until the environment is made anew.</summary>
    internal static bool FirstWarning(string key)
    {
        lock (s_lock) return s_warned.Add(key);
    }

    /// <summary>Adds a module loader to the environment; it is disposed with the environment.</summary>
    internal static void AddLoader(PathLoaderBase loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var env = LuaEnv;
        lock (s_lock) s_loaders.Add(loader);
        env.AddLoader(loader.Load);
    }

    /// <summary>Attaches the script's table to an object it extends, so the object's <c>GetMetatable</c> finds it.</summary>
    public static void SetMetatable(object target, LuaTable metatable) => Metatables.Set(target, metatable);

    /// <summary>The table a script attached to <paramref name="target"/>, or null.</summary>
    public static LuaTable? GetMetatable(object target) => Metatables.Get(target);

    /// <summary>Ends the scripts' messenger subscriptions and tweens, releases the attached tables, then closes the Lua environment and disposes its module loaders; the next
    /// use makes new ones.</summary>
    internal static void Dispose()
    {
        // Subscriptions and tweens that call Lua end before the environment does.
        LuaScriptHandles.EndAll();
        LuaMetatableCache? cache;
        LuaEnv? env;
        PathLoaderBase[] loaders;
        lock (s_lock)
        {
            cache = s_metatables;
            env = s_env;
            loaders = [.. s_loaders];
            s_loaders.Clear();
            s_metatables = null;
            s_env = null;
            s_pump?.Dispose();
            s_pump = null;
            s_pumpedEngine = null;
            StepFailureHandler = null;
            s_warned.Clear();
        }
        cache?.Dispose();
        env?.Dispose();
        foreach (var loader in loaders) loader.Dispose();
    }

    // A new engine (a test, a restarted process loop) gets the pump again.
    private static void EnsurePump()
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null || ReferenceEquals(Volatile.Read(ref s_pumpedEngine), engine)) return;
        lock (s_lock)
        {
            if (ReferenceEquals(s_pumpedEngine, engine)) return;
            s_pump?.Dispose();
            s_pump = engine.AddPump(TickPumpOrder, Tick);
            s_pumpedEngine = engine;
        }
    }

    private static void Tick()
    {
        var env = Volatile.Read(ref s_env);
        if (env is { IsDisposed: false }) env.Tick();
    }
}
