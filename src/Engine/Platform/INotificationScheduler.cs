namespace CubeCity.Engine.Platform;

/// <summary>How insistently a channel's notifications are shown: none, low, default, high.</summary>
public enum NotificationImportance
{
    None,
    Low,
    Default,
    High,
}

/// <summary>A channel that notifications are posted on.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance);

/// <summary>A local notification: what it says and when it is due (the player's local time).</summary>
public sealed record LocalNotification(string Title, string Text, DateTimeOffset FireTime);

/// <summary>The platform's scheduler of local notifications.</summary>
public interface INotificationScheduler
{
    void RegisterChannel(NotificationChannel channel);

    void Schedule(LocalNotification notification, string channelId);
}

/// <summary>
/// Notifications that have come due. On a platform that shows them by itself this is not there; on the
/// desktop the game asks it at its start and now and then while it runs.
/// </summary>
public interface IDueNotifications
{
    /// <summary>
    /// Shows the due notifications that were not shown yet through the desktop's notification service. Those it
    /// cannot show there are handed back, once, when <paramref name="handBack"/> is true (the game shows them
    /// itself); otherwise they wait for the next call.
    /// </summary>
    IReadOnlyList<LocalNotification> ShowDue(bool handBack);
}

/// <summary>The desktop's notification service (a bubble outside the game's window).</summary>
public interface IDesktopNotifier
{
    /// <summary>Shows one notification; false when there is no service or it refused.</summary>
    bool TryShow(string title, string text);
}
