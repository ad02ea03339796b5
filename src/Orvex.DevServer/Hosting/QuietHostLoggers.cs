using Microsoft.Extensions.Logging;

namespace Orvex.DevServer.Hosting;

/// <summary>The caller's loggers, with the web host's own categories ("Microsoft.AspNetCore…", "Microsoft.Hosting…",
/// "Microsoft.Extensions.Hosting…": every "Microsoft." one) only from warnings up: the server writes one line per request itself (<see cref="RequestLog"/>), and whoever starts
/// it names its address once, so the host's four lines a request and its start-up lines ("Now listening on") stay out.</summary>
/// <remarks>Holds whatever the caller's factory lets through, the game's log included. Does not own the caller's
/// factory: disposing it leaves that factory open.</remarks>
internal sealed class QuietHostLoggers(ILoggerFactory inner) : ILoggerFactory
{
    public ILogger CreateLogger(string categoryName)
    {
        var logger = inner.CreateLogger(categoryName);
        return categoryName.StartsWith("Microsoft.", StringComparison.Ordinal) ? new FromWarnings(logger) : logger;
    }

    public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

    public void Dispose()
    {
    }

    private sealed class FromWarnings(ILogger inner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel >= LogLevel.Warning) inner.Log(logLevel, eventId, state, exception, formatter);
        }
    }
}
