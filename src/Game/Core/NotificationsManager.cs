using CubeCity.Engine.Hosting;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Timing;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Core;

/// <summary>
/// The four call-back notifications, scheduled once per installation: 1, 2, 4 and 7 days after the first
/// start of the main scene, on one channel of default importance. The store key is written before anything
/// is scheduled, so scheduling is tried exactly once whatever happens during it; nothing is changed or
/// cancelled later.
/// </summary>
public static class NotificationsManager
{
    public const string prefNotificationsWasSet = "pref_notifications_was_set";
    public const string channelId = "channel_id";

    public sealed record Notification(string title, string text);

    /// <summary>The four reminders, in the player's language at the time they are scheduled.</summary>
    public static Notification[] notifications =>
        [.. Enumerable.Range(1, 4).Select(i => new Notification(Tr.Get("notify." + i + ".title"), Tr.Get("notify." + i + ".text")))];

    public static void SendNotification()
    {
        var store = GameHost.Current.Store;
        if (store.HasKey(prefNotificationsWasSet)) return;
        store.SetInt(prefNotificationsWasSet, 1);
        var scheduler = GameHost.Current.Services.Find<INotificationScheduler>();
        if (scheduler == null) return;
        try
        {
            scheduler.RegisterChannel(new NotificationChannel(channelId, "Default Channel", "Vantomor notifications", NotificationImportance.Default));
            CreateNotification(scheduler, notifications[0], 24);
            CreateNotification(scheduler, notifications[1], 48);
            CreateNotification(scheduler, notifications[2], 96);
            CreateNotification(scheduler, notifications[3], 168);
        }
        catch (Exception e)
        {
            GameHost.Current.Log.Warning("could not schedule the notifications: " + e.Message);
        }
    }

    /// <summary>Due <paramref name="hoursDelay"/> hours of the local wall clock from now: at the same time of day across a daylight-saving change.</summary>
    private static void CreateNotification(INotificationScheduler scheduler, Notification notifData, int hoursDelay)
    {
        var clock = GameHost.Current.Clock;
        scheduler.Schedule(new LocalNotification(notifData.title, notifData.text, WallClock.AddHours(clock.LocalNow, hoursDelay, clock.TimeZone)), channelId);
    }
}
