using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using AppKit;
using LuaKit;
using EngineCore;

namespace Orvex.Framework.LuaBridge;

/// <summary>Runs, on a worker thread during the launcher's progress fill, what the Lua start would otherwise do for the
/// first time on the main thread: a throwaway Lua environment builds the object tables of the framework's common types,
/// registers and opens the native modules and reaches a few types; a throwaway cipher loads the crypto code; then the
/// common types' methods and those of their bindings are compiled. The type members it collects are kept for the
/// process; the game's own environment is untouched.</summary>
/// <remarks>It makes no engine object and calls no code of the types it names. The Lua start waits until the throwaway
/// environment is gone (<see cref="Join"/>) before making the game's, so both never run at once; a step that fails is
/// logged at debug and changes nothing.</remarks>
internal static class LuaStartWarmUp
{
    private static readonly ILog logger = LogManager.GetLogger("LuaStartWarmUp");
    private static readonly object s_lock = new();
    private static Thread? s_thread;
    private static ManualResetEventSlim? s_luaDone;
    private static bool s_started;

    private const string DefaultChunk = """
        local names = ...
        for i = 1, #names do require(names[i]) end
        local _ = CS.Orvex.Framework.FrameworkEnvironment, CS.EngineCore.GameObject, CS.UiKit.GRoot
        local c = CS.EngineCore.Color(0.5, 0.5, 0.5)
        return c.R + CS.EngineCore.Color.White.G
        """;

    /// <summary>The chunk the throwaway environment runs; a test may swap it for one that fails.</summary>
    internal static string Chunk = DefaultChunk;

    /// <summary>Types whose objects every start hands to the scripts.</summary>
    [ProcessConstant("a fixed table of types")]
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
            var luaDone = s_luaDone = new ManualResetEventSlim();
            s_thread = new Thread(() => Run(luaDone)) { IsBackground = true, Name = "Lua warm-up" };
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

    /// <summary>Waits until a started warm-up is done with its Lua environment; returns at once when none runs. Its last
    /// step, compiling methods, may go on meanwhile: it shares nothing with the game's Lua.</summary>
    internal static void Join()
    {
        ManualResetEventSlim? luaDone;
        lock (s_lock) luaDone = s_luaDone;
        luaDone?.Wait();
    }

    /// <summary>Waits for a started warm-up to end, its compiling too.</summary>
    internal static void JoinAll()
    {
        Thread? thread;
        lock (s_lock) thread = s_thread;
        thread?.Join();
    }

    /// <summary>Waits for a running warm-up and lets the next <see cref="Start"/> run one again, with the usual chunk
    /// (a test's new engine).</summary>
    internal static void Reset()
    {
        JoinAll();
        lock (s_lock)
        {
            s_started = false;
            s_thread = null;
            s_luaDone = null;
            Chunk = DefaultChunk;
        }
    }

    private static void Run(ManualResetEventSlim luaDone)
    {
        try
        {
            WarmLua();
        }
        finally
        {
            luaDone.Set();
        }
        WarmCipher();
        Compile();
    }

    private static void WarmLua()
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
    }

    private static void WarmCipher()
    {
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

    // The plain build compiles a method on its first call: the prepared types' methods and those of their bindings
    // (each binding's bodies; the native entry stubs cannot be compiled ahead) are compiled here instead. The published
    // build has them precompiled; preparing them only resolves their entries.
    private static void Compile()
    {
        try
        {
            var types = new HashSet<Type>();
            foreach (var type in PreparedTypes)
                for (var t = type; t is not null && t != typeof(object); t = t.BaseType) types.Add(t);
            var bindings = types.Select(LuaKit.Binding.LuaBindings.BindingClassOf).OfType<Type>().ToList();
            foreach (var type in types.Concat(bindings))
            {
                const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;
                foreach (var method in type.GetMethods(all)) Prepare(method);
                foreach (var constructor in type.GetConstructors(all)) Prepare(constructor);
            }
        }
        catch (Exception ex)
        {
            logger.Debug("The methods' warm-up stopped: " + ex.Message);
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.DeclaringType!.ContainsGenericParameters) return;
        if (method.IsDefined(typeof(UnmanagedCallersOnlyAttribute), false)) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidProgramException or TypeLoadException or BadImageFormatException)
        {
            // One method that cannot be compiled ahead is compiled on its first call, as before.
        }
    }
}
