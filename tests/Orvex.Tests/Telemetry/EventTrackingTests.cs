using Orvex.Framework;
using Orvex.Framework.Platforms;
using Orvex.Tests.Telemetry.Support;
using Sdks.Attribution;

namespace Orvex.Tests.Telemetry;

public sealed class EventTrackingTests
{
    [Fact]
    public void Event_ids_count_from_the_first_event_and_start_again_from_Init()
    {
        using var game = new TelemetryGame(clockSeconds: 1000);
        game.Events.trackEvent("a", aFlag: EventService.TRACK_SS);
        game.Clock.Advance(5);
        game.Events.trackEvent("b", aFlag: EventService.TRACK_SS);
        // Forwarding only, or nowhere: the number is used up all the same.
        game.Events.trackEvent("c", aFlag: EventService.TRACK_ADJUST);
        game.Events.trackEvent("d", aFlag: 0);
        game.Events.trackEvent("e", aFlag: EventService.TRACK_SS);
        Assert.Equal(new[] { "1000.0", "1000.1", "1000.4" }, game.Queued);
        Assert.Equal(new long[] { 1000, 1005, 1005 }, game.Events.event_cache!.events.Select(e => e.timestamp));

        game.Clock.Advance(20);
        game.Events.Init();
        game.Events.trackEvent("f", aFlag: EventService.TRACK_SS);
        game.Events.trackEvent("g", aFlag: EventService.TRACK_SS);
        Assert.Equal(new[] { "1000.0", "1000.1", "1000.4", "1025.0", "1025.1" }, game.Queued);
    }

    [Fact]
    public void An_Init_within_the_second_of_earlier_or_saved_uids_goes_on_counting_after_them()
    {
        using var game = new TelemetryGame(clockSeconds: 3000);
        game.Events.trackEvent("init_framework", aFlag: EventService.TRACK_SS);
        game.Events.Init();
        game.Events.trackEvent("load_lua_code", aFlag: EventService.TRACK_SS);
        Assert.Equal(new[] { "3000.0", "3000.1" }, game.Queued);

        // A new process started within the same second does not meet the saved uids again either.
        game.Events.trackEvent("paused", aFlag: EventService.TRACK_SS);
        game.Events.SaveEvents();
        (game.Events.event_cache, game.Events.uid_counter, game.Events.initTimestamp) = (null, 0, -1);
        game.Events.Init();
        game.Events.trackEvent("resumed", aFlag: EventService.TRACK_SS);
        Assert.Equal(new[] { "3000.0", "3000.1", "3000.2", "3000.3" }, game.Queued);
    }

    [Fact]
    public void Arguments_drop_empty_values_and_a_callers_type_replaces_default_while_forwarding_sends_only_the_callers_entries()
    {
        using var game = new TelemetryGame(clockSeconds: 2000);
        AdjustService.Instance.Init("app-token");
        PlatformMgr.CommonInfo.platform = "Android";
        PlatformMgr.CommonInfo.bundle_version = "1.36.60";
        PlatformMgr.CommonInfo.bundle_version_code = 15;
        PlatformMgr.CommonInfo.app_version = 120;

        game.Events.trackEvent("shop", "ignored-user", new Dictionary<string, string> { ["type"] = "store", ["empty"] = "", ["item"] = "gem" });

        var queued = Assert.Single(game.Events.event_cache!.events);
        Assert.Equal(new Dictionary<string, string> { ["type"] = "store", ["item"] = "gem" }, queued.args);
        var forwarded = Assert.Single(AttributionSdk.TrackedEvents);
        Assert.Equal("kw2bq7", forwarded.EventToken);
        Assert.Equal(
            new[]
            {
                ("sevent", "shop"), ("event_uid", "2000.0"), ("type", "store"), ("item", "gem"),
                ("platform", "Android"), ("bundle_version", "1.36.60"), ("bundle_version_code", "15"), ("data_version", "120"),
                ("env", "test"), ("unique_id", FrameworkEnvironment.UniqueId),
            },
            forwarded.CallbackParameters.Select(p => (p.Key, p.Value)));

        // Once the player is known, forwarding carries the service's sid and player id, the latter twice.
        game.Events.InitEnv("s-7", "p-9");
        game.Events.adjustEventToken = "zz9zz9";
        game.Events.trackEvent("login", aArgs: null, aFlag: EventService.TRACK_ADJUST);
        var second = AttributionSdk.TrackedEvents[1];
        Assert.Equal("zz9zz9", second.EventToken);
        Assert.Equal(new[] { ("sid", "s-7"), ("pid", "p-9"), ("user_uid", "p-9") }, second.CallbackParameters.TakeLast(3).Select(p => (p.Key, p.Value)));
        Assert.DoesNotContain(second.CallbackParameters, p => p.Key == "type");
    }

