using Sdks.LocalNotifications;
using Sdks.Tests.Support;

namespace Sdks.Tests.LocalNotifications;

public sealed class LocalNotificationsTests
{
    [Fact]
    public void Sending_needs_the_package_initialised()
    {
        using var game = new StandInEngine();
        Assert.Throws<InvalidOperationException>(() => NotificationsPackage.Send("t", "b", TimeSpan.FromSeconds(60)));
        NotificationsPackage.Initialize();
        NotificationsPackage.Initialize();
        Assert.Equal(2, NotificationsPackage.Initializations);
    }

    [Fact]
    public void Notifications_are_scheduled_until_their_time_and_each_cancel_removes_its_kind()
    {
        using var game = new StandInEngine();
        NotificationsPackage.Initialize();
        var later = NotificationsPackage.Send("Come back", "Your garden grew", TimeSpan.FromSeconds(60), customData: "");
        var now = NotificationsPackage.Send("Now", "Shown at once", TimeSpan.Zero);

        var scheduled = Assert.Single(NotificationCenter.Scheduled);
        Assert.Equal((later, "Come back", "Your garden grew", null, null), (scheduled.Id, scheduled.Title, scheduled.Text, scheduled.SmallIcon, scheduled.LargeIcon));
        Assert.InRange(scheduled.FireTimeUtc - DateTime.UtcNow, TimeSpan.FromSeconds(55), TimeSpan.FromSeconds(60));
        Assert.Equal(now, Assert.Single(NotificationCenter.Displayed).Id);

        NotificationCenter.CancelAllDisplayedNotifications();
        Assert.Empty(NotificationCenter.Displayed);
        Assert.Single(NotificationCenter.Scheduled);
        NotificationCenter.CancelAllScheduledNotifications();
        Assert.Empty(NotificationCenter.Scheduled);

        NotificationsPackage.Send("a", "b", TimeSpan.FromHours(2));
        NotificationsPackage.Send("c", "d", TimeSpan.Zero);
        NotificationCenter.CancelAllNotifications();
        Assert.Empty(NotificationCenter.Scheduled.Concat(NotificationCenter.Displayed));
    }
}
