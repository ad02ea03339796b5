namespace EngineCore.Tests;

/// <summary>Points the engine log at a scratch folder for one test and reads back what was written.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ScratchFolder _folder = new();

    public LogCapture()
    {
        EngineLog.Configure(_folder.Path, console: false);
    }

    public string FilePath => System.IO.Path.Combine(_folder.Path, "logs", "orvex.log");

    /// <summary>The lines of the log file so far.</summary>
    public string[] Lines()
    {
        if (!File.Exists(FilePath)) return [];
        using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public void Dispose()
    {
        EngineLog.Shutdown();
        _folder.Dispose();
    }
}
