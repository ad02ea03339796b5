using Orvex.Framework.Platforms;
using Orvex.Tests.Platforms.Support;
using Sdks;

namespace Orvex.Tests.Ads;

/// <summary>Loads asked for before the SDK is ready, and a component replaced by a new one, as a script sees them.</summary>
public sealed class RewardedAdLifecycleTests
{
    private const string Callbacks = """
        local S = CS.Orvex.Framework.Platforms.ApplovinService.Instance
        seen = seen or {}
        local function note(what) return function() seen[#seen + 1] = what end end
        S.onSdkInitialized = note("sdk")
        S.onRewardedAdLoaded = note("loaded")
        S.onRewardedAdDisplayed = note("displayed")
        S.onRewardedAdHidden = note("hidden")
        """;

    [Fact]
    public void A_load_asked_for_before_the_sdk_is_ready_does_not_stop_later_loads()
    {
        using var game = new PlatformGame(lua: true);
        game.Lua.DoString(Callbacks + """
            S:Init("sdk-key", "unit-1", "player-1", nil)
            S:LoadRewardedAd()
            """, "ads");

        game.Settle(() => Seen(game).Contains("loaded"));
        game.Settle();

        Assert.Equal(["sdk", "loaded"], Seen(game));
        Assert.True(ApplovinService.Instance.IsRewardedAdReady());
    }

    [Fact]
    public void After_the_component_is_replaced_each_callback_reaches_the_script_once_with_main_thread_sdk_callbacks()
    {
        using var game = new PlatformGame(lua: true, profile: SdkProfile.Parse("""
            {"operations": {"adMediation.initialize": {"thread": "main"}, "adMediation.load": {"thread": "main"},
              "adMediation.show": {"thread": "main"}, "consent.update": {"thread": "main"}, "consent.form": {"thread": "main"}}}
            """));
        game.Lua.DoString(Callbacks + """S:Init("sdk-key", "unit-1", "player-1", nil)""", "first run");
        game.Settle(() => Seen(game).Contains("loaded"));
        EngineCore.Object.Destroy(ApplovinService.Instance);
        game.Engine.RunFrames(2);

        game.Lua.DoString("seen = {}\n" + Callbacks + """
            S:Init("sdk-key", "unit-1", "player-1", nil)
            """, "second run");
        game.Settle(() => Seen(game).Contains("sdk"));
        game.Lua.DoString("""
            local S = CS.Orvex.Framework.Platforms.ApplovinService.Instance
            assert(S:IsRewardedAdReady(), "no ad is ready")
            S:ShowRewardedAd()
            """, "show");
        game.Settle(() => Seen(game).Contains("loaded"));
        game.Settle();
        game.Engine.RunFrames(5);

        Assert.Equal(["sdk", "displayed", "hidden", "loaded"], Seen(game));
    }

    private static List<string> Seen(PlatformGame game)
    {
        using var seen = (LuaKit.LuaTable)game.Lua.DoString("return seen", "seen")[0]!;
        return seen.ToList<string>().Select(s => s!).ToList();
    }
}
