using System.Globalization;
using EngineCore;
using Microsoft.Extensions.Logging;
using MelLevel = Microsoft.Extensions.Logging.LogLevel;

namespace AppKit;

/// <summary>A facade logger over one logger of the engine's factory.</summary>
internal sealed class Log(string name) : ILog
{
    private readonly ILogger _logger = EngineLog.Factory.CreateLogger(name);

    public string Name { get; } = name;

    public bool IsDebugEnabled => _logger.IsEnabled(MelLevel.Debug);

    public bool IsInfoEnabled => _logger.IsEnabled(MelLevel.Information);

    public bool IsWarnEnabled => _logger.IsEnabled(MelLevel.Warning);

    public bool IsErrorEnabled => _logger.IsEnabled(MelLevel.Error);

    public void Debug(object? message) => Write(MelLevel.Debug, message, null);

    public void Debug(object? message, Exception? exception) => Write(MelLevel.Debug, message, exception);

    public void DebugFormat(string format, params object?[] args) => WriteFormat(MelLevel.Debug, format, args);

    public void Info(object? message) => Write(MelLevel.Information, message, null);

    public void Info(object? message, Exception? exception) => Write(MelLevel.Information, message, exception);

    public void InfoFormat(string format, params object?[] args) => WriteFormat(MelLevel.Information, format, args);

    public void Warn(object? message) => Write(MelLevel.Warning, message, null);

    public void Warn(object? message, Exception? exception) => Write(MelLevel.Warning, message, exception);

    public void WarnFormat(string format, params object?[] args) => WriteFormat(MelLevel.Warning, format, args);

    public void Error(object? message) => Write(MelLevel.Error, message, null);

    public void Error(object? message, Exception? exception) => Write(MelLevel.Error, message, exception);

    public void ErrorFormat(string format, params object?[] args) => WriteFormat(MelLevel.Error, format, args);

    private void Write(MelLevel level, object? message, Exception? exception)
    {
        if (!_logger.IsEnabled(level)) return;
        _logger.Log(level, default, message, exception, static (m, _) => Convert.ToString(m, CultureInfo.InvariantCulture) ?? "null");
    }

    private void WriteFormat(MelLevel level, string format, object?[] args)
    {
        if (!_logger.IsEnabled(level)) return;
        _logger.Log(level, default, (format, args), null, static (s, _) => Format(s.format, s.args));
    }

    // A wrong format from a script must still leave a trace rather than an exception in the caller.
    private static string Format(string? format, object?[]? args)
    {
        if (format is null) return "null";
        if (args is null || args.Length == 0) return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " (the format does not fit its " + args.Length.ToString(CultureInfo.InvariantCulture) + " arguments: "
                + string.Join(", ", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture) ?? "null")) + ")";
        }
    }
}
