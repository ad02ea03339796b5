using Microsoft.Extensions.Logging;

namespace EngineCore;

/// <summary>The engine log: one process-wide logger factory writing to the console and to "logs/orvex.log".</summary>
/// <remarks>Thread-safe. Before <see cref="Configure"/> lines go to the console only; logging never throws.</remarks>
public static class EngineLog
{
    /// <summary>The name of the engine's own logger.</summary>
    public const string EngineLoggerName = "Engine";

    /// <summary>The log file's path below the persistent data folder.</summary>
    public const string LogFileRelativePath = "logs/orvex.log";

    private static readonly ConsoleLogOutput s_console = new();
    private static readonly FileLogOutput s_file = new();
    private static volatile LogLevel s_minimumLevel = LogLevel.Information;

    // The factory's own filter lets everything through: the outputs apply MinimumLevel per call.
    private static readonly ILoggerFactory s_factory = new LoggerFactory(
        [s_console, s_file], new LoggerFilterOptions { MinLevel = LogLevel.Trace });

    private static readonly ILogger s_engine = s_factory.CreateLogger(EngineLoggerName);

    /// <summary>The factory kits build their named loggers from; it lives as long as the process.</summary>
    public static ILoggerFactory Factory => s_factory;

    /// <summary>The lowest level written (default Information); a change applies at once to every logger from <see cref="Factory"/>.</summary>
    public static LogLevel MinimumLevel
    {
        get => s_minimumLevel;
        set => s_minimumLevel = value;
    }

    /// <summary>The log file being written, or null when there is none.</summary>
    public static string? LogFilePath => s_file.Path;

    /// <summary>Writes a debug line on the engine logger.</summary>
    public static void Debug(string message) => s_engine.Log(LogLevel.Debug, 0, message ?? string.Empty, null, Plain);

    /// <summary>Writes an information line on the engine logger.</summary>
    public static void Info(string message) => s_engine.Log(LogLevel.Information, 0, message ?? string.Empty, null, Plain);

    /// <summary>Writes a warning on the engine logger.</summary>
    public static void Warning(string message) => s_engine.Log(LogLevel.Warning, 0, message ?? string.Empty, null, Plain);

    /// <summary>Writes an error on the engine logger.</summary>
    public static void Error(string message) => s_engine.Log(LogLevel.Error, 0, message ?? string.Empty, null, Plain);

    /// <summary>Writes an error with the exception's text, headed by the context or else the exception's message.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        var message = context ?? exception?.Message ?? "(no exception)";
        s_engine.Log(LogLevel.Error, 0, message, exception, Plain);
    }

    /// <summary>Chooses the outputs: the console, and the log file below the persistent data folder when one is given.</summary>
    internal static void Configure(string? persistentDataFolder, bool console)
    {
        s_console.Enabled = console;
        if (persistentDataFolder is null)
        {
            s_file.Close();
            return;
        }
        var path = Path.GetFullPath(Path.Combine(persistentDataFolder, LogFileRelativePath));
        var failure = s_file.Open(path);
        if (failure is not null)
        {
            ConsoleFallback.Write(LogLevel.Error, $"cannot open log file {path}: {failure}; logging to the console only");
            s_console.Enabled = true;
        }
    }

    /// <summary>Flushes and closes the log file; later lines go to the console only, as before configuration.</summary>
    internal static void Shutdown()
    {
        s_file.Close();
        s_console.Enabled = true;
    }

    private static string Plain(string message, Exception? exception) => message;

    /// <summary>Closes the log file and puts the default level back, as a new process would start.</summary>
    internal static void ResetProcessState()
    {
        Shutdown();
        s_minimumLevel = LogLevel.Information;
    }
}
