using EngineCore;
using EngineCore.Backends.Headless;

namespace EngineCore.Tests.Support;

/// <summary>A headless engine on a fixed clock in a temporary data folder, removed on dispose.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(double frameSeconds = 0.1, string? dataDir = null, string? contentDir = null, IReadOnlyList<string>? buildScenes = null)
    {
        OwnsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "orvex-test-" + Guid.NewGuid().ToString("N"));
        ContentDir = contentDir ?? Path.Combine(DataDir, "content");
        Directory.CreateDirectory(ContentDir);
        Engine = Engine.Create(new EngineOptions
        {
            DataDir = DataDir,
            ContentDir = ContentDir,
            Headless = true,
            FixedFrameSeconds = frameSeconds,
            LogToConsole = false,
            BuildScenes = buildScenes,
        });
    }

    public Engine Engine { get; }

    public string DataDir { get; }

    public string ContentDir { get; }

    private bool OwnsDataDir { get; }

    public HeadlessBackend Backend => Engine.Headless!;

    public void Dispose()
    {
        Engine.Dispose();
        if (OwnsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }
}
