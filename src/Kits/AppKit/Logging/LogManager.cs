using System.Collections.Concurrent;
using EngineCore;
using MelLevel = Microsoft.Extensions.Logging.LogLevel;

namespace AppKit;

/// <summary>Hands out the game's named loggers and holds the one level they all follow.</summary>
/// <remarks>Thread-safe. The level is the engine log's minimum level, so a change reaches every logger at once,
/// those made earlier included, and the engine's own lines follow it too.</remarks>
public static class LogManager
{
    [ProcessConstant("loggers by name; each writes through the process-wide log and holds no value of its own")]
    private static readonly ConcurrentDictionary<string, ILog> s_loggers = new(StringComparer.Ordinal);

    /// <summary>The lowest level written by every logger; testers log at debug, everyone else from warnings up.</summary>
    public static LogLevel DefaultLevel
    {
        get => EngineLog.MinimumLevel switch
        {
            MelLevel.Trace or MelLevel.Debug => LogLevel.Debug,
            MelLevel.Information => LogLevel.Info,
            MelLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Error,
        };
        set => EngineLog.MinimumLevel = value switch
        {
            LogLevel.Debug => MelLevel.Debug,
            LogLevel.Info => MelLevel.Information,
            LogLevel.Warning => MelLevel.Warning,
            LogLevel.Error => MelLevel.Error,
            _ => throw new ArgumentOutOfRangeException(nameof(value), value, "Not a log level."),
        };
    }

    /// <summary>The logger of the given name; the same object for the same name.</summary>
    public static ILog GetLogger(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return s_loggers.GetOrAdd(name, static n => new Log(n));
    }

    /// <summary>The logger named after the type's short name.</summary>
    public static ILog GetLogger(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return GetLogger(type.Name);
    }
}
