using EngineCore;
using EngineCore.Backends.Raylib;

namespace Orvex.Desktop;

/// <summary>The game executable: reads the command line, opens the window (or runs headless), loads the first
/// scene and runs frames. Options beyond the engine's: --screenshot PATH writes the last frame of --frames N as PNG.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        EngineOptions options;
        string? screenshot;
        try
        {
            options = EngineOptions.Parse(args, new EngineOptions { Headless = false });
            screenshot = TakeScreenshotOption(options.Remaining, out var rest);
            options = options with { Remaining = rest };
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        if (options.Remaining.Count > 0)
        {
            Console.Error.WriteLine($"Unknown option {options.Remaining[0]}.");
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
        if (screenshot is not null)
        {
            var frame = Math.Max(1, options.Frames ?? 1);
            // Asked for during the frame, written once that frame is drawn.
            engine.AddPump(int.MaxValue, () =>
            {
                if (Time.FrameCount == frame) ScreenCapture.CaptureScreenshot(screenshot);
            });
        }
        if (SceneManager.SceneCountInBuildSettings > 0) SceneManager.LoadScene(0);
        return engine.Run();
    }

    private static string? TakeScreenshotOption(IReadOnlyList<string> args, out List<string> rest)
    {
        rest = [];
        string? path = null;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] != "--screenshot")
            {
                rest.Add(args[i]);
                continue;
            }
            if (i + 1 >= args.Count) throw new ArgumentException("The option --screenshot needs a file path.");
            path = Path.GetFullPath(args[++i]);
        }
        return path;
    }
}
