using EngineCore.Backends.Raylib;

namespace EngineCore.Tests.Support;

/// <summary>An engine with a real raylib window on a fixed clock, in a temporary data folder; the window's size is
/// the design resolution, so screen pixels and design pixels agree.</summary>
public sealed class WindowEngine : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "orvex-window-" + Guid.NewGuid().ToString("N"));

    public WindowEngine(int width = 640, int height = 360)
    {
        Engine = Engine.Create(new EngineOptions
        {
            DataDir = _dataDir,
            ContentDir = _dataDir,
            Headless = false,
            FixedFrameSeconds = 1.0 / 60,
            LogToConsole = false,
            BackendFactory = _ => TestWindow.Open(new RaylibWindowOptions { Width = width, Height = height, Resizable = false, Title = "Orvex test" }),
        });
        Screen.SetDesignResolution(width, height);
    }

    public Engine Engine { get; }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
