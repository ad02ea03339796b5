using Orvex.DevServer;
using Orvex.Framework;
using Orvex.Framework.Platforms;
using Orvex.Tests.Platforms.Support;
using Orvex.Tests.Telemetry.Support;
using Sdks;
using Sdks.AdMediation;

namespace Orvex.Tests.Ads;

public sealed class RewardedAdFlowTests
{
    private static Event[] Queued(string name) => EventService.Instance.event_cache?.events.Where(e => e.name == name).ToArray() ?? [];

    [Theory]
    [InlineData("error", "success", "1", "false", "Unknown")]
    [InlineData("consent_required", "error", "2", "false", "Required")]
    [InlineData("consent_required", "success", null, "True", "Obtained")]
    [InlineData("consent_required", "cancel", null, "False", "Obtained")]
    [InlineData("success", "success", null, "True", "NotRequired")]
    public void Each_consent_outcome_starts_the_sdk_and_reports_applovin_init(string update, string form, string? t, string canRequestAds, string status)
    {
        using var game = new TelemetryGame(profile: SdkProfile.Parse(
            "{\"operations\": {\"consent.update\": {\"outcome\": \"" + update + "\"}, \"consent.form\": {\"outcome\": \"" + form + "\"}}}"));
        ApplovinService.Instance.Init("sdk-key", "unit-1", "player-1", null);
        game.RunUntil(() => Queued("applovin_init").Length > 0 && AdMediationSdk.IsInitialized, "the SDK start");

        var args = Assert.Single(Queued("applovin_init")).args;
        Assert.Single(Queued("on_consent_info_updated"));
        Assert.True(AdMediationSdk.IsInitialized);
        Assert.Equal(canRequestAds == "True", AdMediationSdk.HasUserConsent);
        Assert.Equal(("applovin", "unit-1", canRequestAds, status), (args["type"], args["adUnitId"], args["can_request_ads"], args["consent_status"]));
        Assert.True(long.Parse(args["timestamp"]) > 0);
        Assert.True(args.ContainsKey("privacy_options_requirement_status"));
        if (t is null)
        {
            Assert.Equal(["type", "adUnitId", "timestamp", "can_request_ads", "consent_status", "privacy_options_requirement_status"], args.Keys);
            Assert.Single(game.LogLinesWith("LoadAndShowConsentFormIfRequired Success"));
        }
        else
        {
            Assert.Equal(["type", "adUnitId", "timestamp", "can_request_ads", "error_msg", "error_code", "consent_status", "privacy_options_requirement_status", "t"], args.Keys);
            Assert.Equal(t, args["t"]);
            Assert.Single(game.LogLinesWith(t == "1" ? "OnConsentInfoUpdated Error: " + args["error_msg"] : "LoadAndShowConsentFormIfRequired Error: " + args["error_msg"]));
        }
    }

    [Fact]
    public async Task With_two_retries_allowed_the_third_failure_is_reported_once_to_the_development_server()
    {
        await using var server = await GameServer.StartAsync();
        using var game = new TelemetryGame(properties: server.Properties, frameSeconds: 1,
            profile: SdkProfile.Parse("{\"operations\": {\"adMediation.load\": {\"outcome\": \"error\"}}}"));
        game.Events.Init();
        _ = AdjustService.Instance;
        var service = ApplovinService.Instance;
        service.RetryMaxTimes = 2;
        service.Init("sdk-key", "unit-1", "player-1", null);
        game.RunUntil(() => game.LogLinesWith("maximum limit has been exceeded").Length == 1, "the limit");

        // An explicit load after the limit still loads; its failure logs again without a second event.
        service.LoadRewardedAd();
        game.RunUntil(() => game.LogLinesWith("maximum limit has been exceeded").Length == 2, "the second exceeded line");
        game.RunUntil(() =>
        {
            game.Clock.Advance(10);
            return game.Queued.Length == 0 && game.InFlight is null;
        }, "the queue to drain to the server");

        var stored = server.Host.Events.ReadEvents();
        var max = Assert.Single(stored, e => e.Name == "load_reward_ad_max");
        Assert.Equal(["type", "adUnitId", "retryTimes", "retryMaxTimes", "timestamp"], max.Args.Select(a => a.Key));
        Assert.Equal(("applovin", "unit-1", "2", "2"), (max.Arg("type"), max.Arg("adUnitId"), max.Arg("retryTimes"), max.Arg("retryMaxTimes")));
        Assert.Equal(4, stored.Count(e => e.Name == "load_reward_ad"));
        Assert.Equal(["Ad Load Failed 2/2 times, but the maximum limit has been exceeded. track: False", "Ad Load Failed 2/2 times, but the maximum limit has been exceeded. track: True"],
            game.LogLinesWith("maximum limit").Select(l => l[l.IndexOf("Ad Load", StringComparison.Ordinal)..]));
        Assert.All(server.Uploads, u => Assert.Equal(200, u.StatusCode));
    }

