using System.Diagnostics;
using System.Globalization;
using EngineCore;
using LuaKit;
using Orvex.Framework;
using Orvex.Framework.LuaBridge;
using UiKit;

namespace Orvex.Desktop;

/// <summary>Plays a UI script against the running game, one command after another, each frame as far as it can.</summary>
/// <remarks>Main thread: a pump of the engine. A wait that does not come true within its time (30 s of real time
/// unless --ui-wait says otherwise) ends the run with exit code 2 and a message naming what did not appear. Object
/// paths are the scene object of a UI panel (or the name of a view the scripts show) followed by the names of the
/// view's children, separated by "/"; a number picks a list's item.</remarks>
public sealed class UiScriptRunner
{
    /// <summary>The exit code of a run whose script failed.</summary>
    public const int FailureExitCode = 2;

    /// <summary>How long a wait may take unless the command line says otherwise.</summary>
    public static readonly TimeSpan DefaultWaitTimeout = TimeSpan.FromSeconds(30);

    private readonly IReadOnlyList<UiScriptCommand> _commands;
    private readonly string _file;
    private readonly TimeSpan _waitTimeout;
    private readonly Stopwatch _waiting = new();
    private readonly HashSet<string> _moduleFolders = new(StringComparer.Ordinal);
    private LuaEnv? _moduleEnv;
    private int _next;

    /// <summary>Makes a runner of the commands read from <paramref name="file"/>, whose waits each take at most
    /// <paramref name="waitTimeout"/>.</summary>
    public UiScriptRunner(IReadOnlyList<UiScriptCommand> commands, string file, TimeSpan waitTimeout)
    {
        _commands = commands;
        _file = file;
        _waitTimeout = waitTimeout;
    }

    /// <summary>Whether every command has run.</summary>
    public bool IsDone => _next >= _commands.Count;

    /// <summary>The pump order: after the UI root has handled the frame's input.</summary>
    public const int PumpOrder = 1000;

