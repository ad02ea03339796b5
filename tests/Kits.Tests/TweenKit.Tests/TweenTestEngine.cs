using EngineCore;

namespace TweenKit.Tests;

/// <summary>A headless engine whose frames last 0.1 s, in a temporary folder removed on dispose.</summary>
public sealed class TweenTestEngine : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "orvex-tween-" + Guid.NewGuid().ToString("N"));

    public TweenTestEngine()
    {
        Engine = Engine.Create(new EngineOptions
        {
            DataDir = _dataDir,
            ContentDir = Path.Combine(_dataDir, "content"),
            Headless = true,
            FixedFrameSeconds = 0.1,
            LogToConsole = false,
        });
    }

    public Engine Engine { get; }

    public string LogText() =>
        EngineLog.LogFilePath is { } path && File.Exists(path)
            ? new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)).ReadToEnd()
            : "";

    public void Dispose()
    {
        TweenManager.Default.Dispose();
        Engine.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
