using EngineCore;

namespace AppKit.Tests.Support;

/// <summary>The shared headless test engine at 0.1 s a frame, with a "Resources/" folder in its content and a reader
/// of the engine log.</summary>
public sealed class TestEngine : Orvex.Testing.TestEngine
{
    public TestEngine(double frameSeconds = 0.1, string? dataDir = null)
        : base(frameSeconds, dataDir)
    {
        Directory.CreateDirectory(Path.Combine(ContentDir, Resources.FolderName));
    }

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

    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
}
