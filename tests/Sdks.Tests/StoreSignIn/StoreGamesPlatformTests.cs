using Sdks.StoreSignIn;
using Sdks.Tests.Support;

namespace Sdks.Tests.StoreSignIn;

public sealed class StoreGamesPlatformTests
{
    private static (bool Success, string? Error, bool OffMain) SignIn(StandInEngine game)
    {
        var results = new Observed<(bool, string?)>();
        StoreGamesPlatform.LocalUser.Authenticate((ok, error) => results.Add((ok, error)));
        game.Settle(() => results.Count == 1);
        var (success, text) = results.Single();
        return (success, text, results.AllOffMain);
    }

    private static void Activate(bool email = true, bool idToken = true)
    {
        StoreGamesPlatform.InitializeInstance(new StoreSignInConfiguration { RequestEmail = email, RequestIdToken = idToken });
        StoreGamesPlatform.Activate();
    }

    [Fact]
    public void A_sign_in_before_activation_fails_with_its_reason()
    {
        using var game = new StandInEngine();
        Assert.Throws<InvalidOperationException>(StoreGamesPlatform.Activate);

        Assert.Equal((false, StoreGamesPlatform.NotActiveError, true), SignIn(game));
    }

    [Fact]
    public void The_chosen_account_signs_in_off_the_main_thread_and_a_restart_signs_in_silently()
    {
        var screens = new ScriptedScreens();
        var game = new StandInEngine();
        try
        {
            StandIns.Screens = screens;
            Activate();
            var results = new Observed<bool>();
            StoreGamesPlatform.LocalUser.Authenticate((ok, _) => results.Add(ok));
            var chooser = Assert.Single(screens.AccountChoosers);
            Assert.False(StoreGamesPlatform.LocalUser.Authenticated);
            chooser.Answered(true);
            game.Settle(() => results.Count == 1);

            var user = StoreGamesPlatform.LocalUser;
            Assert.True(results.Single() && results.AllOffMain);
            Assert.Equal((chooser.Account.Id, chooser.Account.Name, chooser.Account.Email, chooser.Account.AvatarUrl),
                (user.Id, user.UserName, user.Email, user.AvatarUrl));
            var token = user.IdToken;
            Assert.Equal(3, token.Split('.').Length);
            Assert.DoesNotContain(SdkJournal.Calls, c => c.Detail.Contains(token, StringComparison.Ordinal));

            game = game.Restart();
            StandIns.Screens = screens;
            Assert.False(StoreGamesPlatform.LocalUser.Authenticated);
            Activate();
            Assert.True(SignIn(game).Success);
            Assert.Single(screens.AccountChoosers);
            Assert.Equal(token, StoreGamesPlatform.LocalUser.IdToken);

            StoreGamesPlatform.SignOut();
            Assert.Equal(("", ""), (StoreGamesPlatform.LocalUser.Id, StoreGamesPlatform.LocalUser.IdToken));
            game = game.Restart();
            StandIns.Screens = screens;
            Activate();
            StoreGamesPlatform.LocalUser.Authenticate((_, _) => { });
            Assert.Equal(2, screens.AccountChoosers.Count);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Theory]
    [InlineData("cancel", StoreGamesPlatform.CancelledError)]
    [InlineData("error", "Sign-in failed: the store service is unavailable.")]
    public void A_cancelled_or_failed_sign_in_reports_its_text_and_leaves_the_player_signed_out(string outcome, string error)
    {
        using var game = new StandInEngine(Profiles.Outcomes(("storeSignIn.authenticate", outcome)));
        Activate();

        Assert.Equal((false, error, true), SignIn(game));
        Assert.False(StoreGamesPlatform.LocalUser.Authenticated);
        Assert.Equal("", StoreGamesPlatform.LocalUser.IdToken);
    }

    [Fact]
    public void The_email_and_token_are_given_only_when_asked_for()
    {
        using var game = new StandInEngine();
        Activate(email: false, idToken: false);
        Assert.True(SignIn(game).Success);

        Assert.Equal(("", ""), (StoreGamesPlatform.LocalUser.Email, StoreGamesPlatform.LocalUser.IdToken));
        Assert.NotEqual("", StoreGamesPlatform.LocalUser.Id);
    }
}
