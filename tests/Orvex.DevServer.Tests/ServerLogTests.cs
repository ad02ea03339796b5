using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Orvex.DevServer.Tests;

/// <summary>What the server writes to the log it is given: no web-host start-up lines, one line for a refused body.</summary>
public sealed class ServerLogTests
{
    [Fact]
    public async Task The_start_writes_no_host_lines_and_an_oversized_body_is_one_line_without_a_stack()
    {
        var log = new CapturedLog();
        using var loggers = LoggerFactory.Create(b => b.AddProvider(log).SetMinimumLevel(LogLevel.Information));
        await using var host = await DevServerHost.StartAsync(new DevServerOptions
        {
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "sample"),
            LoggerFactory = loggers,
        });
        Assert.DoesNotContain(log.Entries, e => e.Category.StartsWith("Microsoft.Hosting", StringComparison.Ordinal));

        using var client = new HttpClient { BaseAddress = host.BaseAddress };
        // Asked with "Expect: 100-continue", the refusal arrives before the body has been sent.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/Root/Update/check") { Content = new ByteArrayContent(new byte[9 * 1024 * 1024]) };
        request.Headers.ExpectContinue = true;
        using var answer = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
        var entry = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Null(entry.Exception);
        Assert.Contains("/Root/Update/check: refused with 413", entry.Message);
        Assert.Contains(host.Journal.Of(DevServerRoute.UpdateCheck), r => r.StatusCode == 413);
    }

    private sealed record Entry(string Category, LogLevel Level, string Message, Exception? Exception);

    private sealed class CapturedLog : ILoggerProvider
    {
        public ConcurrentQueue<Entry> Entries { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Logger(categoryName, Entries);

        public void Dispose()
        {
        }

        private sealed class Logger(string category, ConcurrentQueue<Entry> entries) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                entries.Enqueue(new Entry(category, logLevel, formatter(state, exception), exception));
        }
    }
}
