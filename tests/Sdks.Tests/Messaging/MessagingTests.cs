using Sdks.Messaging;
using Sdks.Tests.Support;

namespace Sdks.Tests.Messaging;

public sealed class MessagingTests
{
    [Theory]
    [InlineData(null, DependencyStatus.Available)]
    [InlineData("UnavailableUpdating", DependencyStatus.UnavailableUpdating)]
    [InlineData("Google services are old", DependencyStatus.UnavailableOther)]
    public void The_dependency_check_completes_on_a_worker_with_its_status(string? error, DependencyStatus expected)
    {
        var profile = error is null ? SdkProfile.Default : SdkProfile.Default.With(SdkOperations.MessagingDependencies, OperationProfile.Fail(error));
        using var game = new StandInEngine(profile);
        var status = TaskWait.Result(MessagingApp.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            CrashReporter.SetCustomKey("adjust_id", "from-a-worker");
            return t.Result;
        }));

        Assert.Equal(expected, status);
        Assert.False(SdkJournal.Of("messaging.checkDependencies").Last().OnMainThread);
        var key = Assert.Single(SdkJournal.Of("messaging.crashReporterKey"));
        Assert.Equal(("adjust_id=from-a-worker", false), (key.Detail, key.OnMainThread));
        Assert.Equal("from-a-worker", CrashReporter.CustomKeys["adjust_id"]);
        Assert.Same(MessagingApp.DefaultInstance, MessagingApp.DefaultInstance);
    }

    [Fact]
    public void The_token_arrives_once_a_run_however_often_handlers_are_added_and_stays_the_same_after_a_restart()
    {
        var game = new StandInEngine();
        try
        {
            var tokens = new Observed<string>();
            EventHandler<TokenReceivedEventArgs> handler = (_, e) => tokens.Add(e.Token);
            PushMessaging.TokenReceived -= handler;
            PushMessaging.TokenReceived += handler;
            PushMessaging.TokenReceived -= handler;
            PushMessaging.TokenReceived += handler;
            game.Settle(() => tokens.Count == 1);
            game.Engine.RunFrames(3);
            var first = tokens.Single();
            Assert.True(tokens.AllOffMain);
            Assert.DoesNotContain(SdkJournal.Calls, c => c.Detail.Contains(first, StringComparison.Ordinal));

            game = game.Restart();
            var again = new Observed<string>();
            PushMessaging.TokenReceived += (_, e) => again.Add(e.Token);
            game.Settle(() => again.Count == 1);
            Assert.Equal(first, again.Single());
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void Messages_reach_the_handlers_in_arrival_order_off_the_main_thread()
    {
        using var game = new StandInEngine();
        var seen = new Observed<string>();
        PushMessaging.MessageReceived += (_, e) => seen.Add(e.Message.MessageId);

        PushMessaging.Deliver(new PushMessage("m1", "sender", new Dictionary<string, string> { ["k"] = "v" }, new PushNotification("Hi", "Come back")));
        PushMessaging.Deliver(new PushMessage("m2", "sender", new Dictionary<string, string>(), null));
        game.Settle(() => seen.Count == 2);

        Assert.Equal(["m1", "m2"], seen.Values);
        Assert.True(seen.AllOffMain);
    }

    [Theory]
    [InlineData("success", true)]
    [InlineData("cancel", false)]
    public void The_permission_request_completes_with_the_players_answer(string outcome, bool granted)
    {
        using var game = new StandInEngine(Profiles.Outcomes(("messaging.permission", outcome)));
        Assert.Null(PushMessaging.PermissionGranted);
        TaskWait.Done(PushMessaging.RequestPermissionAsync());
        Assert.Equal(granted, PushMessaging.PermissionGranted);
    }

    [Fact]
    public void A_failing_permission_request_faults_and_analytics_keep_their_parameters()
    {
        using var game = new StandInEngine(SdkProfile.Default.With(SdkOperations.MessagingPermission, OperationProfile.Fail("denied by policy")));
        var ex = Assert.IsType<InvalidOperationException>(TaskWait.Failure(PushMessaging.RequestPermissionAsync()));
        Assert.Equal("denied by policy", ex.Message);

        Analytics.LogEvent("ad_impression", new AnalyticsParameter("ad_platform", "mediation"), new AnalyticsParameter("value", 0.012), new AnalyticsParameter("count", 3L));
        var logged = Assert.Single(Analytics.LoggedEvents);
        Assert.Equal("ad_impression", logged.Name);
        Assert.Equal(["mediation", 0.012, 3L], logged.Parameters.Select(p => p.Value));
    }
}
