using EngineCore;

namespace Orvex.Testing;

/// <summary>A headless engine on a fixed clock in a temporary data folder, removed on dispose.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "orvex-" + typeof(TestEngine).Assembly.GetName().Name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(DataDir, "content"));
        Engine = Engine.Create(new EngineOptions
        {
            DataDir = DataDir,
            ContentDir = Path.Combine(DataDir, "content"),
            Headless = true,
            FixedFrameSeconds = 0.02,
            LogToConsole = false,
        });
    }

    public Engine Engine { get; }

    public string DataDir { get; }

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
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
