using System.Collections.Concurrent;
using System.Net;
using EndToEnd.Tests.Support;
using Microsoft.Extensions.Logging;
using Orvex.DevServer.Tests.Support;

namespace Orvex.DevServer.Tests;

/// <summary>What the server writes to the log it is given: one line a request, no web-host lines below warnings, one
/// line for a refused body.</summary>
public sealed class ServerLogTests
{
    [Fact]
    public async Task The_start_writes_no_host_lines_and_an_oversized_body_is_one_line_without_a_stack()
    {
        await using var server = await LoggedServer.StartAsync(LogLevel.Information);
        var (host, log, client) = (server.Host, server.Log, server.Client);
        Assert.DoesNotContain(log.Entries, e => e.Category.StartsWith("Microsoft.Hosting", StringComparison.Ordinal));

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

    [Fact]
    public async Task Each_request_is_one_line_of_method_path_status_and_time_and_the_host_writes_nothing_below_warnings()
    {
        // Lets everything through, as the game's log does: the server itself keeps the host's lines out.
        await using var server = await LoggedServer.StartAsync(LogLevel.Trace);
        var (host, log, client) = (server.Host, server.Log, server.Client);
        using (await client.GetAsync($"/tester.php?unique_id={Support.SampleServer.TesterId}&platform=android&adid=")) { }
        using (await client.GetAsync("/bundles/nothere")) { }
        using (await client.PutAsync("/admin/faults/nothere", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"))) { }
        using (await client.GetAsync("/no/such/path")) { }
        host.Faults.Set(DevServerRoute.Tester, Fault.DropConnection());
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync("/tester.php?unique_id=a&platform=android&adid="));

        string[] expected = ["GET /tester.php 200", "GET /bundles/nothere 404", "PUT /admin/faults/nothere 404", "GET /no/such/path 404", "GET /tester.php dropped"];
        // A line is written once the answer has gone, so the client may see the answer first.
        var lines = await WaitForAsync(() => log.Entries.Where(e => e.Category == "Orvex.DevServer").Select(e => e.Message).ToArray(), l => l.Length >= expected.Length);
        // In any order: a new connection may overtake the one whose line is still to come.
        Assert.Equal(expected.Order(), lines.Select(l => l[..l.LastIndexOf(" in ", StringComparison.Ordinal)]).Order());
        Assert.All(lines, l => Assert.Matches(@" in \d+\.\d ms$", l));
        Assert.Empty(log.Entries.Where(e => e.Category.StartsWith("Microsoft.", StringComparison.Ordinal) && e.Level < LogLevel.Warning).Select(e => $"{e.Category} {e.Level}: {e.Message}"));
    }

    [MountFact]
    public async Task Uploads_the_full_event_database_refuses_are_answered_503_with_one_line_until_it_has_room_again()
    {
        using var disk = MountedFolder.Tmpfs(Path.Combine(Path.GetTempPath(), "orvex-devserver-disk-" + Guid.NewGuid().ToString("N")), 512 * 1024);
        await using var server = await LoggedServer.StartAsync(LogLevel.Information, Path.Combine(disk.Path, "events.db"));
        var filler = disk.FillLeaving(0);
        Entry[] Refusals() => server.Log.Entries.Where(e => e.Level >= LogLevel.Warning).ToArray();
        async Task<HttpStatusCode> Push(int n)
        {
            var upload = Bodies.Upload(100 + n, Bodies.Event($"1760000000.{n}", "e" + n, 1_760_000_000, ("pad", new string('x', 64 * 1024))));
            using var answer = await server.Client.PostAsync($"/Log/Event/push?sign={Bodies.Sign(upload)}", SampleServer.Json(upload));
            return answer.StatusCode;
        }

        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Push(0));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Push(1));
        var line = Assert.Single(Refusals());
        Assert.Null(line.Exception);
        Assert.Contains($"the event database {Path.Combine(disk.Path, "events.db")} cannot be written", line.Message);

        File.Delete(filler);
        Assert.Equal(HttpStatusCode.OK, await Push(2));
        Assert.Equal(["e2"], server.Host.Events.ReadEvents().Select(e => e.Name));
        // A new shortage after a stored upload is told again.
        disk.FillLeaving(0);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Push(3));
        Assert.Equal(2, Refusals().Length);
    }

    private static async Task<T> WaitForAsync<T>(Func<T> read, Func<T, bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        var value = read();
        while (!done(value) && DateTime.UtcNow < deadline)
        {
            await Task.Delay(10);
            value = read();
        }
        return value;
    }

    // A server on the sample whose log is captured from the level given up.
    private sealed class LoggedServer(DevServerHost host, CapturedLog log, ILoggerFactory loggers) : IAsyncDisposable
    {
        public DevServerHost Host { get; } = host;

        public CapturedLog Log { get; } = log;

        public HttpClient Client { get; } = new() { BaseAddress = host.BaseAddress };

        public static async Task<LoggedServer> StartAsync(LogLevel minimum, string? database = null)
        {
            var log = new CapturedLog();
            var loggers = LoggerFactory.Create(b => b.AddProvider(log).SetMinimumLevel(minimum));
            var host = await DevServerHost.StartAsync(new DevServerOptions
            {
                ContentDirectory = Path.Combine(AppContext.BaseDirectory, "sample"),
                DatabasePath = database,
                LoggerFactory = loggers,
            });
            return new LoggedServer(host, log, loggers);
        }

        public async ValueTask DisposeAsync()
        {
            Client.Dispose();
            await Host.DisposeAsync();
            loggers.Dispose();
        }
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