    [Fact]
    public void A_disabled_loader_asks_for_nothing_and_reports_once_per_initialize()
    {
        using var game = new TelemetryGame();
        var service = ApplovinService.Instance;
        service.EnableLoader = false;
        service.Init("sdk-key", "unit-1", "player-1", null);
        game.RunUntil(() => Queued("load_reward_ad_disable").Length == 1, "the disabled report");

        service.LoadRewardedAd();
        service.LoadRewardedAd();
        service.Initialize();
        service.EnableLoader = false;
        service.LoadRewardedAd();

        Assert.Equal(2, Queued("load_reward_ad_disable").Length);
        Assert.Empty(SdkJournal.Of("adMediation.load"));
        Assert.Equal(2, game.LogLinesWith("Ad Loader is Disable. track: True").Length);
        Assert.Equal(2, game.LogLinesWith("Ad Loader is Disable. track: False").Length);
    }

    [Fact]
    public void A_component_found_on_the_host_loads_ads_without_initialize()
    {
        using var game = new TelemetryGame();
        var placed = FrameworkEnvironment.Framework.AddComponent<ApplovinService>();

        var service = ApplovinService.Instance;
        service.Init("sdk-key", "unit-1", "player-1", null);
        game.RunUntil(service.IsRewardedAdReady, "an ad");

        Assert.Same(placed, service);
        Assert.Equal(ApplovinService.DefaultRetryMaxTimes, service.RetryMaxTimes);
        Assert.Single(Queued("load_reward_ad"));
    }

    [Fact]
    public void A_script_watches_an_ad_and_gets_each_callback_once_on_the_main_thread_even_when_the_reward_callback_raises()
    {
        using var game = new PlatformGame(lua: true);
        game.Lua.DoString("""
            local S = CS.Orvex.Framework.Platforms.ApplovinService.Instance
            seen = {}
            local function note(what) seen[#seen + 1] = what .. (CS.EngineCore.Engine.IsMainThread and "" or " off the main thread") end
            S.onSdkInitialized = function() note("sdk") end
            S.onRewardedAdLoaded = function(ad)
              note("loaded")
              if not shown then shown = true; S:ShowRewardedAd() end
            end
            S.onRewardedAdDisplayed = function(ad) note("displayed") end
            S.onAdRevenuePaid = function(ad) note("revenue") end
            S.onRewardedAdReceivedReward = function(ad) note("reward " .. ad.AdUnitIdentifier); error("boom in the reward callback") end
            S.onRewardedAdHidden = function(ad) note("hidden") end
            S:Init("sdk-key", "unit-1", "player-1", nil)
            """, "ads");

        game.Settle(() => Seen(game).Count >= 7);
        game.Engine.RunFrames(10);

        Assert.Equal(["sdk", "loaded", "displayed", "revenue", "reward unit-1", "hidden", "loaded"], Seen(game));
        Assert.Single(game.LogLinesWith("The script callback onRewardedAdReceivedReward failed"));
        Assert.Equal(["on_consent_info_updated", "applovin_init", "load_reward_ad", "load_reward_ad"],
            EventService.Instance.event_cache!.events.Select(e => e.name));
    }

    [Fact]
    public void Callbacks_racing_in_from_many_threads_each_reach_the_script_once_in_each_threads_order()
    {
        using var game = new TelemetryGame();
        var service = ApplovinService.Instance;
        var clicks = new List<string>();
        service.onRewardedAdClicked = ad => clicks.Add(ad.CreativeIdentifier);
        const int Threads = 6, PerThread = 200;

        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < PerThread; i++)
                service.OnRewardedAdClicked("unit-1", new AdInfo("unit-1", "REWARDED", "net", "p", null, $"{t}:{i}", 0, "estimated"));
        })).ToArray();
        foreach (var w in workers) w.Start();
        while (workers.Any(w => w.IsAlive)) game.Engine.RunFrames(1);
        game.Engine.RunFrames(2);

        Assert.Equal(Threads * PerThread, clicks.Count);
        Assert.Equal(Threads * PerThread, clicks.Distinct().Count());
        foreach (var thread in clicks.GroupBy(c => c.Split(':')[0]))
            Assert.Equal(Enumerable.Range(0, PerThread), thread.Select(c => int.Parse(c.Split(':')[1])));
    }

    private static List<string> Seen(PlatformGame game)
    {
        using var seen = (LuaKit.LuaTable)game.Lua.DoString("return seen", "seen")[0]!;
        return seen.ToList<string>().Select(s => s!).ToList();
    }
}
