using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace EngineCore;

/// <summary>Writes log lines to the console at once: errors to standard error, the rest to standard output.</summary>
/// <remarks>Synchronous on purpose: the last lines before a crash must not wait in a queue.</remarks>
internal sealed class ConsoleLogOutput : ILoggerProvider, ILogLineSink
{
    private readonly ConcurrentDictionary<string, LineLogger> _loggers = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private volatile bool _enabled = true;

    /// <summary>Switches console output on or off.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public bool IsActive => _enabled;

    public ILogger CreateLogger(string categoryName) =>
        _loggers.GetOrAdd(categoryName, name => new LineLogger(name, this));

    public void WriteLine(string line, LogLevel level)
    {
        lock (_lock)
        {
            try
            {
                (level >= LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
            }
            catch (IOException)
            {
                // A closed console must not take the game down with it.
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
    }
}
