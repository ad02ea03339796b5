using System.Text;
using LuaKit.Interop;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Cli;

/// <summary>Runs a script file the way the command line does, writing to the given outputs; returns the exit code.</summary>
public static class ScriptRunner
{
    /// <summary>The longest time the runner keeps ticking for Lua coroutines that wait on C# tasks.</summary>
    public static readonly TimeSpan AwaitLimit = TimeSpan.FromSeconds(30);

    /// <summary>Runs the script with <c>print</c> writing text to <paramref name="stdout"/>.</summary>
    public static int Run(string file, IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr) =>
        Run(file, args, PrintOutput.Of(stdout), stderr);

    /// <summary>Runs the script with <c>print</c> writing the bytes of its lines to <paramref name="stdout"/> as they
    /// are, whether or not they are UTF-8.</summary>
    public static int Run(string file, IReadOnlyList<string> args, Stream stdout, TextWriter stderr) =>
        Run(file, args, PrintOutput.Of(stdout), stderr);

    private static int Run(string file, IReadOnlyList<string> args, PrintOutput stdout, TextWriter stderr)
    {
        if (!File.Exists(file))
        {
            stderr.WriteLine($"LuaKit.Cli: script not found: {file}");
            return 1;
        }
        using var env = new LuaEnv();
        try
        {
            env.RegisterNativeModules();
            env.AddLoader(new LuaFolderLoader(Path.GetDirectoryName(Path.GetFullPath(file))!).AsLoader());
            InstallPrint(env, stdout);
            var argTable = env.NewTable();
            argTable[0L] = file;
            for (int i = 0; i < args.Count; i++) argTable[(long)(i + 1)] = args[i];
            env.Global["arg"] = argTable;
            var chunk = env.Load(File.ReadAllText(file, Encoding.UTF8), file);
            chunk.Call(args.Cast<object?>().ToArray());
            var deadline = DateTime.UtcNow + AwaitLimit;
            while (env.PendingAwaits > 0 && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(1);
                env.Tick();
            }
            stdout.Flush();
            return 0;
        }
        catch (LuaException e)
        {
            stdout.Flush();
            stderr.WriteLine(e.Message);
            if (e.LuaTraceback.Length > 0) stderr.WriteLine(e.LuaTraceback);
            return 1;
        }
    }

    private static void InstallPrint(LuaEnv env, PrintOutput stdout)
    {
        var write = env.NewTable();
        var L = env.State;
        write.PushOnto(L);
        LuaCallbacks.SetFunction(L, -1, "line", state =>
        {
            stdout.Line(LuaApi.ToBytes(state, 1));
            return 0;
        });
        lua_pop(L, 1);
        env.Load("""
            local out, tostring, concat = ...
            print = function(...)
              local n = select("#", ...)
              local parts = {}
              for i = 1, n do parts[i] = tostring((select(i, ...))) end
              out.line(concat(parts, "\t", 1, n))
            end
            """, "print").Call(write, env.Global["tostring"], env.Global.Get<LuaTable>("table")!["concat"]);
    }
}
