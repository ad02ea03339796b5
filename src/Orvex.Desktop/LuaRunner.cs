using EngineCore;
using LuaKit;
using Orvex.Framework;
using Orvex.Framework.LuaBridge;

namespace Orvex.Desktop;

/// <summary>Runs a Lua file as a chunk over the game's bindings and native modules (<c>--lua FILE [ARGS...]</c>), as the
/// standalone Lua would: <c>arg</c> holds the file and its arguments, which the chunk also gets as <c>...</c>.</summary>
/// <remarks>Main thread. Frames keep running while coroutines the chunk started wait (for a task or the next frame);
/// the run ends with exit code 0 once none waits (and a UI script that drives the run has played its commands), or 1
/// with the Lua message and traceback when the chunk, one of them, a step of a script component (Awake, Enable, Start,
/// a contact, …) or a draw hook it added raises. <c>require</c> finds modules beside the file (a.b is a/b.lua), and
/// the class helper of script components ("framework.System") beside the game.</remarks>
public sealed class LuaRunner
{
    /// <summary>The exit code of a chunk that raised.</summary>
    public const int FailureExitCode = 1;

    /// <summary>The pump order: right after the Lua step, which resumes the waiting coroutines.</summary>
    public const int PumpOrder = LuaEnvironment.TickPumpOrder + 1;

    private readonly string _file;
    private readonly IReadOnlyList<string> _arguments;
    private readonly UiScriptRunner? _script;
    private LuaEnv? _env;
    private LuaTable? _tasks;
    private int _checked;
    private bool _failed;

    // Lua's print writes through C's stdout; line buffering keeps it in order with the game's own lines.
    private const string TrackTasks = """
        io.stdout:setvbuf('line')
        local tasks, start = {}, async
        function async(fn, ...)
          local task = start(fn, ...)
          tasks[#tasks + 1] = task
          return task
        end
        return tasks
        """;

    /// <summary>A runner of <paramref name="file"/> (as given on the command line) with the chunk's arguments; a UI
    /// script that plays against the chunk's game keeps the run going until its last command has run.</summary>
    public LuaRunner(string file, IReadOnlyList<string> arguments, UiScriptRunner? script = null)
    {
        _file = file;
        _arguments = arguments;
        _script = script;
    }

    /// <summary>Sets up the framework's Lua environment and runs the chunk up to its end or its first wait.</summary>
    public void Start()
    {
        FrameworkEnvironment.InitLuaEnvironment(new LuaFolderLoader(Path.GetDirectoryName(Path.GetFullPath(_file))!).AsLoader());
        var env = _env = LuaEnvironment.LuaEnv;
        env.AddLoader(new GameLuaModules().Load);
        env.CoroutineFailed += error => Fail(error);
        LuaEnvironment.StepFailureHandler = Fail;
        Engine.Current.HookFailureHandler = (error, hook) =>
        {
            if (error is not LuaException lua) return false;
            Fail(lua, hook);
            return true;
        };
        try
        {
            // Tasks the chunk starts are kept, so one that raises ends the run even when nothing awaits it.
            _tasks = (LuaTable)env.DoString(TrackTasks, "lua runner")[0]!;
            var arg = env.NewTable();
            arg.Set(-1, Environment.ProcessPath ?? "Orvex.Desktop");
            arg.Set(0, _file);
            for (var i = 0; i < _arguments.Count; i++) arg.Set(i + 1, _arguments[i]);
            env.Global.Set("arg", arg);
            var chunk = env.Load(File.ReadAllText(_file), _file);
            chunk.Call([.. _arguments]);
        }
        catch (LuaException ex)
        {
            Fail(ex);
        }
    }

    /// <summary>Ends the run once no coroutine of the chunk waits; a pump of the engine.</summary>
    public void Step()
    {
        if (_env is not { IsDisposed: false } env || _tasks is null) return;
        for (var n = _tasks.Length; _checked < n; _checked++)
        {
            if (_tasks[_checked + 1] is not LuaTask task) continue;
            if (!task.IsCompleted) break;
            if (task.IsFaulted && task.AsTask().Exception?.InnerException is LuaException failure)
            {
                Fail(failure);
                return;
            }
        }
        if (env.PendingAwaits == 0 && _checked == _tasks.Length && _script is not { IsDone: false }) Application.Quit(0);
    }

    /// <summary>The run's exit code, given the engine's: <see cref="FailureExitCode"/> once anything raised, even in the
    /// frame that ended the run or in a component's Destroy as the engine closes.</summary>
    public int ExitCode(int engineExitCode) => _failed ? FailureExitCode : engineExitCode;

    // The first failure is the run's: the Lua message (FILE:LINE: …), the step it broke when a component's, the Lua
    // traceback, and the C# frames only of a C# exception that a bound call raised.
    private void Fail(LuaException ex, string? step = null)
    {
        if (_failed) return;
        _failed = true;
        Console.Out.Flush();
        Console.Error.WriteLine(ex.Message);
        if (step is not null) Console.Error.WriteLine($"  in {step}");
        if (ex.LuaTraceback.Length > 0) Console.Error.WriteLine(ex.LuaTraceback);
        if (ex.InnerException is { StackTrace: { } trace } inner and not LuaException)
        {
            // The bindings' own frames say nothing the Lua traceback does not.
            var frames = trace.Split(Environment.NewLine).Where(f => !f.TrimStart().StartsWith("at LuaKit.", StringComparison.Ordinal));
            Console.Error.WriteLine($"raised in C# as {inner.GetType().FullName}:{Environment.NewLine}{string.Join(Environment.NewLine, frames)}");
        }
        Application.Quit(FailureExitCode);
    }
}