    [Fact]
    public void Server_events_carry_the_sid_and_player_id_once_the_game_sets_them()
    {
        using var game = new TelemetryGame();
        game.Events.trackEvent("before", aFlag: EventService.TRACK_SS);
        game.Events.Sid = "s1";
        game.Events.Pid = "";
        game.Events.trackEvent("sid only", aFlag: EventService.TRACK_SS);
        game.Events.InitEnv("s2", "p2");
        game.Events.trackEvent("both", aFlag: EventService.TRACK_SS);

        Assert.Equal(new[] { ("", ""), ("s1", ""), ("s2", "p2") }, game.Events.event_cache!.events.Select(e => (e.sid!, e.pid!)));
        Assert.Equal(("s2", "p2"), (game.Events.Sid, game.Events.Pid));
    }

    [Fact]
    public void Routes_follow_the_flag_bits_and_the_server_switch()
    {
        using var game = new TelemetryGame();
        AdjustService.Instance.Init("app-token");

        game.Events.trackEvent("adjust only", aFlag: EventService.TRACK_ADJUST);
        Assert.Null(game.Events.event_cache);
        Assert.Single(AttributionSdk.TrackedEvents);

        game.Events.trackEvent("every route");
        Assert.Single(game.Queued);
        Assert.Equal(2, AttributionSdk.TrackedEvents.Count);

        game.Events.enableSS = false;
        game.Events.trackEvent("server only while off", aFlag: EventService.TRACK_SS);
        game.Events.trackEvent("every route while off");
        Assert.Single(game.Queued);
        Assert.Equal(new[] { "adjust only", "every route", "every route while off" }, AttributionSdk.TrackedEvents.Select(e => e.CallbackParameters[0].Value));
    }

    [Fact]
    public void A_launcher_milestone_sets_its_four_entries_in_the_callers_map_and_goes_to_the_server_only()
    {
        using var game = new TelemetryGame();
        AdjustService.Instance.Init("app-token");
        var args = new Dictionary<string, string> { ["type"] = "mine", ["current_version"] = "118", ["index"] = "1" };

        game.Events.trackLauncherEvent("check_update", 60, args);
        game.Events.trackLauncherEvent("start_lua", 130);

        Assert.Equal(
            new Dictionary<string, string>
            {
                ["type"] = "launcher", ["current_version"] = "118", ["index"] = "60",
                ["client_mark"] = FrameworkEnvironment.ClientMark, ["unique_id"] = FrameworkEnvironment.UniqueId,
            },
            args);
        var events = game.Events.event_cache!.events;
        Assert.Equal(new[] { "check_update", "start_lua" }, events.Select(e => e.name));
        Assert.Equal(args, events[0].args);
        Assert.Equal("130", events[1].args["index"]);
        Assert.Empty(AttributionSdk.TrackedEvents);
    }

    [Fact]
    public void The_batch_size_cannot_fall_below_one()
    {
        using var game = new TelemetryGame();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => game.Events.PUSH_SIZE = 0);
        Assert.Contains("PUSH_SIZE", error.Message);
        Assert.Equal(10, game.Events.PUSH_SIZE);
    }
}
