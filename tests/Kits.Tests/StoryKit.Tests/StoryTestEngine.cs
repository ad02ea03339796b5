using EngineCore;

namespace StoryKit.Tests;

/// <summary>A headless engine at 0.1 s a frame whose story state (manager callbacks, say dialog) is forgotten after.</summary>
public sealed class StoryTestEngine() : TestEngine(0.1), IDisposable
{
    public string LogText() =>
        EngineLog.LogFilePath is { } path && File.Exists(path)
            ? new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)).ReadToEnd()
            : "";

    public new void Dispose()
    {
        FlowchartManager.Instance.Dispose();
        TweenKit.TweenManager.Default.Dispose();
        base.Dispose();
    }
}
