using EngineCore;
using Sdks.AdMediation;
using Sdks.Consent;
using Sdks.Tests.Support;

namespace Sdks.Tests.Screens;

/// <summary>The rewarded-ad panel and the consent form in a real window: screenshots read back and checked by colour.</summary>
public sealed class WindowScreenshotTests
{
    private const int Width = 640;
    private const int Height = 360;

    private static string ArtifactPath(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "orvex-screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    private static Texture2D Shoot(StandInEngine game, string name) => ScreenshotCheck.Shoot(game.Engine, ArtifactPath(name), Width, Height);

    private static void AssertNear(Color expected, Texture2D shot, float x, float y, string what) => ScreenshotCheck.AssertNear(expected, shot, x, y, what);

    [WindowFact]
    public void The_rewarded_ad_panel_fills_the_window_with_its_countdown_bar_and_close_button()
    {
        using var game = new StandInEngine(window: (Width, Height));
        Assert.IsType<WindowScreens>(StandIns.Screens);
        AdMediationSdk.SetSdkKey("key");
        AdMediationSdk.InitializeSdk();
        game.Settle(() => AdMediationSdk.IsInitialized);
        RewardedAds.Load("unit");
        game.Settle(() => RewardedAds.IsReady("unit"));

        RewardedAds.Show("unit");
        game.Engine.RunFrames(60);
        var shot = Shoot(game, "sdk-rewarded-ad.png");

        var body = ScreenLayout.AdBody;
        var close = ScreenLayout.AdClose;
        var bar = ScreenLayout.AdProgress;
        AssertNear(new Color(0.07f, 0.08f, 0.12f), shot, 4, Height / 2f, "the panel's background");
        AssertNear(new Color(0.16f, 0.2f, 0.33f), shot, body.X + 6, body.Center.Y, "the ad's body");
        AssertNear(new Color(0.86f, 0.87f, 0.9f), shot, close.X + 6, close.Center.Y, "the close button");
        // One second of five: the bar is a fifth full.
        AssertNear(new Color(0.98f, 0.75f, 0.18f), shot, bar.Width * 0.1f, bar.Center.Y, "the filled part of the countdown bar");
        AssertNear(new Color(0.16f, 0.2f, 0.33f), shot, bar.Width * 0.6f, bar.Center.Y, "the empty part of the countdown bar");
    }

    [WindowFact]
    public void The_consent_form_shows_its_card_with_the_accept_and_decline_buttons()
    {
        using var game = new StandInEngine(SdkProfile.Default.With(SdkOperations.ConsentUpdate, new OperationProfile(SdkOutcome.ConsentRequired)), window: (Width, Height));
        using var background = game.Engine.AddDrawHook(0, () => Drawing.ClearBackground(new Color(0.2f, 0.6f, 0.3f)));
        var updated = new Observed<ConsentFormError?>();
        ConsentInformation.Update(new ConsentRequestParameters(), updated.Add);
        game.Settle(() => updated.Count == 1);

        ConsentForm.LoadAndShowConsentFormIfRequired(_ => { });
        game.Engine.RunFrames(3);
        var shot = Shoot(game, "sdk-consent-form.png");

        var card = ScreenLayout.Card;
        var (accept, decline) = ScreenLayout.CardButtons;
        // The game shows through the dimmed backdrop: green at 35 %.
        AssertNear(new Color(0.07f, 0.21f, 0.105f), shot, 4, 4, "the dimmed game");
        AssertNear(new Color(0.97f, 0.97f, 0.98f), shot, card.X + 6, card.Center.Y, "the card");
        AssertNear(new Color(0.10f, 0.45f, 0.91f), shot, accept.X + 6, accept.Center.Y, "the accept button");
        AssertNear(new Color(0.86f, 0.87f, 0.9f), shot, decline.X + 6, decline.Center.Y, "the decline button");
    }
}
