using Orvex.Tests.Support;
using System.Text;
using System.Text.RegularExpressions;
using EngineCore;
using Orvex.Framework.Platforms;
using Orvex.Tests.Platforms.Support;
using Sdks;
using Sdks.AppleSignIn;

namespace Orvex.Tests.Platforms;

public sealed partial class AppleServiceTests
{
    [GeneratedRegex("""content: \{"GUID":"[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}"\}$""")]
    private static partial Regex ContentLine();

    [Fact]
    public void On_this_platform_authenticate_raises_to_the_caller_and_nothing_follows()
    {
        using var game = new PlatformGame();
        var service = AppleService.Instance;
        var called = false;

        Assert.Throws<PlatformNotSupportedException>(() => service.Authenticate(_ => called = true));
        game.Engine.RunFrames(3);

        Assert.False(called);
        Assert.False(service.IsAuthenticated());
        Assert.Single(SdkJournal.Of("appleSignIn.create"));
        Assert.Equal("", IosNativeUtils.GetCountryCode());
    }

    public static TheoryData<ISignInCredential?, IAppleSignInError?, string?, string, string> Replies() => new()
    {
        { new AppleIdCredential("user-1", Encoding.UTF8.GetBytes("apple-identity-token-1"), "sam@example.com", null), null, null, "", "sam@example.com" },
        { new AppleIdCredential("user-2", Encoding.UTF8.GetBytes("apple-identity-token-2"), null, new PersonName("Sam", "Okafor", "Sammy")), null, null, "Sammy", "" },
        { new PasswordCredential("user-3", "secret"), null, "Retrieving Apple Id Token failed.", "", "" },
        { null, new AppleSignInError(1001, null, "The user cancelled.", "Try again", "AuthenticationServices"), "code=1001, reason=, desc=The user cancelled., suggestion=Try again, domain=AuthenticationServices", "", "" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_reaches_the_script_in_the_frame_after_the_package_reported_it(ISignInCredential? credential, IAppleSignInError? error,
        string? failure, string name, string email)
    {
        using var game = new PlatformGame();
        AppleSignInTesting.AcceptLogins = true;
        var service = AppleService.Instance;
        var got = new List<(AppleService.AuthenticationResult Result, int Frame, bool Main)>();

        service.Authenticate(r => got.Add((r, Time.FrameCount, Engine.IsMainThread)));
        if (credential is not null) AppleSignInTesting.ReplySuccess(credential);
        else AppleSignInTesting.ReplyError(error!);
        game.Engine.RunFrames(1);
        var reportFrame = Time.FrameCount;
        Assert.Empty(got);
        game.Engine.RunFrames(3);

        var (result, frame, main) = Assert.Single(got);
        Assert.Equal(reportFrame + 1, frame);
        Assert.True(main);
        if (failure is null)
        {
            var apple = (AppleIdCredential)credential!;
            Assert.True(result.IsSuccess);
            Assert.Equal(["id", "name", "email", "avatarUrl", "token"], result.VerifyData!.Keys);
            Assert.Equal([apple.User, name, email, "", service.Token!], result.VerifyData.Values);
            Assert.Equal(Encoding.UTF8.GetString(apple.IdentityToken), service.Token);
            Assert.DoesNotContain(game.Test.LogLines(), l => l.Contains(service.Token!, StringComparison.Ordinal));
        }
        else
        {
            Assert.False(result.IsSuccess);
            Assert.Null(result.VerifyData);
            Assert.Equal(failure, result.message);
            Assert.Equal(failure, service.Error);
            Assert.Single(game.LogLinesWith("Apple LogIn err: " + failure));
        }
    }

    [Fact]
    public void Init_replaces_the_manager_and_calls_back_and_a_raising_callback_is_logged_once()
    {
        using var game = new PlatformGame();
        AppleSignInTesting.AcceptLogins = true;
        var service = AppleService.Instance;
        var initCalls = 0;
        service.Init(() => initCalls++);
        service.Init();
        var calls = 0;

        service.Authenticate(_ =>
        {
            calls++;
            throw new InvalidOperationException("script failure");
        });
        AppleSignInTesting.ReplySuccess(new AppleIdCredential("user-1", Encoding.UTF8.GetBytes("t"), null, null));
        game.Engine.RunFrames(5);

        Assert.Equal(1, initCalls);
        Assert.Equal(2, SdkJournal.Of("appleSignIn.create").Count);
        Assert.Equal(1, calls);
        Assert.Single(game.LogLinesWith("The script callback onLogin failed"));
    }

    [Fact]
    public void The_guid_panel_logs_one_content_line_per_press_and_shows_the_last_guid()
    {
        using var game = new PlatformGame();
        var panel = new GameObject("watch panel").AddComponent<WatchSDK_UI>();
        panel.ButtonDimension = new Rect(10, 10, 200, 60);
        panel.LabelDimension = new Rect(10, 80, 500, 40);
        game.Engine.RunFrames(1);
        Assert.Contains("No Set", game.Test.Backend.LastFrame.Texts);

        for (var press = 0; press < 2; press++)
        {
            game.Test.Backend.SimulatePointer(new Vector2(50, 30));
            game.Test.Backend.SimulateMouseButton(0, true);
            game.Engine.RunFrames(1);
            game.Test.Backend.SimulateMouseButton(0, false);
            game.Engine.RunFrames(2);
        }

        var lines = game.LogLinesWith("WatchSDK_UI: content:");
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Matches(ContentLine(), l));
        Assert.Contains("[WARN", lines[0], StringComparison.OrdinalIgnoreCase);
        var last = lines[1][(lines[1].IndexOf("\"GUID\":\"", StringComparison.Ordinal) + 8)..^2];
        Assert.Contains(last, game.Test.Backend.LastFrame.Texts);
    }

    [DisplayFact]
    public void The_guid_panel_in_a_window_logs_one_content_line_per_click() => Orvex.Testing.TestWindow.Run(() =>
    {
        using var game = new PlatformGame(frameSeconds: 1.0 / 60, window: (640, 360));
        var panel = new GameObject("watch panel").AddComponent<WatchSDK_UI>();
        panel.ButtonDimension = new Rect(10, 10, 200, 60);
        panel.LabelDimension = new Rect(10, 80, 500, 40);
        game.Engine.RunFrames(2);

        // Each move is waited for until the game has seen it, with a generous limit for a busy machine.
        void RunUntil(Func<bool> seen, string what)
        {
            var limit = System.Diagnostics.Stopwatch.StartNew();
            while (!seen())
            {
                Assert.True(limit.Elapsed < TimeSpan.FromSeconds(30), $"the game did not see {what} within 30 s");
                game.Engine.RunFrames(1);
            }
        }
        XPointer.Click("Orvex tests", 50, 30, RunUntil);
        XPointer.Click("Orvex tests", 50, 30, RunUntil);
        XPointer.Click("Orvex tests", 400, 300, RunUntil);

        var lines = game.LogLinesWith("WatchSDK_UI: content:");
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Matches(ContentLine(), l));
    });
}
