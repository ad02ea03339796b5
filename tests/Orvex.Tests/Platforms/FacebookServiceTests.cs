using EngineCore;
using EngineCore.AndroidBridge;
using LuaKit;
using Orvex.Framework.Platforms;
using Orvex.Tests.Platforms.Support;
using Sdks;
using Sdks.SocialNetwork;

namespace Orvex.Tests.Platforms;

public sealed class FacebookServiceTests
{
    private static SdkProfile Outcome(string operation, string outcome) =>
        SdkProfile.Parse("{\"operations\": {\"" + operation + "\": {\"outcome\": \"" + outcome + "\"}}}");

    // Starts the SDK and waits until the start callback has run.
    private static void Start(PlatformGame game)
    {
        var started = false;
        FacebookService.Instance.Init(() => started = true);
        game.Settle(() => started);
    }

    [Fact]
    public void The_start_callback_runs_on_the_main_thread_in_a_later_frame_after_the_activation()
    {
        using var game = new PlatformGame();
        var service = FacebookService.Instance;
        var calls = new List<(bool Main, int Activations)>();
        Assert.False(service.IsInitialized());

        service.Init(() => calls.Add((Engine.IsMainThread, SocialNetworkSdk.Activations)));
        Assert.Empty(calls);
        game.Settle(() => calls.Count > 0);
        service.Init();
        game.Settle(() => SocialNetworkSdk.Activations == 2);
        game.Engine.RunFrames(2);

        Assert.Equal([(true, 1)], calls);
        Assert.True(service.IsInitialized());
        Assert.Contains(game.LogLinesWith("FacebookService: OnActionCallback:"), l => l.Contains("onInitCompleteCallback"));
    }

