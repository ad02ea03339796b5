using AppKit;
using LuaKit;

namespace Orvex.Framework.LuaBridge;

/// <summary>Runs, on a worker thread during the launcher's progress fill, what the Lua start would otherwise do for the
/// first time on the main thread: a throwaway Lua environment registers and opens the native modules, reaches the
/// framework's common types and builds their object tables. The plain build compiles those methods there, and the
/// type members it collects are kept for the process; the game's own environment is untouched.</summary>
/// <remarks>It makes no engine object and runs no code of the types it names. The Lua start waits for it
/// (<see cref="Join"/>) before making the game's environment, so both never run at once; a warm-up that fails is
/// logged at debug and changes nothing.</remarks>
internal static class LuaStartWarmUp
{
    private static readonly ILog logger = LogManager.GetLogger("LuaStartWarmUp");
    private static readonly object s_lock = new();
    private static Thread? s_thread;
    private static bool s_started;

    /// <summary>The chunk the throwaway environment runs; a test may swap it for one that fails.</summary>
    internal static string Chunk = """
        local names = ...
        for i = 1, #names do require(names[i]) end
        local _ = CS.Orvex.Framework.FrameworkEnvironment, CS.EngineCore.GameObject, CS.UiKit.GRoot
        local c = CS.EngineCore.Color(0.5, 0.5, 0.5)
        return c.R + CS.EngineCore.Color.White.G
        """;

    /// <summary>Types whose objects every start hands to the scripts.</summary>
    private static readonly Type[] PreparedTypes =
    [
        typeof(FrameworkEnvironment),
        typeof(EngineCore.GameObject),
        typeof(UiKit.GRoot),
        typeof(UiKit.GComponent),
        typeof(UiKit.GGraph),
        typeof(UiKit.GTextField),
        typeof(UiKit.GButton),
        typeof(UiKit.EventListener),
        typeof(Network.HttpHelper),
        typeof(Platforms.EventService),
    ];

    /// <summary>Starts the warm-up once per process; later calls do nothing.</summary>
    internal static void Start()
    {
        lock (s_lock)
        {
            if (s_started) return;
            s_started = true;
            s_thread = new Thread(Run) { IsBackground = true, Name = "Lua warm-up" };
            s_thread.Start();
        }
    }

    /// <summary>True while a started warm-up has not ended.</summary>
    internal static bool IsRunning
    {
        get
        {
            lock (s_lock) return s_thread is { IsAlive: true };
        }
    }

    /// <summary>Waits for a started warm-up to end; returns at once when none runs.</summary>
    internal static void Join()
    {
        Thread? thread;
        lock (s_lock) thread = s_thread;
        thread?.Join();
    }

    /// <summary>Waits for a running warm-up and lets the next <see cref="Start"/> run one again (a test's new engine).</summary>
    internal static void Reset()
    {
        Join();
        lock (s_lock)
        {
            s_started = false;
            s_thread = null;
        }
    }

    private static void Run()
    {
        LuaEnv? env = null;
        try
        {
            env = new LuaEnv();
            foreach (var type in PreparedTypes) env.PrepareType(type);
            var names = env.NewTable();
            var count = 0;
            foreach (var (name, _) in FrameworkEnvironment.NativeModules)
                if (env.TryRegisterNativeModule(name)) names.Set(++count, name);
            env.AddLoader(static (ref string _) => null);
            foreach (var flag in FrameworkEnvironment.LuaFlags) env.Global.Set(flag, true);
            env.Load(Chunk, "warm-up").Call(names);
        }
        catch (Exception ex)
        {
            logger.Debug("The Lua warm-up stopped: " + ex.Message);
        }
        finally
        {
            env?.Dispose();
        }
        try
        {
            // The shared bundle decryptor is made by the Lua start, from the settings; a throwaway one loads the cipher.
            using var plain = new BundleKit.AesCtrStreamDecryptor(new byte[16], new byte[16]).Decrypt(new MemoryStream(new byte[16]));
            plain.ReadExactly(new byte[16]);
        }
        catch (Exception ex)
        {
            logger.Debug("The cipher warm-up stopped: " + ex.Message);
        }
        finally
        {
            env?.Dispose();
        }
        try
        {
            // The shared bundle decryptor is made by the Lua start, from the settings; a throwaway one loads the cipher.
            using var plain = new BundleKit.AesCtrStreamDecryptor(new byte[16], new byte[16]).Decrypt(new MemoryStream(new byte[16]));
            plain.ReadExactly(new byte[16]);
        }
        catch (Exception ex)
        {
            logger.Debug("The cipher warm-up stopped: " + ex.Message);
        }
    }
}
