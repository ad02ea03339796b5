using System.Text.Json;
using Orvex.DevServer;
using Orvex.Framework;
using Orvex.Framework.Platforms;
using Orvex.Tests.Telemetry.Support;

namespace Orvex.Tests.Telemetry;

/// <summary>Uploads against the development game server on 127.0.0.1, which refuses a wrong signature and stores each
/// event once.</summary>
public sealed class EventUploadTests : IAsyncLifetime
{
    private GameServer _server = null!;
    private TelemetryGame _game = null!;

    public async Task InitializeAsync()
    {
        _server = await GameServer.StartAsync();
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
        for (var i = 0; i < 25; i++) Events.trackEvent("e" + i, aArgs: new() { ["i"] = i.ToString() }, aFlag: EventService.TRACK_SS);
        var uids = _game.Queued;
        // Each answer takes a while, so frames (and the clock) go on while an upload is in flight.
        _server.Host.Faults.Set(DevServerRoute.EventPush, Fault.Delayed(TimeSpan.FromMilliseconds(150)));

        // Nothing goes out within ten seconds of Init.
        _game.Clock.Advance(9);
        _game.Engine.RunFrames(5);
        Assert.Null(_game.InFlight);

        for (var batch = 0; batch < 3; batch++)
        {
            _game.Clock.Advance(10);
            _game.RunUntil(() => _game.InFlight is not null, $"upload {batch} to start");
            _game.Clock.Advance(10);
            _game.RunUntil(() => _game.InFlight is null, $"upload {batch} to be answered");
        }

        Assert.All(_server.Uploads, u => Assert.Equal(200, u.StatusCode));
        Assert.Equal(1, _server.Host.Journal.PeakInFlight(DevServerRoute.EventPush));
        var uploads = _server.Host.Events.ReadUploads();
        Assert.Equal(new[] { 10, 10, 5 }, uploads.Select(u => u.StoredCount));
        Assert.All(uploads.Zip(uploads.Skip(1)), pair => Assert.True(pair.Second.Timestamp - pair.First.Timestamp >= EventService.DEAL_CD));
        var stored = _server.Host.Events.ReadEvents();
        Assert.Equal(uids, stored.Select(e => e.Uid));
        Assert.Equal("24", stored[^1].Arg("i"));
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
        _game.RunUntil(() => _game.InFlight is null, "the first upload");

        var upload = _server.Uploads.Single();
        Assert.Equal(200, upload.StatusCode);
        Assert.Equal("/Log/Event/push?sign=" + EventService.Sign(FrameworkEnvironment.UniqueId, signedAt, DevServerOptions.DefaultEventSignKey), upload.PathAndQuery);
        using var body = JsonDocument.Parse(upload.Body);
        var root = body.RootElement;
        Assert.Equal(new[] { "env", "unique_id", "adjust_id", "timestamp", "request" }, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("test", FrameworkEnvironment.UniqueId, signedAt), (root.GetProperty("env").GetString(), root.GetProperty("unique_id").GetString(), root.GetProperty("timestamp").GetInt64()));
        var request = root.GetProperty("request");
        Assert.Equal(new[] { "common_info", "events" }, request.EnumerateObject().Select(p => p.Name));
        Assert.Equal(CompactJsonWriter.Write(PlatformMgr.CommonInfo.Serialize()), request.GetProperty("common_info").GetRawText());
        Assert.Equal("{\"type\":\"game\"}", request.GetProperty("events")[0].GetProperty("args").GetRawText());

        Events.InitEnv("s-1", "p-1");
        Events.trackEvent("second", aFlag: EventService.TRACK_SS, aImmediately: true);
        _game.RunUntil(() => _game.InFlight is null, "the immediate upload");
        using var named = JsonDocument.Parse(_server.Uploads[1].Body);
        Assert.Equal(new[] { "env", "unique_id", "adjust_id", "timestamp", "sid", "player_uid", "request" }, named.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("s-1", "p-1"), (named.RootElement.GetProperty("sid").GetString(), named.RootElement.GetProperty("player_uid").GetString()));
        Assert.Equal(new[] { "first", "second" }, _server.Host.Events.ReadEvents().Select(e => e.Name));
    }