    [Theory]
    [InlineData("success", true)]
    [InlineData("cancel", false)]
    [InlineData("error", false)]
    public void LogIn_delivers_the_token_or_nulls_in_a_later_frame(string outcome, bool signedIn)
    {
        using var game = new PlatformGame(Outcome("socialNetwork.login", outcome));
        Start(game);
        var service = FacebookService.Instance;
        Assert.Equal("", service.GetUserId());
        Assert.Null(service.GetCurrentAccessToken());
        (string? Id, string? Token, bool Main)? answer = null;

        service.LogIn((id, token) => answer = (id, token, Engine.IsMainThread));
        Assert.Null(answer);
        game.Settle(() => answer is not null);

        Assert.True(answer!.Value.Main);
        Assert.Equal([$"read permissions=gaming_profile,gaming_user_picture,email"], SdkJournal.Of("socialNetwork.login").Take(1).Select(c => c.Detail));
        if (signedIn)
        {
            var token = service.GetCurrentAccessToken()!;
            Assert.Equal((token.UserId, token.TokenString), (answer.Value.Id, answer.Value.Token));
            Assert.Equal(token.UserId, service.GetUserId());
            Assert.DoesNotContain(game.Test.LogLines(), l => l.Contains(token.TokenString, StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal((null, null), (answer.Value.Id, answer.Value.Token));
            Assert.False(service.IsLoggedIn());
        }
    }

    [Theory]
    [InlineData("user_friends, email", "read permissions=user_friends,email")]
    [InlineData("a,,b  c", "read permissions=a,b,c")]
    [InlineData("", "read permissions=(no list)")]
    [InlineData(null, "read permissions=(no list)")]
    public void Permission_texts_become_lists_without_empty_names(string? permissions, string asked)
    {
        using var game = new PlatformGame();
        Start(game);

        FacebookService.Instance.LogInWithReadPermissions(permissions);

        Assert.Equal(asked, SdkJournal.Of("socialNetwork.login")[0].Detail);
    }

    [Theory]
    [InlineData("success", 1)]
    [InlineData("cancel", -1)]
    [InlineData("error", -2)]
    public void GetFriends_asks_for_the_fields_unchanged_and_maps_the_result_to_a_code(string outcome, int code)
    {
        using var game = new PlatformGame(Outcome("socialNetwork.graphRequest", outcome));
        Start(game);
        var service = FacebookService.Instance;
        var signedIn = false;
        service.LogIn((id, _) => signedIn = id is not null);
        game.Settle(() => signedIn);
        (int Code, string? Text)? answer = null;

        service.GetFriends("id,name,picture", (c, text) => answer = (c, text));
        game.Settle(() => answer is not null);

        Assert.Equal("GET /me/friends?fields=id,name,picture", SdkJournal.Of("socialNetwork.graphRequest")[0].Detail);
        Assert.Equal(code, answer!.Value.Code);
        switch (code)
        {
            case 1: Assert.Contains("\"data\"", answer.Value.Text); break;
            case -1: Assert.Null(answer.Value.Text); break;
            default: Assert.False(string.IsNullOrEmpty(answer.Value.Text)); break;
        }
    }

    [Fact]
    public void Scripts_get_the_app_link_and_permission_login_callbacks_on_the_main_thread_once_each()
    {
        using var game = new PlatformGame();
        Start(game);
        using var lua = new LuaEnv();
        lua.DoString("""
            local service = CS.Orvex.Framework.Platforms.FacebookService.Instance
            got = {}
            service:GetAppLink(function(link) got[#got + 1] = "link " .. link.TargetUrl end)
            service:GetDeferredAppLink(function(link) got[#got + 1] = "deferred " .. link.Ref end)
            service:LogInWithReadPermissions("email", function(result) got[#got + 1] = "read " .. tostring(result ~= nil) end)
            service:LogInWithPublishPermissions("publish_actions", function(result) got[#got + 1] = "publish " .. tostring(result ~= nil) end)
            """, "social_callbacks");
        game.Settle(() => lua.DoString("return #got", "count")[0] is long n && n == 4);
        game.Engine.RunFrames(3);

        var got = ((string)lua.DoString("return table.concat(got, '|')", "got")[0]!).Split('|');
        Assert.Equal(["deferred invite", "link https://example.com/game/open", "publish true", "read true"], got.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Purchases_and_app_events_pass_text_parameters_or_none()
    {
        using var game = new PlatformGame();
        Start(game);
        var service = FacebookService.Instance;

        service.LogPurchase(4.99f, "EUR", new Dictionary<string, string> { ["item"] = "seeds", ["count"] = "3" });
        service.LogPurchase(1f);
        service.LogAppEvent("level_up", 2f, null);
        service.LogAppEvent("tutorial", parameters: new Dictionary<string, string> { ["step"] = "1" });

        var events = SocialNetworkSdk.LoggedEvents;
        Assert.Equal(new Dictionary<string, object> { ["item"] = "seeds", ["count"] = "3" }, events[0].Parameters);
        Assert.Equal((4.99f, "EUR"), (events[0].ValueToSum!.Value, events[0].Currency!));
        Assert.Null(events[1].Parameters);
        Assert.Equal(("level_up", 2f), (events[2].Name, events[2].ValueToSum!.Value));
        Assert.Null(events[2].Parameters);
        Assert.Equal(new Dictionary<string, object> { ["step"] = "1" }, events[3].Parameters);
        Assert.Null(events[3].ValueToSum);
    }

    [Theory]
    [InlineData("com.example.chat", true)]
    [InlineData("com.example", false)]
    [InlineData("com.example.chat.pro", false)]
    [InlineData("", false)]
    public void JudgeHaveApp_matches_only_an_exact_installed_package_name(string name, bool installed)
    {
        using var game = new PlatformGame();
        AndroidRuntime.InstalledPackages = ["com.example.maps", "com.example.chat", "com.example.mail"];

        Assert.Equal(installed, FacebookService.Instance.JudgeHaveApp(name));
    }

    [Fact]
    public void ShareLink_refuses_an_address_that_is_not_absolute_before_the_sdk_is_asked()
    {
        using var game = new PlatformGame();
        Start(game);

        Assert.Throws<UriFormatException>(() => FacebookService.Instance.ShareLink("/invite?from=7", "Come play", "A farm awaits"));
        Assert.Empty(SdkJournal.Of("socialNetwork.share"));

        FacebookService.Instance.ShareLink("https://example.com/invite?from=7", "Come play", "A farm awaits");
        // The stand-in's answer may already be journaled from its own thread; the call itself is the one asked here.
        Assert.Single(SdkJournal.Of("socialNetwork.share"), c => c.OnMainThread);
    }
}
