using EngineCore;
using EngineCore.Backends.Raylib;
using Orvex.DevServer;
using Orvex.Framework;
using Sdks;
using UiKit;

namespace Orvex.Desktop;

/// <summary>The game executable: reads and checks the whole command line, opens the window (or runs headless), starts
/// the executor, the SDK stand-ins and, for the "local" environment, the development server, then loads the first
/// scene (or runs a Lua file) and runs.</summary>
/// <remarks>Exit codes: 0 when the run ends as asked (129 after SIGHUP, 130 after SIGINT, 143 after SIGTERM), 1 when
/// start-up fails or a Lua file (or a script component in its run) raised, 2 for a bad command line or a UI script
/// that failed, 3 when the window cannot open.</remarks>
public static class Program
{
    /// <summary>The scene object of the launcher's loading screen, whose first drawn frame a --screenshot run writes.</summary>
    public const string LoadingScreenObject = "LoadingScreen";

    public static int Main(string[] args)
    {
        GameCommandLine line;
        try
        {
            line = GameCommandLine.Parse(args);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or IOException or UnauthorizedAccessException or SdkProfileException)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("Run with --help for the options.");
            return 2;
        }
        if (line.Desktop.Help)
        {
            Console.Out.Write(HelpText.Text);
            return 0;
        }
        var options = line.Engine;
        var desktop = line.Desktop;
        if (!options.Headless) SayVirtualScreen();
        // A Lua run's standard output is the chunk's own (its print and io.write go through C's stdout); the
        // engine's log lines, written through the managed console, go to standard error instead.
        if (desktop.LuaFile is not null) Console.SetOut(Console.Error);
        if (!options.Headless)
        {
            if (DisplayProbe.WhyUnavailable() is { } reason)
            {
                Console.Error.WriteLine($"The game window cannot open. {reason}");
                return 3;
            }
            options = options with { BackendFactory = _ => new RaylibBackend() };
        }
        StartupJitProfile.Start(options.DataDir, desktop.LuaFile is null ? StartupJitProfile.GameProfile : StartupJitProfile.LuaProfile);
        using var signals = new QuitSignals();
        using var engine = StartEngine(options);
        if (engine is null) return 1;
        engine.AddPump(QuitSignals.PumpOrder, signals.Step);
        AppKit.Executors.Install();
        StandIns.Install();
        foreach (var (key, value) in desktop.Settings) FrameworkSettings.Set(key, value);
        // A UI script plays against a --lua chunk's game as against the launcher's.
        if (line.Script is { } script) engine.AddPump(UiScriptRunner.PumpOrder, script.Step);

        if (desktop.LuaFile is { } lua)
        {
            var runner = new LuaRunner(lua, desktop.LuaArguments, line.Script);
            engine.AddPump(LuaRunner.PumpOrder, runner.Step);
            AddRunLimits(engine, options, desktop);
            runner.Start();
            var code = engine.Run();
            // Closing destroys the scene's objects; a component's Destroy that raises counts too.
            engine.Dispose();
            return runner.ExitCode(code);
        }

        DevServerHost? server = null;
        try
        {
            if (desktop.EmbeddedServer) server = EmbeddedServer.StartIfLocal();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"The development server could not start: {ex.Message}");
            return 1;
        }
        try
        {
            AddRunLimits(engine, options, desktop);
            if (SceneManager.SceneCountInBuildSettings > 0) SceneManager.LoadScene(0);
            return engine.Run();
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // Set by ./run when it starts a virtual screen for the window.
    private const string VirtualScreenVariable = "ORVEX_VIRTUAL_SCREEN";

    // Said by the game, not by ./run, once the command line is read: a refused line shows only its error.
    private static void SayVirtualScreen()
    {
        if (Environment.GetEnvironmentVariable(VirtualScreenVariable) is not { Length: > 0 } screen) return;
        Console.Error.WriteLine($"No display: the game runs under a virtual screen ({screen}); nothing shows, use --screenshot or --ui-script to see it.");
    }

    // A data folder that cannot even be made ends the start with one line, not an unhandled exception.
    private static Engine? StartEngine(EngineOptions options)
    {
        try
        {
            return Engine.Create(options);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The game cannot start: {ex.Message}");
            return null;
        }
    }

    private static void AddRunLimits(Engine engine, EngineOptions options, DesktopOptions desktop)
    {
        if (desktop.ScreenshotPath is { } screenshot)
        {
            var taken = false;
            // Asked for during the frame, written once that frame is drawn.
            engine.AddPump(int.MaxValue, () =>
            {
                if (taken) return;
                if (options.Frames is { } frame ? Time.FrameCount != Math.Max(1, frame) : !ShowsLoadingScreen()) return;
                ScreenCapture.CaptureScreenshot(screenshot);
                taken = true;
            });
        }
        if (desktop.QuitAfterSeconds is { } seconds)
        {
            engine.AddPump(int.MaxValue, () =>
            {
                if (Time.RealtimeSinceStartup >= seconds) Application.Quit(0);
            });
        }
    }

    private static bool ShowsLoadingScreen() =>
        SceneManager.FindObjectsOfType<UIPanel>().Any(p => p.GameObject.Name == LoadingScreenObject && p.Ui is { IsShown: true });
}
