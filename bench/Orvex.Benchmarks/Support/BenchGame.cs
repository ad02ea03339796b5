using EngineCore;

namespace Orvex.Benchmarks.Support;

/// <summary>A headless engine at 60 frames a second over a temporary folder whose content configures a game with a
/// loopback root, for benchmarks of the framework's services; disposing it removes the folder.</summary>
internal sealed class BenchGame : IDisposable
{
    private readonly string _dir;

    /// <summary>Makes the folder (its name starts with <paramref name="folderPrefix"/>) and starts the engine on it.</summary>
    public BenchGame(string folderPrefix)
    {
        _dir = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        var resources = Path.Combine(_dir, "content", Resources.FolderName);
        Directory.CreateDirectory(resources);
        File.WriteAllText(Path.Combine(resources, "application.properties"), "application.env = bench\napplication.bench.root = http://127.0.0.1:9\n");
        File.WriteAllText(Path.Combine(resources, "application.android.properties"), "");
        Engine = EngineCore.Engine.Create(new EngineOptions
        {
            DataDir = Path.Combine(_dir, "data"),
            ContentDir = Path.Combine(_dir, "content"),
            Headless = true,
            FixedFrameSeconds = 1.0 / 60,
            LogToConsole = false,
        });
    }

    public EngineCore.Engine Engine { get; }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
