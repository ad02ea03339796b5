using Sdks.AdMediation;
using Sdks.Tests.Support;

namespace Sdks.Tests.AdMediation;

public sealed class RewardedAdsTests
{
    private const string Unit = "rewarded-unit-1";

    /// <summary>Every event of the SDK, as "name" entries in arrival order, with the thread each came on.</summary>
    private sealed class Events : IDisposable
    {
        public readonly Observed<string> Seen = new();
        public readonly Observed<AdErrorInfo> Errors = new();
        private readonly Action<AdSdkConfiguration> _init;
        private readonly Action<string, AdInfo> _loaded, _displayed, _clicked, _revenue, _hidden;
        private readonly Action<string, AdErrorInfo> _loadFailed;
        private readonly Action<string, AdErrorInfo, AdInfo> _displayFailed;
        private readonly Action<string, AdReward, AdInfo> _reward;

        public Events()
        {
            _init = _ => Seen.Add("initialized");
            _loaded = (u, i) => Seen.Add($"loaded {u} {i.NetworkName}");
            _displayed = (u, _) => Seen.Add("displayed");
            _clicked = (u, _) => Seen.Add("clicked");
            _revenue = (u, i) => Seen.Add(i.Revenue > 0 ? "revenue" : "no revenue");
            _hidden = (u, _) => Seen.Add("hidden");
            _loadFailed = (u, e) => { Errors.Add(e); Seen.Add("loadFailed"); };
            _displayFailed = (u, e, i) => { Errors.Add(e); Seen.Add($"displayFailed {i.AdUnitIdentifier}"); };
            _reward = (u, r, i) => Seen.Add($"reward {r.Amount} {r.Label}");
            AdMediationSdk.SdkInitialized += _init;
            RewardedAds.Loaded += _loaded;
            RewardedAds.LoadFailed += _loadFailed;
            RewardedAds.DisplayFailed += _displayFailed;
            RewardedAds.Displayed += _displayed;
            RewardedAds.Clicked += _clicked;
            RewardedAds.RevenuePaid += _revenue;
            RewardedAds.ReceivedReward += _reward;
            RewardedAds.Hidden += _hidden;
        }

        public void Dispose()
        {
            AdMediationSdk.SdkInitialized -= _init;
            RewardedAds.Loaded -= _loaded;
            RewardedAds.LoadFailed -= _loadFailed;
            RewardedAds.DisplayFailed -= _displayFailed;
            RewardedAds.Displayed -= _displayed;
            RewardedAds.Clicked -= _clicked;
            RewardedAds.RevenuePaid -= _revenue;
            RewardedAds.ReceivedReward -= _reward;
            RewardedAds.Hidden -= _hidden;
        }
    }

    private static void Initialise(StandInEngine game, Events events)
    {
        AdMediationSdk.SetVerboseLogging(false);
        AdMediationSdk.SetSdkKey("sdk-key-0123456789");
        AdMediationSdk.SetUserId("unique-1");
        AdMediationSdk.SetHasUserConsent(true);
        AdMediationSdk.InitializeSdk();
        game.Settle(() => AdMediationSdk.IsInitialized);
        Assert.Equal(["initialized"], events.Seen.Values);
    }

    [Fact]
    public void A_loaded_ad_is_shown_to_the_reward_and_every_event_arrives_off_the_main_thread_in_order()
    {
        using var game = new StandInEngine(SdkProfile.Default.WithValue(SdkValues.AdClickDuringShow, "true"));
        using var events = new Events();
        Initialise(game, events);

        RewardedAds.Load(Unit);
        game.Settle(() => RewardedAds.IsReady(Unit));
        RewardedAds.Show(Unit, "level_end");
        game.Settle();

        Assert.Equal(["initialized", $"loaded {Unit} Stand-in Network", "displayed", "revenue", "clicked", "reward 1 coins", "hidden"], events.Seen.Values);
        Assert.True(events.Seen.AllOffMain);
        Assert.False(RewardedAds.IsReady(Unit));
        Assert.Equal((false, true), (AdMediationSdk.VerboseLogging, AdMediationSdk.HasUserConsent!.Value));
    }

    [Theory]
    [InlineData("no_fill", AdErrorInfo.NoFill)]
    [InlineData("error", -1009)]
    public void A_failed_load_reports_its_error_record_and_leaves_no_ad(string outcome, int code)
    {
        var profile = Profiles.Outcomes(("adMediation.load", outcome));
        using var game = new StandInEngine(profile);
        using var events = new Events();
        Initialise(game, events);

        RewardedAds.Load(Unit);
        game.Settle(() => events.Errors.Count == 1);

        Assert.Equal(code, events.Errors.Single().Code);
        Assert.Contains($"code={code}", events.Errors.Single().ToString());
        Assert.False(RewardedAds.IsReady(Unit));
    }

    [Theory]
    [InlineData("cancel", new[] { "displayed", "revenue", "hidden" })]
    [InlineData("error", new[] { "displayFailed rewarded-unit-1" })]
    public void A_show_closed_early_gives_no_reward_and_one_that_fails_reports_display_failed(string outcome, string[] expected)
    {
        var profile = Profiles.Outcomes(("adMediation.show", outcome));
        using var game = new StandInEngine(profile);
        using var events = new Events();
        Initialise(game, events);
        RewardedAds.Load(Unit);
        game.Settle(() => RewardedAds.IsReady(Unit));

        RewardedAds.Show(Unit);
        game.Settle();

        Assert.Equal(expected, events.Seen.Values.Skip(2));
        Assert.False(RewardedAds.IsReady(Unit));
    }

    [Fact]
    public void Loads_before_the_sdk_started_and_shows_without_an_ad_fail_with_their_codes()
    {
        using var game = new StandInEngine();
        using var events = new Events();

        RewardedAds.Load(Unit);
        RewardedAds.Show(Unit);
        game.Settle(() => events.Errors.Count == 2);

        Assert.Equal([AdErrorInfo.NotInitialized, AdErrorInfo.NotReady], events.Errors.Values.Select(e => e.Code));
        AdMediationSdk.InitializeSdk();
        game.Settle();
        Assert.False(AdMediationSdk.IsInitialized);
    }

    [Fact]
    public void On_screen_the_player_decides_the_reward_and_the_callbacks_follow_their_choice()
    {
        using var game = new StandInEngine();
        using var events = new Events();
        var screens = new ScriptedScreens();
        StandIns.Screens = screens;
        Initialise(game, events);
        RewardedAds.Load(Unit);
        game.Settle(() => RewardedAds.IsReady(Unit));

        RewardedAds.Show(Unit);
        var panel = Assert.Single(screens.RewardedAds);
        game.Settle();
        Assert.Equal(5, panel.CountdownSeconds);
        Assert.DoesNotContain("hidden", events.Seen.Values);
        panel.Rewarded();
        panel.Rewarded();
        panel.Closed(true);
        panel.Closed(true);
        game.Settle();

        Assert.Equal(["displayed", "revenue", "reward 1 coins", "hidden"], events.Seen.Values.Skip(2));
    }
}
