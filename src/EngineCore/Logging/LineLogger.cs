using Microsoft.Extensions.Logging;

namespace EngineCore;

/// <summary>A named logger that formats entries with <see cref="LogLineFormatter"/> and hands them to one output.</summary>
internal sealed class LineLogger(string category, ILogLineSink sink) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    // Reads the shared minimum on every call, so a change applies to loggers made earlier.
    public bool IsEnabled(LogLevel logLevel) =>
        logLevel != LogLevel.None && logLevel >= EngineLog.MinimumLevel && sink.IsActive;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
        Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        string message;
        try
        {
            message = formatter(state, exception) ?? string.Empty;
        }
        catch (Exception ex)
        {
            message = $"(log message could not be formatted: {ex.Message})";
        }
        sink.WriteLine(LogLineFormatter.Format(DateTime.UtcNow, logLevel, category, message, exception), logLevel);
    }
}
