using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.Logging;

namespace EngineCore;

/// <summary>Appends log lines to one file, flushing after each line; can be pointed at another file or closed.</summary>
internal sealed class FileLogOutput : ILoggerProvider, ILogLineSink
{
    private readonly ConcurrentDictionary<string, LineLogger> _loggers = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private StreamWriter? _writer;
    private string? _path;

    /// <summary>The file being written, or null while closed.</summary>
    public string? Path
    {
        get { lock (_lock) return _path; }
    }

    public bool IsActive => Volatile.Read(ref _writer) is not null;

    public ILogger CreateLogger(string categoryName) =>
        _loggers.GetOrAdd(categoryName, name => new LineLogger(name, this));

    /// <summary>Opens (or creates) the file for appending; returns the failure text, or null on success.</summary>
    public string? Open(string path)
    {
        lock (_lock)
        {
            CloseLocked();
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                _path = path;
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                return ex.Message;
            }
        }
    }

    /// <summary>Flushes and closes the file; later lines are dropped until the next <see cref="Open"/>.</summary>
    public void Close()
    {
        lock (_lock) CloseLocked();
    }

    public void WriteLine(string line, LogLevel level)
    {
        string? failure = null;
        lock (_lock)
        {
            if (_writer is null) return;
            try
            {
                _writer.WriteLine(line);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                failure = $"log file {_path} closed after a write failure: {ex.Message}";
                CloseLocked();
            }
        }
        if (failure is not null)
        {
            ConsoleFallback.Write(LogLevel.Error, failure);
        }
    }

    public void Dispose() => Close();

    private void CloseLocked()
    {
        var writer = _writer;
        Volatile.Write(ref _writer, null);
        _path = null;
        try
        {
            writer?.Dispose();
        }
        catch (IOException)
        {
            // The last flush failed; there is nowhere left to report it but the console.
        }
    }
}
