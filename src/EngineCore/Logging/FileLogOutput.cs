using System.Buffers;
using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.Logging;

namespace EngineCore;

/// <summary>Appends log lines to one file shared with other games on the same data folder, each line written whole at
/// the file's end; rolls the file at its cap (<see cref="LogRoll"/>) and makes it again when it was removed.</summary>
internal sealed class FileLogOutput : ILoggerProvider, ILogLineSink
{
    private readonly ConcurrentDictionary<string, LineLogger> _loggers = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private AppendHandle? _file;
    private string? _path;
    // One report while rolling keeps failing (a full disk), not one a line; a roll that works ends it.
    private bool _rollRefused;

    /// <summary>The file being written, or null while closed.</summary>
    public string? Path
    {
        get { lock (_lock) return _path; }
    }

    public bool IsActive => Volatile.Read(ref _file) is not null;

    public ILogger CreateLogger(string categoryName) =>
        _loggers.GetOrAdd(categoryName, name => new LineLogger(name, this));

    /// <summary>Opens (or creates) the file for appending, rolling it first when it is full; returns the failure text,
    /// or null on success.</summary>
    public string? Open(string path)
    {
        string? rollFailure;
        lock (_lock)
        {
            CloseLocked();
            _rollRefused = false;
            try
            {
                Volatile.Write(ref _file, OpenFile(path));
                _path = path;
                rollFailure = RollIfFullLocked();
            }
            catch (Exception ex) when (IsFileFailure(ex))
            {
                CloseLocked();
                return WriteRefusal.Describe(ex, System.IO.Path.GetDirectoryName(path));
            }
        }
        if (rollFailure is not null) ConsoleFallback.Write(LogLevel.Error, rollFailure);
        return null;
    }

    /// <summary>Closes the file (each line is already written); later lines are dropped until the next <see cref="Open"/>.</summary>
    public void Close()
    {
        lock (_lock) CloseLocked();
    }

    public void WriteLine(string line, LogLevel level)
    {
        string? failure = null;
        string? remade = null;
        lock (_lock)
        {
            if (_file is null || _path is null) return;
            try
            {
                var place = _file.Locate();
                if (place != AppendHandle.Place.AtPath)
                {
                    // Moved: another game rolled the file, and its lines go on in the new one.
                    Reopen();
                    if (place == AppendHandle.Place.Removed) remade = $"the log file {_path} was removed while the game ran; it is made again";
                }
                if (remade is not null) Append(LogLineFormatter.Format(DateTime.UtcNow, LogLevel.Warning, EngineLog.EngineLoggerName, remade, null));
                Append(line);
                failure = RollIfFullLocked();
            }
            catch (Exception ex) when (IsFileFailure(ex))
            {
                failure = $"log file {_path} closed after a write failure: {WriteRefusal.Describe(ex, System.IO.Path.GetDirectoryName(_path))}";
                CloseLocked();
            }
        }
        if (remade is not null) ConsoleFallback.Write(LogLevel.Warning, remade);
        if (failure is not null) ConsoleFallback.Write(LogLevel.Error, failure);
    }

    public void Dispose() => Close();

    private static AppendHandle OpenFile(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        return AppendHandle.Open(path);
    }

    private void Reopen()
    {
        var next = OpenFile(_path!);
        _file!.Dispose();
        Volatile.Write(ref _file, next);
    }

    // One write per line, so a line never mixes with another game's.
    private void Append(string line)
    {
        var newLine = Environment.NewLine;
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(line.Length + newLine.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(line, buffer);
            length += Encoding.UTF8.GetBytes(newLine, buffer.AsSpan(length));
            _file!.Write(buffer.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private string? RollIfFullLocked()
    {
        if (_file!.Length < LogRoll.FileCap) return null;
        try
        {
            Volatile.Write(ref _file, LogRoll.Roll(_path!, _file));
            _rollRefused = false;
            return null;
        }
        catch (Exception ex) when (IsFileFailure(ex))
        {
            if (_rollRefused) return null;
            _rollRefused = true;
            return $"cannot roll the log file {_path} at {LogRoll.FileCap / (1024 * 1024)} MB: {WriteRefusal.Describe(ex, System.IO.Path.GetDirectoryName(_path))}; it grows on (told again once a roll works)";
        }
    }

    private static bool IsFileFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    private void CloseLocked()
    {
        var file = _file;
        Volatile.Write(ref _file, null);
        _path = null;
        file?.Dispose();
    }
}
