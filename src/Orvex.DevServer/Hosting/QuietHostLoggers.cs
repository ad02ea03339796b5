using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Orvex.DevServer.Hosting;

/// <summary>The caller's loggers without the web host's start-up lines ("Now listening on", "Press Ctrl+C to shut
/// down", "Hosting environment", "Content root path"): whoever starts the server names its address once itself.</summary>
/// <remarks>Does not own the caller's factory: disposing it leaves that factory open.</remarks>
internal sealed class QuietHostLoggers(ILoggerFactory inner) : ILoggerFactory
{
    /// <summary>The category of the host's start-up and shut-down lines.</summary>
    public const string LifetimeCategory = "Microsoft.Hosting.Lifetime";

    public ILogger CreateLogger(string categoryName) =>
        categoryName == LifetimeCategory ? NullLogger.Instance : inner.CreateLogger(categoryName);

    public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

    public void Dispose()
    {
    }
}
