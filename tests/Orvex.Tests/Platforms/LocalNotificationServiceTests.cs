using Orvex.Framework;
using Orvex.Framework.Services;
using Orvex.Tests.Platforms.Support;
using Sdks.LocalNotifications;

namespace Orvex.Tests.Platforms;

public sealed class LocalNotificationServiceTests
{
    [Fact]
    public void Nothing_is_scheduled_or_cancelled_before_the_service_is_initialised()
    {
        using var game = new PlatformGame();
        var service = LocalNotificationService.Instance;

        service.ScheduleNotification(60, "Come back", "Your garden grew");
        service.CancelAllNotifications();

        Assert.False(service.Initialized);
        Assert.False(NotificationsPackage.IsInitialized);
        Assert.Empty(NotificationCenter.Scheduled);
        Assert.Equal(2, game.LogLinesWith("[ERROR] LocalNotificationService: Please init service first").Length);
    }

    [Fact]
    public void An_initialised_service_schedules_after_the_delay_and_initialises_the_package_once()
    {
        using var game = new PlatformGame();
        var service = LocalNotificationService.Instance;
        service.Initialize();
        service.Initialize();
        Assert.Equal(1, NotificationsPackage.Initializations);

        var sent = DateTime.UtcNow;
        service.ScheduleNotification(60, "Come back", "Your garden grew");

        var scheduled = Assert.Single(NotificationCenter.Scheduled);
        Assert.Equal(("Come back", "Your garden grew", (string?)null, (string?)null, ""),
            (scheduled.Title, scheduled.Text, scheduled.SmallIcon, scheduled.LargeIcon, scheduled.CustomData));
        Assert.InRange(scheduled.FireTimeUtc, sent.AddSeconds(60), DateTime.UtcNow.AddSeconds(60));
        Assert.Single(game.LogLinesWith("[DEBUG] LocalNotificationService: ScheduleNotification: delay=60, title=Come back, body=Your garden grew"));
    }

    [Fact]
    public void Cancelling_withdraws_shown_and_scheduled_notifications()
    {
        using var game = new PlatformGame();
        var service = LocalNotificationService.Instance;
        service.Initialize();
        service.ScheduleNotification(0, "Now", "Shown at once");
        service.ScheduleNotification(7200, "Later", "In two hours");
        Assert.Single(NotificationCenter.Displayed);
        Assert.Single(NotificationCenter.Scheduled);

        service.CancelAllNotifications();

        Assert.Empty(NotificationCenter.Displayed);
        Assert.Empty(NotificationCenter.Scheduled);
        Assert.Single(game.LogLinesWith("[DEBUG] LocalNotificationService: CancelAllNotifications"));
    }

    [Fact]
    public void Threads_that_ask_first_at_once_share_one_instance()
    {
        using var game = new PlatformGame();
        using var start = new Barrier(8);
        var seen = new LocalNotificationService[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = LocalNotificationService.Instance;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.All(seen, s => Assert.Same(LocalNotificationService.Instance, s));
    }

    [Fact]
    public void Returning_from_the_background_withdraws_the_notifications_scheduled_for_the_time_away()
    {
        using var game = new PlatformGame();
        _ = FrameworkEnvironment.Environment;
        LocalNotificationService.Instance.Initialize();
        LocalNotificationService.Instance.ScheduleNotification(3600, "Come back", "The island waits.");
        game.Engine.RunFrames(1);

        game.Test.Backend.SimulatePause(true);
        game.Engine.RunFrames(1);
        Assert.Single(NotificationCenter.Scheduled);
        game.Test.Backend.SimulatePause(false);
        game.Engine.RunFrames(1);

        Assert.Empty(NotificationCenter.Scheduled);
        Assert.Single(game.LogLinesWith("[DEBUG] LocalNotificationService: CancelAllNotifications"));
    }
}