    [Fact]
    public void Nothing_goes_out_before_Init_an_immediate_event_skips_the_wait_and_one_tracked_while_in_flight_waits_for_a_later_upload()
    {
        Events.trackEvent("before init", aFlag: EventService.TRACK_SS, aImmediately: true);
        _game.Clock.Advance(60);
        Events.UpdataEvents();
        Assert.Null(_game.InFlight);

        Events.Init();
        _server.Host.Faults.Set(DevServerRoute.EventPush, Fault.Delayed(TimeSpan.FromMilliseconds(200), times: 1));
        Events.trackEvent("urgent", aFlag: EventService.TRACK_SS, aImmediately: true);
        Assert.Equal(2, _game.InFlight!.Length);
        Events.trackEvent("also urgent", aFlag: EventService.TRACK_SS, aImmediately: true);
        _game.Clock.Advance(30);
        _game.RunUntil(() => _game.InFlight is null, "the delayed answer");
        Assert.Single(_server.Uploads);
        Assert.Single(_game.Queued);

        Events.UpdataEvents();
        _game.RunUntil(() => _game.InFlight is null, "the later upload");
        Assert.Equal(new[] { "before init", "urgent", "also urgent" }, _server.Host.Events.ReadEvents().Select(e => e.Name));
        Assert.Equal(1, _server.Host.Journal.PeakInFlight(DevServerRoute.EventPush));
    }

    public static TheoryData<string> Failures => new() { "status 500", "status 404", "dropped connection", "garbage body" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_upload_goes_back_behind_the_events_tracked_meanwhile_and_is_stored_once_when_it_gets_through(string failure)
    {
        _server.Host.Faults.Set(DevServerRoute.EventPush, failure switch
        {
            "status 500" => Fault.Status(500, times: 1),
            "status 404" => Fault.Status(404, times: 1),
            "dropped connection" => Fault.DropConnection(times: 1),
            _ => Fault.GarbageBody(times: 1),
        });
        Events.Init();
        Events.trackEvent("a", aFlag: EventService.TRACK_SS);
        Events.trackEvent("b", aFlag: EventService.TRACK_SS, aImmediately: true);
        Events.trackEvent("newer", aFlag: EventService.TRACK_SS);
        _game.RunUntil(() => _game.InFlight is null, "the failed upload");
        Assert.Equal(new[] { "1734523200.2", "1734523200.0", "1734523200.1" }, _game.Queued);
        Assert.Empty(_server.Host.Events.ReadEvents());

        // The ordinary rule retries it; the new upload is signed anew.
        Events.UpdataEvents();
        Assert.Null(_game.InFlight);
        _game.Clock.Advance(EventService.DEAL_CD);
        Events.UpdataEvents();
        _game.RunUntil(() => _game.InFlight is null, "the second upload");

        Assert.Equal(new[] { "newer", "a", "b" }, _server.Host.Events.ReadEvents().Select(e => e.Name));
        Assert.NotEqual(_server.Uploads[0].PathAndQuery, _server.Uploads[1].PathAndQuery);
        Assert.Empty(_game.Queued);
    }

    [Fact]
    public void An_upload_to_a_closed_port_is_put_back()
    {
        _game.Dispose();
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        _game = new TelemetryGame(properties: $"application.env = test\napplication.test.root = http://127.0.0.1:{port}\n");

        Events.Init();
        Events.trackEvent("a", aFlag: EventService.TRACK_SS, aImmediately: true);
        Assert.NotNull(_game.InFlight);
        _game.RunUntil(() => _game.InFlight is null, "the failure");

        Assert.Single(_game.Queued);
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
