using EngineCore;
using LuaKit;
using Orvex.Framework.Platforms;
using Orvex.Tests.Platforms.Support;
using Sdks;
using Sdks.Messaging;

namespace Orvex.Tests.Platforms;

public sealed class FirebaseHelperTests
{
    private static PushMessage Message(string id) => new(id, "sender-1", new Dictionary<string, string> { ["gift"] = "seeds" }, null);

    [Fact]
    public void Init_twice_leaves_one_subscription_so_one_token_reaches_the_script_once()
    {
        using var game = new PlatformGame();
        var helper = FirebaseHelper.Instance;
        var tokens = new List<string>();
        var threads = new List<bool>();
        helper.onTokenReceived = t => { tokens.Add(t); threads.Add(Engine.IsMainThread); };

        helper.Init();
        helper.Init();
        game.Settle(() => tokens.Count > 0);
        game.Engine.RunFrames(3);

        Assert.Single(tokens);
        Assert.Equal([true], threads);
        Assert.DoesNotContain(game.Test.LogLines(), l => l.Contains(tokens[0], StringComparison.Ordinal));
        Assert.Single(game.LogLinesWith("[DEBUG] FirebaseService: Received a registration token"));
    }

    [Fact]
    public void A_usable_sdk_publishes_its_app_and_the_ready_flag()
    {
        using var game = new PlatformGame();
        var helper = FirebaseHelper.Instance;
        Assert.False(helper.Ready);

        helper.Init();
        game.Settle(() => helper.Ready);

        Assert.Same(MessagingApp.DefaultInstance, helper.App);
        game.Settle(() => game.LogLinesWith("notification permission request finished").Length > 0);
        Assert.Single(game.LogLinesWith("[DEBUG] FirebaseService: Firebase is ready"));
        Assert.True(PushMessaging.PermissionGranted);
    }

    [Fact]
    public void Unresolved_dependencies_leave_the_service_not_ready()
    {
        using var game = new PlatformGame(SdkProfile.Parse("""{"operations": {"messaging.dependencies": {"outcome": "error", "error": "UnavailableMissing"}}}"""));
        var helper = FirebaseHelper.Instance;

        helper.Init();
        game.Settle(() => game.LogLinesWith("Could not resolve all Firebase dependencies").Length > 0);

        Assert.False(helper.Ready);
        Assert.Null(helper.App);
        Assert.Contains("[ERROR] FirebaseService: Could not resolve all Firebase dependencies: UnavailableMissing", game.LogLinesWith("dependencies")[0]);
        Assert.Null(PushMessaging.PermissionGranted);
    }

    [Fact]
    public void Messages_reach_the_script_in_arrival_order_in_one_later_drain()
    {
        using var game = new PlatformGame();
        var helper = FirebaseHelper.Instance;
        var received = new List<(string Id, int Frame)>();
        helper.onMessageReceived = m => received.Add((m.MessageId, Time.FrameCount));
        helper.Init();
        game.Settle();

        PushMessaging.Deliver(Message("first"));
        PushMessaging.Deliver(Message("second"));
        Assert.True(StandIns.WaitForCallbacks(TimeSpan.FromSeconds(10)));
        Assert.Empty(received);
        Assert.Equal(2, helper.Actions.Count);
        game.Engine.RunFrames(1);

        Assert.Equal(["first", "second"], received.Select(r => r.Id));
        Assert.Single(received.Select(r => r.Frame).Distinct());
        Assert.Empty(helper.Actions);
    }

    [Fact]
    public void Without_a_callback_messages_are_dropped_after_the_debug_line()
    {
        using var game = new PlatformGame();
        var helper = FirebaseHelper.Instance;
        helper.Init();
        game.Settle();

        PushMessaging.Deliver(Message("unheard"));
        game.Settle(() => helper.Actions.Count == 0 && game.LogLinesWith("OnActionCallback: onMessageReceivedCallback").Length > 0);

        Assert.Single(game.LogLinesWith("[DEBUG] FirebaseService: OnActionCallback: onMessageReceivedCallback"));
        Assert.Single(game.LogLinesWith("Received a new message: PushMessage(id=unheard"));
    }

    [Fact]
    public void A_destroyed_service_hears_no_more_messages_and_the_next_one_starts_unsubscribed()
    {
        using var game = new PlatformGame();
        var first = FirebaseHelper.Instance;
        var heard = 0;
        first.onMessageReceived = _ => heard++;
        first.Init();
        game.Settle();

        EngineCore.Object.Destroy(first);
        game.Engine.RunFrames(1);
        PushMessaging.Deliver(Message("after"));
        Assert.True(StandIns.WaitForCallbacks(TimeSpan.FromSeconds(10)));
        game.Engine.RunFrames(2);

        Assert.Equal(0, heard);
        Assert.Empty(first.Actions);
        var second = FirebaseHelper.Instance;
        Assert.NotSame(first, second);
        Assert.Empty(second.Actions);
    }

    [Fact]
    public void Scripts_call_the_destruction_step_and_hear_no_more_messages()
    {
        using var game = new PlatformGame();
        using var lua = new LuaEnv();
        lua.DoString("""
            local helper = CS.Orvex.Framework.Platforms.FirebaseHelper.Instance
            heard = 0
            helper.onMessageReceived = function() heard = heard + 1 end
            helper:Init()
            """, "firebase_init");
        game.Settle();
        lua.DoString("CS.Orvex.Framework.Platforms.FirebaseHelper.Instance:OnDestroy()", "firebase_destroy");

        PushMessaging.Deliver(Message("after"));
        Assert.True(StandIns.WaitForCallbacks(TimeSpan.FromSeconds(10)));
        game.Engine.RunFrames(2);

        Assert.Equal(0L, lua.DoString("return heard", "heard")[0]);
    }

    [Fact]
    public void Scripts_set_the_callbacks_and_log_ad_impressions()
    {
        using var game = new PlatformGame();
        using var lua = new LuaEnv();
        lua.DoString("""
            local helper = CS.Orvex.Framework.Platforms.FirebaseHelper.Instance
            got = {}
            helper.onMessageReceived = function(message) got[#got + 1] = message.MessageId .. ":" .. message.Data["gift"] end
            helper:Init()
            helper:LogEvent("level_up", {})
            helper:LogEventWithInteger("coins", "amount", 5)
            helper:LogEventWithDouble("time", "seconds", 1.5)
            helper:LogEventWithString("shop", "item", "hat")
            helper:SetUserId("player-1")
            helper:SetUserProperty("tier", "gold")
            """, "firebase_test");
        game.Settle();
        PushMessaging.Deliver(Message("m1"));
        game.Settle(() => lua.DoString("return #got", "count")[0] is long n && n == 1);
        Assert.Equal("m1:seeds", lua.DoString("return got[1]", "first")[0]);
        Assert.Empty(Analytics.LoggedEvents);

        FirebaseHelper.Instance.LogAdImpression([new AnalyticsParameter("ad_platform", "max"), new AnalyticsParameter("value", 0.02)]);

        var impression = Assert.Single(Analytics.LoggedEvents);
        Assert.Equal("ad_impression", impression.Name);
        Assert.Equal(["ad_platform=max", "value=0.02"], impression.Parameters.Select(p => p.ToString()));
    }
}