    /// <summary>Runs the commands that can run in this frame.</summary>
    public void Step()
    {
        while (_next < _commands.Count && !Application.IsQuitting)
        {
            var command = _commands[_next];
            try
            {
                if (!Run(command))
                {
                    if (!_waiting.IsRunning) _waiting.Restart();
                    if (_waiting.Elapsed > _waitTimeout)
                        Fail(command, $"did not appear within {_waitTimeout.TotalSeconds:0.###} s; {Shown(command)}");
                    return;
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IOException or LuaException)
            {
                Fail(command, ex.Message);
                // Where a script failed: its traceback names the module files and lines.
                if (ex is LuaException { LuaTraceback.Length: > 0 } lua) Console.Error.WriteLine(lua.LuaTraceback);
                return;
            }
            _waiting.Reset();
            _next++;
            // The shot is taken once this frame is drawn; the commands after it must not change that frame.
            if (command.Verb == "screenshot") return;
        }
    }

    // Said once, on standard error; the run then ends.
    private void Fail(UiScriptCommand command, string why)
    {
        Console.Error.WriteLine($"{_file}:{command.Line}: {command}: {why}.");
        Application.Quit(FailureExitCode);
    }

    // What the screen shows instead of what a wait waited for.
    private static string Shown(UiScriptCommand wait)
    {
        if (wait.Arguments[0] == "page")
        {
            var pages = Views().SelectMany(v => v.Controllers).Select(c => $"{c.Name}={c.SelectedPage}").Distinct().ToList();
            return pages.Count == 0 ? "no view on the screen has a controller" : "the pages shown: " + string.Join(", ", pages);
        }
        var distinct = ShownTexts(GRoot.Instance).Where(t => t.Length > 0).Distinct().ToList();
        if (distinct.Count == 0) return "no text is shown";
        const int most = 20;
        var listed = string.Join(", ", distinct.Take(most).Select(t => $"\"{Shorten(t)}\""));
        return "the texts shown: " + listed + (distinct.Count > most ? $" and {distinct.Count - most} more" : "");
    }

    private static string Shorten(string text)
    {
        var line = text.ReplaceLineEndings(" ");
        return line.Length <= 60 ? line : line[..57] + "...";
    }

    // True when the command is done; false while a wait is not yet true.
    private bool Run(UiScriptCommand c)
    {
        var a = c.Arguments;
        switch (c.Verb)
        {
            case "wait" when a[0] == "page":
                return Views().Any(v => v.GetController(a[1])?.SelectedPage == a[2]);
            case "wait":
                return ShownTexts(GRoot.Instance).Any(t => t.Contains(a[1], StringComparison.Ordinal));
            case "click":
                var target = Find(a[0]);
                if (target is GButton button) button.FireClick();
                else target.OnClick.BubbleCall();
                return true;
            case "type":
                if (Find(a[0]) is not GTextInput input) throw new InvalidOperationException($"\"{a[0]}\" is not a text input");
                input.Text = a[1];
                return true;
            case "pause": Backend().SimulatePause(true); return true;
            case "resume": Backend().SimulatePause(false); return true;
            case "focus": Backend().SimulateFocus(a[0] == "on"); return true;
            case "network":
                Application.SetNetworkOverride(a[0] == "none" ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork);
                return true;
            case "screenshot": ScreenCapture.CaptureScreenshot(Path.GetFullPath(a[0])); return true;
            case "lua": RunLua(a[0]); return true;
            case "probe": ProbeRestart(a.Count > 1 ? int.Parse(a[1], CultureInfo.InvariantCulture) : 0); return true;
            case "quit": Application.Quit(0); return true;
            default: throw new InvalidOperationException("unknown command");
        }
    }

    // The game's own Lua environment, as its scripts see it; only once the launcher has started Lua. As with --lua,
    // arg[0] is the file and require finds modules beside it (after the game's own loaders).
    private void RunLua(string file)
    {
        if (!LuaEnvironment.IsCreated) throw new InvalidOperationException("the game's Lua environment is not running");
        var env = LuaEnvironment.LuaEnv;
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        if (!ReferenceEquals(env, _moduleEnv))
        {
            // A restart makes a new environment without the folders added to the old one.
            _moduleEnv = env;
            _moduleFolders.Clear();
        }
        if (_moduleFolders.Add(folder)) env.AddLoader(new LuaFolderLoader(folder).AsLoader());
        using var arg = env.NewTable();
        arg.Set(0, file);
        // The game's own arg (a --lua run's) comes back once the chunk has run.
        var before = env.Global.Get("arg");
        env.Global.Set("arg", arg);
        try
        {
            env.DoString(File.ReadAllText(file), file);
        }
        finally
        {
            env.Global.Set("arg", before);
            (before as IDisposable)?.Dispose();
        }
    }

    // Writes a line as each restart step starts, and breaks the step numbered failStep (0: none).
    private static void ProbeRestart(int failStep) => FrameworkEnvironment.RestartStepStarting = step =>
    {
        Console.Out.WriteLine($"restart step {step} at frame {Time.FrameCount}");
        Console.Out.Flush();
        if (step == failStep) throw new InvalidOperationException($"a failure the UI script put into restart step {step}");
    };

    private static EngineCore.Backends.Headless.HeadlessBackend Backend() =>
        Engine.Current.Headless ?? throw new InvalidOperationException("pause, resume and focus are played in --headless runs only");

    // The views on the screen: those of the scene's panels and those the scripts show themselves.
    private static IEnumerable<GComponent> Views()
    {
        var root = GRoot.Instance;
        for (var i = 0; i < root.NumChildren; i++)
            if (root.GetChildAt(i) is GComponent { IsShown: true } view) yield return view;
    }

    // The texts of the shown text fields under view, depth first.
    private static IEnumerable<string> ShownTexts(GComponent view)
    {
        for (var i = 0; i < view.NumChildren; i++)
        {
            var child = view.GetChildAt(i);
            if (!child.IsShown) continue;
            if (child is GTextField field) yield return field.Text;
            if (child is GComponent inner)
            {
                foreach (var text in ShownTexts(inner)) yield return text;
            }
        }
    }

    private static GObject Find(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var panels = SceneManager.FindObjectsOfType<UIPanel>();
        var panel = panels.FirstOrDefault(p => p.GameObject.Name == parts[0]);
        GObject current = (panel is null ? Views().FirstOrDefault(v => v.Name == parts[0]) : panel.Ui)
            ?? throw new InvalidOperationException($"there is no UI panel object or shown view \"{parts[0]}\"; the UI panel objects: "
                + $"{Listed(panels.Select(p => p.GameObject.Name))}; the shown views: {Listed(Views().Where(v => !panels.Any(p => p.Ui == v)).Select(v => v.Name))}");
        for (var i = 1; i < parts.Length; i++)
        {
            // Named as the script wrote it, not by the view's own name.
            var at = string.Join('/', parts.Take(i));
            var part = parts[i];
            if (current is not GComponent component) throw new InvalidOperationException($"\"{at}\" has no children");
            current = (current is GList list && int.TryParse(part, out var index) && index >= 0 && index < list.NumItems
                    ? list.GetChildAt(index)
                    : component.GetChild(part))
                ?? throw new InvalidOperationException($"\"{at}\" has no child \"{part}\"; {Children(component)}");
        }
        return current;
    }

    private static string Children(GComponent component)
    {
        if (component.NumChildren == 0) return "it has no children";
        var names = Enumerable.Range(0, component.NumChildren).Select(i => component.GetChildAt(i).Name).ToList();
        var unnamed = names.Count(n => n.Length == 0);
        var named = Listed(names.Where(n => n.Length > 0));
        var listed = unnamed == 0 ? named : names.Count == unnamed ? $"{unnamed} unnamed" : $"{named} and {unnamed} unnamed";
        return component is GList ? $"its items are 0 to {component.NumChildren - 1}: {listed}" : $"its children: {listed}";
    }

    private static string Listed(IEnumerable<string> names)
    {
        var list = names.Distinct().Select(n => $"\"{n}\"").ToList();
        return list.Count == 0 ? "none" : string.Join(", ", list);
    }
}
