using EngineCore;
using Sdks.AdMediation;
using Sdks.Consent;
using Sdks.StoreSignIn;
using Sdks.Tests.Support;

namespace Sdks.Tests.Screens;

/// <summary>The on-screen parts drawn through the engine's drawing API and answered with the pointer, on the headless backend.</summary>
public sealed class WindowScreensTests
{
    private static IEnumerable<string> Texts(StandInEngine game) => game.Engine.Headless!.LastFrame.Texts;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_consent_form_takes_the_players_click(bool accept)
    {
        using var game = new StandInEngine(SdkProfile.Default.With(SdkOperations.ConsentUpdate, new OperationProfile(SdkOutcome.ConsentRequired)));
        StandIns.Screens = new WindowScreens();
        var updated = new Observed<ConsentFormError?>();
        ConsentInformation.Update(new ConsentRequestParameters(), updated.Add);
        game.Settle(() => updated.Count == 1);
        var dismissed = new Observed<ConsentFormError?>();

        ConsentForm.LoadAndShowConsentFormIfRequired(dismissed.Add);
        game.Engine.RunFrames(3);
        Assert.Contains("Your privacy choices", Texts(game));
        Assert.Contains("Accept", Texts(game));
        Assert.Equal(0, dismissed.Count);
        var (goOn, stop) = ScreenLayout.CardButtons;
        Pointer.Click(game.Engine, accept ? goOn : stop);
        game.Settle(() => dismissed.Count == 1);

        Assert.Null(dismissed.Single());
        Assert.Equal(accept, ConsentInformation.CanRequestAds());
        game.Engine.RunFrames(1);
        Assert.DoesNotContain("Accept", Texts(game));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rewarded_ad_counts_down_to_the_reward_and_closes_on_its_button(bool watchToTheEnd)
    {
        using var game = new StandInEngine();
        StandIns.Screens = new WindowScreens();
        var seen = new Observed<string>();
        RewardedAds.ReceivedReward += (_, _, _) => seen.Add("reward");
        RewardedAds.Clicked += (_, _) => seen.Add("clicked");
        RewardedAds.Hidden += (_, _) => seen.Add("hidden");
        AdMediationSdk.SetSdkKey("key");
        AdMediationSdk.InitializeSdk();
        game.Settle(() => AdMediationSdk.IsInitialized);
        RewardedAds.Load("unit");
        game.Settle(() => RewardedAds.IsReady("unit"));

        RewardedAds.Show("unit");
        game.Engine.RunFrames(1);
        Assert.Contains("Reward in 5 s", Texts(game));
        Assert.Contains("Stand-in rewarded ad", Texts(game));
        Pointer.Click(game.Engine, new Rect(ScreenLayout.AdBody.Center.X - 10, ScreenLayout.AdBody.YMax - 120 * ScreenLayout.Unit, 20, 20));
        if (watchToTheEnd)
        {
            game.Engine.RunFrames(250);
            Assert.Contains("Reward earned", Texts(game));
        }
        Pointer.Click(game.Engine, ScreenLayout.AdClose);
        game.Settle(() => seen.Values.Contains("hidden"));

        Assert.Equal(watchToTheEnd ? ["clicked", "reward", "hidden"] : ["clicked", "hidden"], seen.Values);
        game.Engine.RunFrames(1);
        Assert.DoesNotContain("Close", Texts(game));
    }

    [Fact]
    public void The_account_chooser_shows_the_account_and_a_cancel_stops_the_sign_in()
    {
        using var game = new StandInEngine();
        StandIns.Screens = new WindowScreens();
        StoreGamesPlatform.InitializeInstance(new StoreSignInConfiguration { RequestEmail = true });
        StoreGamesPlatform.Activate();
        var results = new Observed<(bool, string?)>();

        StoreGamesPlatform.LocalUser.Authenticate((ok, error) => results.Add((ok, error)));
        game.Engine.RunFrames(1);
        Assert.Contains("Choose an account", Texts(game));
        Assert.Contains(SdkProfile.Default.Value(SdkValues.AccountEmail), Texts(game));
        Pointer.Click(game.Engine, ScreenLayout.CardButtons.Stop);
        game.Settle(() => results.Count == 1);

        Assert.Equal((false, StoreGamesPlatform.CancelledError), results.Single());
    }

    [Fact]
    public void Requests_from_a_worker_thread_wait_their_turn_and_show_one_at_a_time()
    {
        using var game = new StandInEngine();
        var screens = new WindowScreens();
        screens.Attach();
        var answers = new Observed<string>();
        var worker = new Thread(() =>
        {
            screens.ShowConsentForm(new ConsentFormScreen(true, a => answers.Add("form " + a)));
            screens.ShowAccountChooser(new AccountChooserScreen("Test", SdkAccount.FromProfile(SdkProfile.Default), true, a => answers.Add("chooser " + a)));
        });
        worker.Start();
        worker.Join();

        game.Engine.RunFrames(1);
        Assert.IsType<ConsentFormScreen>(screens.Showing);
        Pointer.Click(game.Engine, ScreenLayout.CardButtons.GoOn);
        game.Engine.RunFrames(1);
        Assert.IsType<AccountChooserScreen>(screens.Showing);
        Pointer.Click(game.Engine, ScreenLayout.CardButtons.GoOn);

        Assert.Equal(["form True", "chooser True"], answers.Values);
        Assert.True(answers.AllOnMain);
        Assert.Null(screens.Showing);
    }
}
