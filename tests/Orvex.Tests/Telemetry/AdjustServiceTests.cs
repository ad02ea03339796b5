using EngineCore;
using Orvex.Framework;
using Orvex.Framework.Platforms;
using Orvex.Framework.LuaBridge;
using Orvex.Tests.Telemetry.Support;
using Sdks.Attribution;

namespace Orvex.Tests.Telemetry;

public sealed class AdjustServiceTests
{
    [Fact]
    public void Instance_is_one_component_on_the_host_object_and_a_new_one_after_the_host_is_destroyed()
    {
        using var game = new TelemetryGame();
        var first = AdjustService.Instance;
        Assert.Same(first, AdjustService.Instance);
        Assert.Same(FrameworkEnvironment.Framework, first.GameObject);

        EngineCore.Object.Destroy(FrameworkEnvironment.Framework);
        game.Engine.Step();
        Assert.False(EngineCore.Object.IsAlive(first));

        var second = AdjustService.Instance;
        Assert.NotSame(first, second);
        Assert.True(EngineCore.Object.IsAlive(second));
        Assert.Equal("#Framework", second.GameObject.Name);
        Assert.Same(second, second.GameObject.GetComponent<AdjustService>());
    }

    [Fact]
    public void Init_starts_the_SDK_in_production_with_buffering_and_background_sending_each_time_it_is_called()
    {
        using var game = new TelemetryGame();
        var service = AdjustService.Instance;
        Assert.Equal("", service.AppToken);

        service.Init("first-token");
        service.Init("");

        Assert.Equal("", service.AppToken);
        var config = AttributionSdk.Config!;
        Assert.Equal(("", AttributionEnvironment.Production, true, true), (config.AppToken, config.Environment, config.EventBufferingEnabled, config.SendInBackground));
        Assert.Equal(
            new[] { "appToken=(11", "appToken=(0" },
            Sdks.SdkJournal.Of("attribution.start").Where(c => c.Detail.StartsWith("appToken=", StringComparison.Ordinal)).Select(c => c.Detail.Split(' ')[0]));
    }

    [Fact]
    public void Events_and_purchases_carry_every_entry_of_the_map_as_a_callback_parameter_empty_ones_included()
    {
        using var game = new TelemetryGame();
        var service = AdjustService.Instance;
        service.Init("token");

        service.TrackEvent("ev1", null);
        service.TrackEvent("ev2", new() { ["level"] = "3", ["empty"] = "" });
        service.TrackPurchase("buy", 1.99f, "tx-42", "EUR", new() { ["sku"] = "gems_100" });
        service.TrackPurchase("buy", 5f, "tx-43", "USD", null);

        var tracked = AttributionSdk.TrackedEvents;
        Assert.Equal(new[] { "ev1", "ev2", "buy", "buy" }, tracked.Select(e => e.EventToken));
        Assert.Empty(tracked[0].CallbackParameters);
        Assert.Equal(new[] { ("level", "3"), ("empty", "") }, tracked[1].CallbackParameters.Select(p => (p.Key, p.Value)));
        Assert.Equal(((double)1.99f, "EUR", "tx-42"), (tracked[2].Revenue!.Value, tracked[2].Currency, tracked[2].TransactionId));
        Assert.Equal(new[] { ("sku", "gems_100") }, tracked[2].CallbackParameters.Select(p => (p.Key, p.Value)));
        Assert.Empty(tracked[3].CallbackParameters);
        Assert.Null(tracked[0].Revenue);
    }

    [Fact]
    public void The_scripts_reach_events_and_attribution_with_the_arguments_they_may_leave_off()
    {
        using var game = new TelemetryGame();
        LuaEnvironment.LuaEnv.DoString("""
            local P = CS.Orvex.Framework.Platforms
            local events = P.EventService.Instance
            events:trackEvent("lua_default")
            events:trackEvent("lua_args", nil, { type = "quest", step = "3", empty = "" })
            events:trackEvent("lua_server", nil, nil, P.EventService.TRACK_SS, false)
            events:trackLauncherEvent("lua_launcher", 7)
            events.PUSH_SIZE = 5
            assert(events.PUSH_SIZE == 5)
            assert(not pcall(function() events.PUSH_SIZE = 0 end))
            events:InitEnv("s", "p")
            assert(events.Sid == "s" and events.Pid == "p")
            events:UpdataEvents()
            local e = P.Event()
            assert(e.args["type"] == "default")
            local adjust = P.AdjustService.Instance
            adjust:Init("lua-token")
            adjust:TrackEvent("tok", nil)
            adjust:TrackPurchase("buy", 2.5, "tx", "EUR", { sku = "a" })
            """, "telemetry from Lua");

        var queued = game.Events.event_cache!.events;
        Assert.Equal(new[] { "lua_default", "lua_args", "lua_server", "lua_launcher" }, queued.Select(e => e.name));
        Assert.Equal(new Dictionary<string, string> { ["type"] = "quest", ["step"] = "3" }, queued[1].args);
        Assert.Equal(("launcher", "7"), (queued[3].args["type"], queued[3].args["index"]));
        Assert.Equal(new[] { "tok", "buy" }, AttributionSdk.TrackedEvents.Select(e => e.EventToken));
    }
}
