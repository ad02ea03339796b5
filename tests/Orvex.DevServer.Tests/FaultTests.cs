using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Orvex.DevServer.Tests.Support;

namespace Orvex.DevServer.Tests;

public sealed class FaultTests
{
    [Fact]
    public async Task A_status_fault_answers_its_code_for_its_times_and_then_the_route_is_sound()
    {
        await using var server = await SampleServer.StartAsync();
        server.Host.Faults.Set(DevServerRoute.UpdateCheck, Fault.Status(503, times: 2));
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await server.CheckAsync(Bodies.VersionCheck());
            statuses.Add(response.StatusCode);
        }
        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], statuses);
        Assert.Null(server.Host.Faults.Get(DevServerRoute.UpdateCheck));
    }

    [Fact]
    public async Task A_fault_touches_only_its_route_and_lasts_until_cleared()
    {
        await using var server = await SampleServer.StartAsync();
        server.Host.Faults.Set(DevServerRoute.EventPush, Fault.Status(500));
        using (var check = await server.CheckAsync(Bodies.VersionCheck())) Assert.Equal(HttpStatusCode.OK, check.StatusCode);
        for (var i = 0; i < 2; i++)
        {
            using var push = await server.PushAsync(Bodies.Upload(100, Bodies.Event("1.0")));
            Assert.Equal(HttpStatusCode.InternalServerError, push.StatusCode);
        }
        Assert.Empty(server.Host.Events.ReadEvents());
        server.Host.Faults.Clear(DevServerRoute.EventPush);
        using (var push = await server.PushAsync(Bodies.Upload(100, Bodies.Event("1.0")))) Assert.Equal(HttpStatusCode.OK, push.StatusCode);
        Assert.Single(server.Host.Events.ReadEvents());
    }

    [Fact]
    public async Task A_delay_fault_answers_normally_after_the_wait()
    {
        await using var server = await SampleServer.StartAsync();
        server.Host.Faults.Set(DevServerRoute.Tester, Fault.Delayed(TimeSpan.FromMilliseconds(200), times: 1));
        var clock = Stopwatch.StartNew();
        using var response = await server.Client.GetAsync($"/tester.php?unique_id={SampleServer.TesterId}&platform=android&adid=");
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(190), $"answered after {clock.Elapsed}");
        Assert.Equal("sample-tester", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_dropped_connection_fails_the_request_without_an_answer()
    {
        await using var server = await SampleServer.StartAsync();
        server.Host.Faults.Set(DevServerRoute.UpdateCheck, Fault.DropConnection());
        await Assert.ThrowsAsync<HttpRequestException>(() => server.CheckAsync(Bodies.VersionCheck()));
        Assert.Equal(0, Assert.Single(server.Host.Journal.Of(DevServerRoute.UpdateCheck)).StatusCode);
    }

    [Fact]
    public async Task A_garbage_body_answers_200_with_something_that_is_not_the_answer()
    {
        await using var server = await SampleServer.StartAsync();
        server.Host.Faults.Set(DevServerRoute.EventPush, Fault.GarbageBody());
        using var response = await server.PushAsync(Bodies.Upload(100, Bodies.Event("1.0")));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
        Assert.Empty(server.Host.Events.ReadEvents());
    }

    [Fact]
    public async Task A_stalled_body_sends_half_of_the_real_answer_under_its_full_length_and_then_nothing()
    {
        await using var server = await SampleServer.StartAsync();
        var (name, whole) = BundleTests.FirstBundle(server);
        server.Host.Faults.Set(DevServerRoute.Bundles, Fault.StalledBody());
        using var response = await server.Client.GetAsync($"/bundles/{name}", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(whole.Length, response.Content.Headers.ContentLength);

        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new byte[whole.Length];
        var count = 0;
        while (count < whole.Length / 2) count += await body.ReadAsync(received.AsMemory(count));
        Assert.Equal(whole.AsSpan(0, whole.Length / 2).ToArray(), received.AsSpan(0, count).ToArray());
        using var patience = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        // Nothing more arrives: a read of the rest waits until the client gives up.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => await body.ReadAtLeastAsync(received.AsMemory(count), 1, cancellationToken: patience.Token));
    }

    [Fact]
    public async Task The_server_stops_promptly_while_a_body_stalls_or_a_delay_runs()
    {
        var server = await SampleServer.StartAsync();
        server.Host.Faults.Set(DevServerRoute.Bundles, Fault.StalledBody());
        server.Host.Faults.Set(DevServerRoute.Tester, Fault.Delayed(TimeSpan.FromMinutes(5)));
        var (name, _) = BundleTests.FirstBundle(server);
        using var stalled = await server.Client.GetAsync($"/bundles/{name}", HttpCompletionOption.ResponseHeadersRead);
        var delayed = server.Client.GetAsync($"/tester.php?unique_id=a&platform=android&adid=");
        var deadline = Stopwatch.StartNew();
        while (server.Host.Journal.PeakInFlight(DevServerRoute.Tester) == 0 && deadline.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(5);

        var clock = Stopwatch.StartNew();
        await server.DisposeAsync();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"stopping took {clock.Elapsed}");
        await Assert.ThrowsAnyAsync<Exception>(() => delayed);
    }

    [Fact]
    public async Task The_journal_keeps_bodies_and_how_many_requests_ran_at_once()
    {
        await using var server = await SampleServer.StartAsync();
        server.Host.Faults.Set(DevServerRoute.EventPush, Fault.Delayed(TimeSpan.FromMilliseconds(300), times: 2));
        var first = Bodies.Upload(100, Bodies.Event("1.0", "first"));
        var second = Bodies.Upload(101, Bodies.Event("1.1", "second"));
        var both = await Task.WhenAll(server.PushAsync(first), server.PushAsync(second));
        foreach (var response in both) response.Dispose();

        Assert.Equal(2, server.Host.Journal.PeakInFlight(DevServerRoute.EventPush));
        var entries = server.Host.Journal.Of(DevServerRoute.EventPush);
        Assert.Equal(2, entries.Count);
        Assert.All(entries, e => Assert.Equal((200, FaultKind.Delay), (e.StatusCode, e.Fault!.Value)));
        Assert.Contains(entries, e => e.Body.Contains("\"first\"", StringComparison.Ordinal) && e.PathAndQuery.StartsWith("/Log/Event/push?sign=", StringComparison.Ordinal));
        server.Host.Journal.Clear();
        Assert.Equal(0, server.Host.Journal.PeakInFlight(DevServerRoute.EventPush));
        Assert.Empty(server.Host.Journal.Entries);
    }

    [Theory]
    [InlineData(FaultKind.Status, 99, 0, 0, "status code")]
    [InlineData(FaultKind.Status, 600, 0, 0, "status code")]
    [InlineData(FaultKind.Delay, 500, -1, 0, "delay")]
    [InlineData(FaultKind.Delay, 500, 0, -1, "times")]
    public void A_fault_that_cannot_be_carried_out_is_refused_naming_the_field(FaultKind kind, int status, int delayMs, int times, string field)
    {
        var faults = new FaultInjector();
        var error = Assert.Throws<ArgumentException>(() => faults.Set(DevServerRoute.Bundles, new Fault(kind, status, TimeSpan.FromMilliseconds(delayMs), times)));
        Assert.Contains(field, error.Message);
        Assert.Null(faults.Get(DevServerRoute.Bundles));
    }
}
