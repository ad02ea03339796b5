using System.Text.Json;
using Sdks.SocialNetwork;
using Sdks.Tests.Support;

namespace Sdks.Tests.SocialNetwork;

public sealed class SocialNetworkSdkTests
{
    private static Observed<bool> Init(StandInEngine game)
    {
        var hidden = new Observed<bool>();
        var done = new Observed<bool>();
        SocialNetworkSdk.Init(() => done.Add(SocialNetworkSdk.IsInitialized), hidden.Add);
        game.Settle(() => done.Count == 1);
        Assert.True(done.Single());
        Assert.True(done.AllOffMain);
        return hidden;
    }

    [Fact]
    public void Calls_before_the_start_fail_and_the_flags_say_neither_started_nor_signed_in()
    {
        using var game = new StandInEngine();

        Assert.False(SocialNetworkSdk.IsInitialized);
        Assert.False(SocialNetworkSdk.IsLoggedIn);
        Assert.Null(SocialNetworkSdk.CurrentAccessToken);
        Assert.Throws<InvalidOperationException>(SocialNetworkSdk.ActivateApp);
        Assert.Throws<InvalidOperationException>(() => SocialNetworkSdk.GetAppLink(_ => { }));
    }

    [Fact]
    public void A_sign_in_through_the_chooser_gives_a_token_that_survives_a_restart_until_log_out()
    {
        var game = new StandInEngine();
        try
        {
            var hidden = Init(game);
            var results = new Observed<SocialLoginResult>();
            SocialNetworkSdk.LogInWithReadPermissions(["gaming_profile", "email"], results.Add);
            game.Settle(() => results.Count == 1);

            var token = results.Single().AccessToken!;
            Assert.Equal(SdkProfile.Default.Value(SdkValues.AccountId), token.UserId);
            Assert.Equal(["gaming_profile", "email"], token.Permissions);
            Assert.True(results.AllOffMain);
            Assert.Equal([false, true], hidden.Values);
            Assert.DoesNotContain(token.TokenString, token.ToString());
            Assert.DoesNotContain(SdkJournal.Calls, c => c.Detail.Contains(token.TokenString, StringComparison.Ordinal));

            game = game.Restart();
            Assert.False(SocialNetworkSdk.IsLoggedIn);
            Init(game);
            Assert.True(SocialNetworkSdk.IsLoggedIn);
            Assert.Equal(token.TokenString, SocialNetworkSdk.CurrentAccessToken!.TokenString);

            SocialNetworkSdk.LogOut();
            game = game.Restart();
            Init(game);
            Assert.False(SocialNetworkSdk.IsLoggedIn);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("error")]
    public void A_cancelled_or_failed_sign_in_gives_no_token(string outcome)
    {
        using var game = new StandInEngine(Profiles.Outcomes(("socialNetwork.login", outcome)));
        Init(game);
        var results = new Observed<SocialLoginResult>();
        SocialNetworkSdk.LogInWithPublishPermissions(null, results.Add);
        game.Settle(() => results.Count == 1);

        var result = results.Single();
        Assert.Null(result.AccessToken);
        Assert.Equal(outcome == "cancel", result.Cancelled);
        Assert.Equal(outcome == "error", result.Error is not null);
        Assert.False(SocialNetworkSdk.IsLoggedIn);
    }

    [Fact]
    public void Graph_requests_answer_the_friends_with_the_fields_asked_for_once_signed_in()
    {
        using var game = new StandInEngine();
        Init(game);
        var results = new Observed<SocialGraphResult>();
        SocialNetworkSdk.GraphRequest("/me/friends?fields=name,picture", SocialHttpMethod.GET, results.Add);
        game.Settle(() => results.Count == 1);
        Assert.StartsWith("An active access token", results.Single().Error);

        SocialNetworkSdk.LogInWithReadPermissions(null, _ => { });
        game.Settle(() => SocialNetworkSdk.IsLoggedIn);
        var friends = new Observed<SocialGraphResult>();
        SocialNetworkSdk.GraphRequest("/me/friends?fields=name,picture", SocialHttpMethod.GET, friends.Add);
        game.Settle(() => friends.Count == 1);

        using var json = JsonDocument.Parse(friends.Single().RawResult!);
        var first = json.RootElement.GetProperty("data")[0];
        Assert.True(first.TryGetProperty("name", out _) && first.TryGetProperty("picture", out _) && !first.TryGetProperty("first_name", out _));
        Assert.Equal(3, json.RootElement.GetProperty("summary").GetProperty("total_count").GetInt32());
        Assert.True(friends.AllOffMain);
    }

    [Theory]
    [InlineData("success", true)]
    [InlineData("no_fill", false)]
    [InlineData("error", true)]
    public void App_links_answer_a_link_none_or_an_empty_failed_one(string outcome, bool hasResult)
    {
        var profile = Profiles.Outcomes(("socialNetwork.appLink", outcome), ("socialNetwork.deferredAppLink", outcome));
        using var game = new StandInEngine(profile);
        Init(game);
        var links = new Observed<SocialAppLinkResult?>();
        SocialNetworkSdk.GetAppLink(links.Add);
        SocialNetworkSdk.GetDeferredAppLink(links.Add);
        game.Settle(() => links.Count == 2);

        Assert.All(links.Values, l => Assert.Equal(hasResult, l is not null));
        Assert.All(links.Values, l => Assert.Equal(outcome == "success", l is { Url.Length: > 0 }));
        // The raw answer names the link's parts as the SDK's JSON does, or the error.
        foreach (var link in links.Values.OfType<SocialAppLinkResult>())
        {
            using var raw = JsonDocument.Parse(link.RawResult);
            var names = raw.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
            if (outcome == "success")
            {
                Assert.Equal(["url", "target_url", "ref"], names);
                Assert.Equal(link.Url, raw.RootElement.GetProperty("url").GetString());
                Assert.Equal(link.TargetUrl, raw.RootElement.GetProperty("target_url").GetString());
                Assert.Equal(link.Ref, raw.RootElement.GetProperty("ref").GetString());
            }
            else
            {
                Assert.Equal(["error"], names);
                Assert.NotEmpty(raw.RootElement.GetProperty("error").GetString()!);
            }
        }
        Assert.True(links.AllOffMain);
    }

    [Fact]
    public void Activation_events_purchases_shares_and_settings_are_recorded()
    {
        using var game = new StandInEngine();
        Init(game);
        SocialNetworkSdk.ActivateApp();
        SocialNetworkSdk.LogPurchase(1.99f, "USD", new Dictionary<string, object> { ["item"] = "gems" });
        SocialNetworkSdk.LogAppEvent("level_up", null, null);
        SocialNetworkSdk.LimitAppEventUsage = true;
        SocialNetworkSdk.SetAdvertiserTrackingEnabled(false);
        var shares = new Observed<SocialShareResult>();
        SocialNetworkSdk.ShareLink(new Uri("https://example.com/invite"), "Play with me", "A puzzle", null, shares.Add);
        game.Settle(() => shares.Count == 1);

        Assert.Equal(1, SocialNetworkSdk.Activations);
        Assert.Equal([SocialNetworkSdk.PurchaseEventName, "level_up"], SocialNetworkSdk.LoggedEvents.Select(e => e.Name));
        Assert.Equal("gems", SocialNetworkSdk.LoggedEvents[0].Parameters!["item"]);
        Assert.Null(SocialNetworkSdk.LoggedEvents[1].Parameters);
        Assert.True(SocialNetworkSdk.LimitAppEventUsage);
        Assert.False(SocialNetworkSdk.AdvertiserTrackingEnabled);
        Assert.NotNull(shares.Single().PostId);
        Assert.Throws<ArgumentException>(() => SocialNetworkSdk.ShareLink(new Uri("invite", UriKind.Relative)));
    }
}
