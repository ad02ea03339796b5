using EngineCore;
using EngineCore.Backends.Raylib;

namespace Sdks.Tests.Support;

/// <summary>A headless engine on a fixed clock in a temporary data folder, with the stand-ins installed; restarts keep the folder.</summary>
internal sealed class StandInEngine : IDisposable
{
    private readonly bool _ownsFolder;

    public StandInEngine(SdkProfile? profile = null, string? dataDir = null, bool ownsFolder = false, (int Width, int Height)? window = null)
    {
        _ownsFolder = dataDir is null || ownsFolder;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "orvex-sdks-" + Guid.NewGuid().ToString("N"));
        ContentDir = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(ContentDir);
        Engine = Engine.Create(new EngineOptions
        {
            DataDir = DataDir,
            ContentDir = ContentDir,
            Headless = window is null,
            FixedFrameSeconds = window is null ? 0.02 : 1.0 / 60,
            LogToConsole = false,
            BackendFactory = window is { } size
                ? _ => TestWindow.Open(new RaylibWindowOptions { Width = size.Width, Height = size.Height, Resizable = false, Title = "Orvex stand-in screens" })
                : null,
        });
        if (window is { } design) Screen.SetDesignResolution(design.Width, design.Height);
        StandIns.Install(profile);
    }

    public Engine Engine { get; }

    public string DataDir { get; }

    public string ContentDir { get; }

    /// <summary>Stops this engine as a quitting game would and starts a new process's engine on the same data folder.</summary>
    public StandInEngine Restart(SdkProfile? profile = null)
    {
        Engine.Dispose();
        StandIns.SimulateNewProcess();
        return new StandInEngine(profile, DataDir, ownsFolder: _ownsFolder);
    }

    /// <summary>Waits for the stand-ins' worker thread, then runs frames until <paramref name="condition"/> holds.</summary>
    public void Settle(Func<bool>? condition = null)
    {
        Assert.True(StandIns.WaitForCallbacks(TimeSpan.FromSeconds(10)), "the stand-ins' worker thread did not go idle");
        Assert.True(Engine.RunUntil(condition ?? (() => true), 100), "the condition did not hold within 100 frames");
    }

    public void Dispose()
    {
        StandIns.WaitForCallbacks(TimeSpan.FromSeconds(10));
        if (Engine.CurrentOrNull == Engine) Engine.Dispose();
        StandIns.Profile = SdkProfile.Default;
        StandIns.Screens = null;
        if (_ownsFolder)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }
}
