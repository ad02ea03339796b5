using EngineCore;
using EngineCore.Backends.Raylib;
using Orvex.DevServer;
using Orvex.Framework;
using Sdks;

namespace Orvex.Desktop;

/// <summary>The game executable: reads the command line, opens the window (or runs headless), starts the executor,
/// the SDK stand-ins and, for the "local" environment, the development server, then loads the first scene and runs.</summary>
/// <remarks>Exit codes: 0 when the run ends as asked, 1 when start-up fails, 2 for a bad command line or a UI script
/// that failed, 3 when the window cannot open.</remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        EngineOptions options;
        DesktopOptions desktop;
        UiScriptRunner? script = null;
        try
        {
            options = EngineOptions.Parse(args, new EngineOptions { Headless = false });
            desktop = DesktopOptions.Parse(options.Remaining, out var rest);
            options = options with { Remaining = rest };
            if (desktop.UiScriptPath is { } file) script = new UiScriptRunner(UiScriptCommand.Parse(File.ReadAllText(file), file), file);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        if (!options.Headless)
        {
            if (DisplayProbe.WhyUnavailable() is { } reason)
            {
                Console.Error.WriteLine($"The game window cannot open. {reason}");
                return 3;
            }
            options = options with { BackendFactory = _ => new RaylibBackend() };
        }
        using var engine = Engine.Create(options);
        AppKit.Executors.Install();
        IReadOnlyList<string> unknown;
        try
        {
            unknown = StandIns.UseCommandLine(options.Remaining);
        }
        catch (Exception ex) when (ex is ArgumentException or SdkProfileException or IOException)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"Unknown option {unknown[0]}.");
            return 2;
        }
        StandIns.Install();
        foreach (var (key, value) in desktop.Settings) FrameworkEnvironment.Config.SetProperty(key, value);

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
            if (script is not null) engine.AddPump(UiScriptRunner.PumpOrder, script.Step);
            if (SceneManager.SceneCountInBuildSettings > 0) SceneManager.LoadScene(0);
            return engine.Run();
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void AddRunLimits(Engine engine, EngineOptions options, DesktopOptions desktop)
    {
        if (desktop.ScreenshotPath is { } screenshot)
        {
            var frame = Math.Max(1, options.Frames ?? 1);
            // Asked for during the frame, written once that frame is drawn.
            engine.AddPump(int.MaxValue, () =>
            {
                if (Time.FrameCount == frame) ScreenCapture.CaptureScreenshot(screenshot);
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
}
