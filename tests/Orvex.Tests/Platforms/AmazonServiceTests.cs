using EngineCore;
using EngineCore.AndroidBridge;
using Orvex.Framework;
using Orvex.Framework.Platforms;
using Orvex.Tests.Platforms.Support;
using Sdks;

namespace Orvex.Tests.Platforms;

public sealed class AmazonServiceTests
{
    private sealed record Delivered<T>(T Value, bool Main, int Frame);

    private static SdkProfile Profile(string json) => SdkProfile.Parse(json);

    // Signs in and waits until LoginCallback ran; returns what it got.
    private static Delivered<AmazonService.AuthenticationResult> SignIn(PlatformGame game, AmazonService service)
    {
        var got = new List<Delivered<AmazonService.AuthenticationResult>>();
        service.LoginCallback = r => got.Add(new(r, Engine.IsMainThread, Time.FrameCount));
        service.LogIn();
        game.Settle(() => got.Count > 0);
        game.Engine.RunFrames(3);
        return Assert.Single(got);
    }

    [Theory]
    [InlineData("{\"values\": {\"account.name\": \"\", \"account.email\": \"\"}, \"operations\": {\"amazonLogin.pluginAuthorize\": {\"delayMs\": 100}}}", null)]
    [InlineData("{\"operations\": {\"amazonLogin.pluginAuthorize\": {\"outcome\": \"cancel\", \"delayMs\": 100}}}", "AuthListener onCancel")]
    [InlineData("{\"operations\": {\"amazonLogin.pluginAuthorize\": {\"outcome\": \"error\", \"error\": \"offline\"}}}", "offline")]
    public void A_sign_in_outcome_reaches_the_login_callback_once_on_the_main_thread(string profile, string? failure)
    {
        using var game = new PlatformGame(Profile(profile));
        var service = AmazonService.Instance;
        var callFrame = Time.FrameCount;

        var got = SignIn(game, service);

        Assert.True(got.Main);
        Assert.True(got.Frame > callFrame);
        Assert.Contains(SdkJournal.Of("amazonLogin.pluginAuthorize"), c => !c.OnMainThread);
        if (failure is null)
        {
            Assert.True(got.Value.IsSuccess);
            Assert.Null(got.Value.message);
            var data = got.Value.VerifyData!;
            Assert.Equal(["id", "name", "email", "token"], data.Keys);
            Assert.Equal(("", ""), (data["name"], data["email"]));
            Assert.True(service.IsLoggedIn());
            Assert.DoesNotContain(game.Test.LogLines(), l => l.Contains(data["token"], StringComparison.Ordinal));
        }
        else
        {
            Assert.False(got.Value.IsSuccess);
            Assert.Equal(failure, got.Value.message);
            Assert.Null(got.Value.VerifyData);
            Assert.False(service.IsLoggedIn());
        }
    }

    [Theory]
    [InlineData("{}", "", false)]
    [InlineData("{\"operations\": {\"amazonLogin.pluginSignOut\": {\"outcome\": \"error\", \"error\": \"busy\"}}}", "busy", true)]
    public void A_sign_out_delivers_its_text_and_only_a_success_signs_the_player_out(string profile, string text, bool stillSignedIn)
    {
        using var game = new PlatformGame(Profile(profile));
        var service = AmazonService.Instance;
        var outs = new List<string>();
        service.LogoutCallback = outs.Add;

        // Not signed in: nothing is asked and nothing delivered.
        service.LogOut();
        game.Settle();
        Assert.Empty(SdkJournal.Of("amazonLogin.pluginSignOut"));

        SignIn(game, service);
        service.LogOut();
        game.Settle(() => outs.Count > 0);
        game.Engine.RunFrames(3);

        Assert.Equal([text], outs);
        Assert.Equal(stillSignedIn, service.IsLoggedIn());
    }

    [Fact]
    public void Callbacks_are_read_at_delivery_and_a_raising_one_is_logged_once()
    {
        using var game = new PlatformGame();
        var service = AmazonService.Instance;

        // Unset: the result is logged and dropped, the sign-in still counts.
        service.LogIn();
        game.Settle(() => game.LogLinesWith("OnActionCallback: onLoginCallback").Length == 1);
        Assert.True(service.IsLoggedIn());

        var calls = 0;
        service.LogIn();
        service.LoginCallback = _ =>
        {
            calls++;
            throw new InvalidOperationException("script failure");
        };
        game.Settle(() => calls > 0);
        game.Engine.RunFrames(5);

        Assert.Equal(1, calls);
        Assert.Single(game.LogLinesWith("The script callback LoginCallback failed"));
    }

    [Fact]
    public void Dispose_twice_and_then_destruction_are_harmless_and_a_later_sign_in_names_the_state()
    {
        using var game = new PlatformGame();
        var service = AmazonService.Instance;
        SignIn(game, service);

        service.Dispose();
        service.Dispose();
        service.OnResume();
        service.LogOut();

        Assert.False(service.IsLoggedIn());
        Assert.Empty(SdkJournal.Of("amazonLogin.pluginOnResume"));
        var error = Assert.Throws<InvalidOperationException>(service.LogIn);
        Assert.Contains("disposed", error.Message);
        EngineCore.Object.Destroy(service);
        game.Engine.RunFrames(2);
        Assert.NotSame(service, AmazonService.Instance);
    }

    [Fact]
    public void Without_an_activity_no_component_is_left_behind()
    {
        using var game = new PlatformGame();
        AndroidRuntime.CurrentActivity = null;

        var error = Assert.Throws<InvalidOperationException>(() => AmazonService.Instance);

        Assert.Equal("Could not get currentActivity to use", error.Message);
        Assert.Null(FrameworkEnvironment.Framework.GetComponent<AmazonService>());
    }

    [Fact]
    public void The_sdk_bridge_authorises_then_gives_the_token_and_raises_its_events_off_the_main_thread()
    {
        using var game = new PlatformGame();
        var seen = new System.Collections.Concurrent.ConcurrentQueue<(string What, bool Main)>();
        LoginWithAmazonAuthManager.LoginOnSuccess += () => seen.Enqueue(("login", Engine.IsMainThread));
        LoginWithAmazonAuthManager.GetTokenOnSuccess += token => seen.Enqueue(("token " + (token.Length > 20), Engine.IsMainThread));

        LoginWithAmazonAuthManager.GetToken();
        Assert.Single(game.LogLinesWith("Cannot call GetToken before a successful Authorize call!"));
        Assert.Empty(SdkJournal.Of("amazonLogin.sdkGetToken"));

        // Before the activity exists the bridge fails with a clear error, and works once it does.
        var activity = AndroidRuntime.CurrentActivity;
        AndroidRuntime.CurrentActivity = null;
        Assert.Equal("Could not get currentActivity to use", Assert.Throws<InvalidOperationException>(LoginWithAmazonAuthManager.Authorize).Message);
        AndroidRuntime.CurrentActivity = activity;

        LoginWithAmazonAuthManager.Authorize();
        game.Settle(() => seen.Count == 1);
        Assert.True(LoginWithAmazonAuthManager.IsAuthed());
        LoginWithAmazonAuthManager.GetToken();
        game.Settle(() => seen.Count == 2);

        Assert.Equal([("login", false), ("token True", false)], seen);
        Assert.Equal(["scopes=profile", "scopes=profile"], SdkJournal.Calls
            .Where(c => c.Operation is "amazonLogin.sdkAuthorize" or "amazonLogin.sdkGetToken" && c.OnMainThread).Select(c => c.Detail));
        Assert.Single(game.LogLinesWith("LoginWithAmazonAuthManager: Starting AuthListener"));
    }
}
