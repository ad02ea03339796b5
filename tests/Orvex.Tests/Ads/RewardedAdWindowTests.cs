using Orvex.Tests.Support;
using EngineCore;
using Orvex.Tests.Platforms.Support;
using Sdks;

namespace Orvex.Tests.Ads;

/// <summary>The consent form and a rewarded ad that a script asked for, drawn by the stand-ins in a real window and kept
/// as test output (screenshots/ beside the tests), checked by colour.</summary>
public sealed class RewardedAdWindowTests
{
    private const int Width = 640;
    private const int Height = 360;

    private static Texture2D Shoot(PlatformGame game, string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        return ScreenshotCheck.Shoot(game.Engine, Path.Combine(folder, name), Width, Height);
    }

    private static void AssertNear(Color expected, Texture2D shot, float x, float y, string what) => ScreenshotCheck.AssertNear(expected, shot, x, y, what);

    private static WindowScreens Screens => Assert.IsType<WindowScreens>(StandIns.Screens);

    [DisplayFact]
    public void The_consent_form_of_a_scripts_ad_start_is_drawn_in_the_window() => Orvex.Testing.TestWindow.Run(() =>
    {
        using var game = new PlatformGame(SdkProfile.Parse("{\"operations\": {\"consent.update\": {\"outcome\": \"consent_required\"}}}"),
            lua: true, frameSeconds: 1.0 / 60, window: (Width, Height));
        game.Lua.DoString("CS.Orvex.Framework.Platforms.ApplovinService.Instance:Init('sdk-key', 'unit-1', 'player-1', nil)", "consent");

        game.Settle(() => Screens.Showing is ConsentFormScreen);
        game.Engine.RunFrames(3);
        var shot = Shoot(game, "ads_consent_form.png");

        var card = ScreenLayout.Card;
        var (accept, decline) = ScreenLayout.CardButtons;
        AssertNear(new Color(0.97f, 0.97f, 0.98f), shot, card.X + 6, card.Center.Y, "the card");
        AssertNear(new Color(0.10f, 0.45f, 0.91f), shot, accept.X + 6, accept.Center.Y, "the accept button");
        AssertNear(new Color(0.86f, 0.87f, 0.9f), shot, decline.X + 6, decline.Center.Y, "the decline button");
    });

    [DisplayFact]
    public void A_rewarded_ad_that_a_script_shows_is_drawn_in_the_window_with_its_countdown() => Orvex.Testing.TestWindow.Run(() =>
    {
        using var game = new PlatformGame(lua: true, frameSeconds: 1.0 / 60, window: (Width, Height));
        game.Lua.DoString("""
            local S = CS.Orvex.Framework.Platforms.ApplovinService.Instance
            displayed = false
            S.onRewardedAdLoaded = function(ad) S:ShowRewardedAd() end
            S.onRewardedAdDisplayed = function(ad) displayed = true end
            S:Init("sdk-key", "unit-1", "player-1", nil)
            """, "ad");

        game.Settle(() => true.Equals(game.Lua.DoString("return displayed", "displayed")[0]) && Screens.Showing is RewardedAdScreen);
        game.Engine.RunFrames(60);
        var shot = Shoot(game, "ads_rewarded_ad.png");

        var body = ScreenLayout.AdBody;
        var close = ScreenLayout.AdClose;
        var bar = ScreenLayout.AdProgress;
        AssertNear(new Color(0.07f, 0.08f, 0.12f), shot, 4, Height / 2f, "the panel's background");
        AssertNear(new Color(0.16f, 0.2f, 0.33f), shot, body.X + 6, body.Center.Y, "the ad's body");
        AssertNear(new Color(0.86f, 0.87f, 0.9f), shot, close.X + 6, close.Center.Y, "the close button");
        AssertNear(new Color(0.98f, 0.75f, 0.18f), shot, bar.Width * 0.05f, bar.Center.Y, "the filled part of the countdown bar");
    });
}
