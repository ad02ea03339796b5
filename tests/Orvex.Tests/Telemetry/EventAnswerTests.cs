using Orvex.Framework.Platforms;
using Orvex.Tests.Telemetry.Support;

namespace Orvex.Tests.Telemetry;

/// <summary>What each kind of answer does to the batch and the server route, against a loopback server that answers as
/// the test scripts it.</summary>
public sealed class EventAnswerTests : IAsyncLifetime
{
    private EventServer _server = null!;
    private TelemetryGame _game = null!;

    public async Task InitializeAsync()
    {
        _server = await EventServer.StartAsync();
        _game = new TelemetryGame(properties: _server.Properties);
    }

    public async Task DisposeAsync()
    {
        _game.Dispose();
        await _server.DisposeAsync();
    }

    private EventService Events => _game.Events;

    public static TheoryData<int, string, bool, bool> Answers => new()
    {
        // status, body, delivered (batch dropped), server route on afterwards
        { 200, "{\"code\":1,\"enable_ss\":false}", true, true },
        { 200, "{\"code\":1}", true, false },
        { 200, "{\"code\":\"1\",\"enable_ss\":0}", true, true },
        { 200, "{\"code\":2,\"enable_ss\":1}", false, true },
        { 200, "{}", false, false },
        { 200, "{\"code\":\"many\",\"enable_ss\":1}", false, true },
        { 200, "{\"code\":\"many\"}", false, false },
        { 200, "not json", false, true },
        { 200, "[1]", false, true },
        { 500, "{\"code\":1}", false, true },
        { 204, "", false, true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_answer_decides_whether_the_batch_is_dropped_or_put_back_behind_newer_events(int status, string body, bool delivered, bool routeOn)
    {
        Events.Init();
        Events.trackEvent("a", aFlag: EventService.TRACK_SS);
        Events.trackEvent("b", aFlag: EventService.TRACK_SS);
        var gate = _server.Hold(status, body);
        Events.UpdataEvents(true);
        Events.trackEvent("newer", aFlag: EventService.TRACK_SS);
        File.WriteAllText(_game.SaveFile, "{\"events\":[]}");

        gate.SetResult();
        _game.RunUntil(() => _game.InFlight is null, "the answer");

        var sent = _server.Uploads.Single().Uids;
        Assert.Equal(delivered ? new[] { "1734523200.2" } : new[] { "1734523200.2", sent[0], sent[1] }, _game.Queued);
        Assert.Equal(routeOn, Events.enableSS);
        // The save file is rewritten to hold the queue, batches put back included.
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(_game.SaveFile));
        Assert.Equal(_game.Queued, saved.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("uid").GetString()));
    }

    [Fact]
    public void With_the_server_route_off_only_forwarded_events_go_on_and_queued_ones_still_upload()
    {
        Events.Init();
        Events.trackEvent("queued", aFlag: EventService.TRACK_SS);
        _server.Then(200, "{\"code\":1}");
        Events.trackEvent("queued too", aFlag: EventService.TRACK_SS);
        Events.PUSH_SIZE = 1;
        Events.UpdataEvents(true);
        _game.RunUntil(() => _game.InFlight is null, "the first answer");
        Assert.False(Events.enableSS);

        Events.trackEvent("not queued", aFlag: EventService.TRACK_SS);
        Events.UpdataEvents(true);
        _game.RunUntil(() => _server.Uploads.Count == 2 && _game.InFlight is null, "the second answer");
        Assert.True(Events.enableSS);
        Assert.Equal(new[] { "queued", "queued too" }, _server.Uploads.SelectMany(u => u.Events).Select(e => e.Name));
    }
}
