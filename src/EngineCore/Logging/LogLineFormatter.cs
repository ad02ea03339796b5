using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace EngineCore;

/// <summary>Builds the one log line format used by every output: UTC time, level, logger name, message.</summary>
internal static class LogLineFormatter
{
    /// <summary>Formats one entry; the exception text, when there is one, follows on the next lines.</summary>
    public static string Format(DateTime utc, LogLevel level, string category, string message, Exception? exception)
    {
        var text = new StringBuilder(64 + message.Length);
        text.Append(utc.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
        text.Append(" [").Append(LevelName(level)).Append("] ");
        text.Append(category).Append(": ").Append(message);
        if (exception is not null)
        {
            text.Append(Environment.NewLine).Append(exception);
        }
        return text.ToString();
    }

    /// <summary>The upper-case level name written between brackets.</summary>
    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "TRACE",
        LogLevel.Debug => "DEBUG",
        LogLevel.Information => "INFO",
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        LogLevel.Critical => "CRITICAL",
        _ => "NONE",
    };
}
