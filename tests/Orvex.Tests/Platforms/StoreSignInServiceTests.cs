using EngineCore;
using LuaKit;
using Orvex.Framework.Platforms;
using Orvex.Tests.Platforms.Support;
using Sdks;

namespace Orvex.Tests.Platforms;

public sealed class StoreSignInServiceTests
{
    // Each script callback appends what it saw: the result, whether it ran on the main thread and in which frame.
    private const string SignInScript = """
        local S = CS.Orvex.Framework.Platforms.GooglePlayService.Instance
        got = {}
        S:Init()
        callFrame = CS.EngineCore.Time.FrameCount
        S:LogIn(function(r)
          got[#got + 1] = { result = r, main = CS.EngineCore.Engine.IsMainThread, frame = CS.EngineCore.Time.FrameCount }
        end)
        """;

    private static SdkProfile SignIn(string outcome) => SdkProfile.Parse(
        "{\"operations\": {\"storeSignIn.authenticate\": {\"outcome\": \"" + outcome + "\", \"delayMs\": 150}}}");

    private static List<LuaTable> Got(PlatformGame game)
    {
        using var got = (LuaTable)game.Lua.DoString("return got", "got")[0]!;
        return got.ToList<LuaTable>().Select(t => t!).ToList();
    }

    [Theory]
    [InlineData("success")]
    [InlineData("cancel")]
    [InlineData("error")]
    public void A_sign_in_reaches_the_script_once_on_the_main_thread_in_a_later_frame(string outcome)
    {
        using var game = new PlatformGame(SignIn(outcome), lua: true);
        game.Lua.DoString(SignInScript, "signin");
        var callFrame = Convert.ToInt32(game.Lua.DoString("return callFrame", "frame")[0]);

        game.Settle(() => Got(game).Count > 0);
        game.Engine.RunFrames(5);

        var got = Assert.Single(Got(game));
        Assert.True(got.Get<bool>("main"));
        Assert.True(got.Get<int>("frame") > callFrame);
        var result = got.Get<GooglePlayService.AuthenticationResult>("result")!;
        Assert.Contains(SdkJournal.Of("storeSignIn.authenticate"), c => !c.OnMainThread);
        Assert.Contains(game.LogLinesWith("GooglePlayService: OnActionCallback:"), l => l.Contains("onLoginCallback"));
        if (outcome == "success")
        {
            Assert.True(result.IsSuccess);
            Assert.Null(result.message);
            Assert.Equal(["id", "name", "email", "avatarUrl", "token"], result.VerifyData!.Keys);
            var token = result.VerifyData["token"];
            Assert.False(string.IsNullOrEmpty(token));
            Assert.Equal(token, GooglePlayService.Instance.GetCurrentAccessToken());
            Assert.True(GooglePlayService.Instance.IsLoggedIn());
            Assert.DoesNotContain(game.Test.LogLines(), l => l.Contains(token, StringComparison.Ordinal));
            Assert.Single(game.LogLinesWith("GooglePlay LogIn success"));
        }
        else
        {
            Assert.False(result.IsSuccess);
            Assert.Null(result.VerifyData);
            Assert.False(string.IsNullOrEmpty(result.message));
            Assert.Single(game.LogLinesWith("GooglePlay LogIn err: " + result.message));
            Assert.Equal("", GooglePlayService.Instance.GetCurrentAccessToken());
        }
    }

    [Fact]
    public void A_raising_script_callback_is_logged_once_and_later_results_still_arrive()
    {
        using var game = new PlatformGame(lua: true);
        game.Lua.DoString("""
            local S = CS.Orvex.Framework.Platforms.GooglePlayService.Instance
            calls = 0
            got = {}
            S:Init()
            S:LogIn(function(r) calls = calls + 1; error("boom in the sign-in callback") end)
            S:LogIn(function(r) got[#got + 1] = { ok = r.IsSuccess } end)
            """, "raise");

        game.Settle(() => Got(game).Count > 0);
        game.Engine.RunFrames(5);

        Assert.Equal(1L, game.Lua.DoString("return calls", "calls")[0]);
        Assert.Single(Got(game));
        Assert.Single(game.LogLinesWith("The script callback onLogin failed"));
        Assert.Single(game.LogLinesWith("boom in the sign-in callback"));
    }

    [Fact]
    public void Init_calls_back_before_its_log_line_and_signed_out_answers_are_empty()
    {
        using var game = new PlatformGame();
        var service = GooglePlayService.Instance;
        var linesAtCallback = -1;
        Assert.False(service.IsInitialized());

        service.Init(() => linesAtCallback = game.LogLinesWith("GooglePlay Service Init").Length);
        service.LogOut();

        Assert.Equal(0, linesAtCallback);
        Assert.Single(game.LogLinesWith("GooglePlay Service Init"));
        Assert.True(service.IsInitialized());
        Assert.False(service.IsLoggedIn());
        Assert.Equal("", service.GetCurrentAccessToken());
        Assert.Empty(SdkJournal.Of("storeSignIn.signOut"));
    }

    [Fact]
    public void A_sign_in_without_a_callback_is_logged_and_dropped()
    {
        using var game = new PlatformGame();
        GooglePlayService.Instance.Init();

        GooglePlayService.Instance.LogIn(null);
        game.Settle(() => game.LogLinesWith("OnActionCallback: onLoginCallback").Length > 0);

        Assert.True(GooglePlayService.Instance.IsLoggedIn());
    }

    [Fact]
    public void Game_center_fails_every_sign_in_in_a_later_frame_and_never_calls_init_back()
    {
        using var game = new PlatformGame();
        var service = GameCenterService.Instance;
        var initCalled = false;
        var results = new List<(GameCenterService.AuthenticationResult Result, int Frame)>();

        service.Init(() => initCalled = true);
        service.Authenticate(r => results.Add((r, Time.FrameCount)));
        var callFrame = Time.FrameCount;
        // The per-frame step run within the frame of the call hands nothing over yet.
        service.Update();
        Assert.Empty(results);
        game.Engine.RunFrames(3);

        var (result, frame) = Assert.Single(results);
        Assert.True(frame > callFrame);
        Assert.False(result.IsSuccess);
        Assert.Equal("Platform is not support.", result.message);
        Assert.Null(result.VerifyData);
        Assert.False(initCalled);
        Assert.False(service.IsSupported());
        Assert.False(service.IsAuthenticated());
        Assert.Null(service.GetUserId());
        Assert.Single(game.LogLinesWith("Platform is not support(2) Game Center."));
    }
}
