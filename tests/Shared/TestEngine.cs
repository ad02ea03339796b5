using EngineCore;
using EngineCore.Backends.Headless;

namespace Orvex.Testing;

/// <summary>A headless engine on a fixed clock in a temporary data folder, removed on dispose; a test project with
/// other defaults or helpers derives its own.</summary>
public class TestEngine : IDisposable
{
    /// <summary>An engine at 0.02 s a frame in a new data folder.</summary>
    public TestEngine()
        : this(0.02)
    {
    }

    /// <summary>An engine at the frame time given; a data folder the test passes is the test's to remove.</summary>
    public TestEngine(double frameSeconds, string? dataDir = null, string? contentDir = null, IReadOnlyList<string>? buildScenes = null)
    {
        OwnsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "orvex-" + typeof(TestEngine).Assembly.GetName().Name + "-" + Guid.NewGuid().ToString("N"));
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

    public HeadlessBackend Backend => Engine.Headless!;

    private bool OwnsDataDir { get; }

    /// <summary>Steps frames until the condition holds; worker threads get a moment between frames.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"The condition did not hold within {seconds} s.");
            Engine.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (OwnsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }
}
