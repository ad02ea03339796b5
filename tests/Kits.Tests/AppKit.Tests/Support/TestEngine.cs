using EngineCore;

namespace AppKit.Tests.Support;

/// <summary>A headless engine on a fixed clock in a temporary folder, removed on dispose.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(double frameSeconds = 0.1, string? dataDir = null)
    {
        OwnsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "orvex-appkit-" + Guid.NewGuid().ToString("N"));
        ContentDir = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(ContentDir, Resources.FolderName));
        Engine = Engine.Create(new EngineOptions
        {
            DataDir = DataDir,
            ContentDir = ContentDir,
            Headless = true,
            FixedFrameSeconds = frameSeconds,
            LogToConsole = false,
        });
    }

    public Engine Engine { get; }

    public string DataDir { get; }

    public string ContentDir { get; }

    private bool OwnsDataDir { get; }

    /// <summary>Writes a file under the content's "Resources/" folder.</summary>
    public void WriteResource(string relativePath, string text)
    {
        var path = Path.Combine(ContentDir, Resources.FolderName, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>The engine log written so far.</summary>
    public string[] LogLines() =>
        File.Exists(EngineLog.LogFilePath) ? ReadShared(EngineLog.LogFilePath!) : [];

    public void Dispose()
    {
        Engine.Dispose();
        if (OwnsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
}
