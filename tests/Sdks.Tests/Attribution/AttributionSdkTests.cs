using EngineCore;
using Sdks.Attribution;
using Sdks.Tests.Support;

namespace Sdks.Tests.Attribution;

public sealed class AttributionSdkTests
{
    [Fact]
    public void The_id_is_learned_after_start_on_a_worker_and_kept_across_a_restart()
    {
        var game = new StandInEngine();
        try
        {
            Assert.Null(AttributionSdk.GetAdid());
            AttributionSdk.Start(new AttributionConfig("abc123def456", AttributionEnvironment.Production));
            game.Settle();
            var learned = AttributionSdk.GetAdid();
            Assert.Matches("^[0-9a-f]{32}$", learned);
            var learning = Assert.Single(SdkJournal.Of(SdkOperations.AttributionStart), c => c.Detail.StartsWith("learned", StringComparison.Ordinal));
            Assert.False(learning.OnMainThread);

            game = game.Restart();
            Assert.Null(AttributionSdk.GetAdid());
            AttributionSdk.Start(new AttributionConfig("abc123def456", AttributionEnvironment.Production));
            Assert.Equal(learned, AttributionSdk.GetAdid());
            game.Settle();
            Assert.Equal(learned, AttributionSdk.GetAdid());
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void A_start_that_cannot_reach_the_service_learns_no_id_in_that_run()
    {
        using var game = new StandInEngine(SdkProfile.Default.With(SdkOperations.AttributionStart, OperationProfile.Fail("offline")));
        AttributionSdk.Start(new AttributionConfig("", AttributionEnvironment.Production));
        game.Settle();

        Assert.True(AttributionSdk.IsStarted);
        Assert.Null(AttributionSdk.GetAdid());
        Assert.False(File.Exists(Path.Combine(game.DataDir, IdentityFile.FolderName, "attribution.json")));
    }

    [Fact]
    public void Events_keep_revenue_transaction_and_parameters_in_order_and_are_ignored_before_start()
    {
        using var game = new StandInEngine();
        var early = new AttributionEvent("kw2bq7");
        AttributionSdk.TrackEvent(early);
        Assert.Empty(AttributionSdk.TrackedEvents);

        AttributionSdk.Start(new AttributionConfig("apptoken", AttributionEnvironment.Sandbox) { EventBufferingEnabled = true, SendInBackground = true });
        var purchase = new AttributionEvent("pur123");
        purchase.SetRevenue(0.99, "EUR");
        purchase.SetTransactionId("GPA.1234");
        purchase.AddCallbackParameter("sevent", "buy");
        purchase.AddCallbackParameter("empty", "");
        AttributionSdk.TrackEvent(purchase);
        purchase.AddCallbackParameter("late", "not sent");

        var tracked = Assert.Single(AttributionSdk.TrackedEvents);
        Assert.Equal("pur123", tracked.EventToken);
        Assert.Equal((0.99, "EUR", "GPA.1234"), (tracked.Revenue!.Value, tracked.Currency!, tracked.TransactionId!));
        Assert.Equal([new("sevent", "buy"), new("empty", "")], tracked.CallbackParameters);
        Assert.True(AttributionSdk.Config!.EventBufferingEnabled && AttributionSdk.Config.SendInBackground);
        Assert.DoesNotContain(SdkJournal.Calls, c => c.Detail.Contains("apptoken", StringComparison.Ordinal));
    }

    [Fact]
    public void Pause_and_resume_are_recorded_in_the_order_they_came()
    {
        using var game = new StandInEngine();
        AttributionSdk.Start(new AttributionConfig("apptoken", AttributionEnvironment.Production));
        AttributionSdk.OnPause();
        Assert.True(AttributionSdk.IsPaused);
        AttributionSdk.OnResume();

        var order = SdkJournal.Calls.Select(c => c.Operation).Where(o => o is "attribution.pause" or "attribution.resume");
        Assert.Equal(["attribution.pause", "attribution.resume"], order);
        Assert.False(AttributionSdk.IsPaused);
        Assert.True(Engine.IsMainThread);
    }
}
