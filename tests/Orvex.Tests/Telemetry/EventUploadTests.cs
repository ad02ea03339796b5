using System.Text.Json;
using Orvex.Framework;
using Orvex.Framework.Platforms;
using Orvex.Tests.Telemetry.Support;

namespace Orvex.Tests.Telemetry;

/// <summary>Uploads against a real loopback game server that checks each signature and stores each event once.</summary>
public sealed class EventUploadTests : IAsyncLifetime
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

    [Fact]
    public void A_run_of_25_events_arrives_signed_in_batches_of_10_10_and_5_each_stored_once_with_one_upload_in_flight()
    {
        _ = AdjustService.Instance;
        Events.Init();
        var uids = Enumerable.Range(0, 25).Select(i =>
        {
            Events.trackEvent("e" + i, aArgs: new() { ["i"] = i.ToString() }, aFlag: EventService.TRACK_SS);
            return Events.event_cache!.events[^1].uid!;
        }).ToArray();

        // Nothing goes out within ten seconds of Init.
        _game.Clock.Advance(9);
        _game.Engine.RunFrames(5);
        Assert.Null(_game.InFlight);

        for (var batch = 0; batch < 3; batch++)
        {
            _game.Clock.Advance(10);
            _game.RunUntil(() => _game.InFlight is not null, $"upload {batch} to start");
            // Frames go on while it is in flight, the clock too, and no second upload starts.
            _game.Clock.Advance(10);
            _game.RunUntil(() => _game.InFlight is null, $"upload {batch} to be answered");
        }

        Assert.Equal(new[] { 10, 10, 5 }, _server.Uploads.Select(u => u.Events.Length));
        Assert.All(_server.Uploads, u => Assert.True(u.Signed, u.Query));
        Assert.Equal(1, _server.MaxInFlight);
        var starts = _server.Uploads.Select(u => u.Json.GetProperty("timestamp").GetInt64()).ToArray();
        Assert.All(starts.Zip(starts.Skip(1)), pair => Assert.True(pair.Second - pair.First >= EventService.DEAL_CD, $"{pair.First} then {pair.Second}"));
        Assert.Equal(uids, _server.Uploads.SelectMany(u => u.Uids));
        Assert.Equal(25, _server.Stored.Count);
        Assert.All(_server.Stored.Values, n => Assert.Equal(1, n));
        Assert.Empty(_game.Queued);
    }

    [Fact]
    public void The_body_carries_the_signed_id_and_time_the_device_record_and_the_events_and_names_the_player_once_known()
    {
        Events.Init();
        Events.trackEvent("first", aArgs: new() { ["type"] = "game" }, aFlag: EventService.TRACK_SS);
        var signedAt = _game.Clock.Seconds + 10;
        _game.Clock.Seconds = signedAt;
        Events.UpdataEvents();
        _game.RunUntil(() => _server.Uploads.Count == 1 && _game.InFlight is null, "the first upload");

        var upload = _server.Uploads[0];
        var body = upload.Json;
        Assert.Equal(new[] { "env", "unique_id", "adjust_id", "timestamp", "request" }, body.EnumerateObject().Select(p => p.Name));
        Assert.Equal("test", body.GetProperty("env").GetString());
        Assert.Equal(FrameworkEnvironment.UniqueId, body.GetProperty("unique_id").GetString());
        Assert.Equal(signedAt, body.GetProperty("timestamp").GetInt64());
        Assert.Equal("?sign=" + EventServer.Sign(FrameworkEnvironment.UniqueId, signedAt), upload.Query);
        var request = body.GetProperty("request");
        Assert.Equal(new[] { "common_info", "events" }, request.EnumerateObject().Select(p => p.Name));
        Assert.Equal(CompactJsonWriter.Write(PlatformMgr.CommonInfo.Serialize()), request.GetProperty("common_info").GetRawText());
        Assert.Equal(CompactJsonWriter.Write(new Dictionary<string, object?> { ["type"] = "game" }), request.GetProperty("events")[0].GetProperty("args").GetRawText());

        Events.InitEnv("s-1", "p-1");
        Events.trackEvent("second", aFlag: EventService.TRACK_SS, aImmediately: true);
        _game.RunUntil(() => _server.Uploads.Count == 2 && _game.InFlight is null, "the immediate upload");
        var named = _server.Uploads[1].Json;
        Assert.Equal(new[] { "env", "unique_id", "adjust_id", "timestamp", "sid", "player_uid", "request" }, named.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("s-1", "p-1"), (named.GetProperty("sid").GetString(), named.GetProperty("player_uid").GetString()));
    }

    [Fact]
    public void Nothing_goes_out_before_Init_an_immediate_event_skips_the_wait_and_one_tracked_while_in_flight_waits_for_a_later_upload()
    {
        Events.trackEvent("before init", aFlag: EventService.TRACK_SS, aImmediately: true);
        _game.Clock.Advance(60);
        Events.UpdataEvents();
        Assert.Null(_game.InFlight);

        Events.Init();
        var gate = _server.Hold();
        Events.trackEvent("urgent", aFlag: EventService.TRACK_SS, aImmediately: true);
        Assert.Equal(2, _game.InFlight!.Length);

        Events.trackEvent("also urgent", aFlag: EventService.TRACK_SS, aImmediately: true);
        _game.Clock.Advance(30);
        _game.RunUntil(() => _server.Uploads.Count == 1, "the held upload to arrive");
        _game.Engine.RunFrames(20);
        Assert.Single(_game.Queued);
        gate.SetResult();
        _game.RunUntil(() => _game.InFlight is null, "the held answer");

        Assert.Single(_server.Uploads);
        Events.UpdataEvents();
        _game.RunUntil(() => _server.Uploads.Count == 2 && _game.InFlight is null, "the later upload");
        Assert.Equal(new[] { "also urgent" }, _server.Uploads[1].Events.Select(e => e.Name));
        Assert.Equal(1, _server.MaxInFlight);
    }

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
        // Any answer removes the save file.
        Assert.False(File.Exists(_game.SaveFile));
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

    [Fact]
    public void An_upload_to_a_closed_port_is_put_back_and_retried_by_the_ordinary_rule()
    {
        _game.Dispose();
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        _game = new TelemetryGame(properties: $"application.env = test\napplication.test.root = http://127.0.0.1:{port}\n");

        Events.Init();
        Events.trackEvent("a", aFlag: EventService.TRACK_SS);
        Events.UpdataEvents(true);
        _game.RunUntil(() => _game.InFlight is null, "the failure");
        Assert.Single(_game.Queued);

        Events.UpdataEvents(false);
        Assert.Null(_game.InFlight);
        _game.Clock.Advance(EventService.DEAL_CD);
        Events.UpdataEvents(false);
        Assert.NotNull(_game.InFlight);
    }

    [Fact]
    public void A_root_that_is_no_address_logs_the_error_and_keeps_the_batch_queued_rather_than_stuck_in_flight()
    {
        _game.Dispose();
        _game = new TelemetryGame(properties: "application.env = test\napplication.test.root = not an address\n");
        Events.Init();
        Events.trackEvent("a", aFlag: EventService.TRACK_SS);

        Events.UpdataEvents(true);

        Assert.Null(_game.InFlight);
        Assert.Single(_game.Queued);
        Assert.NotEmpty(_game.LogLinesWith("EventService pushEvent Error"));
    }
}
