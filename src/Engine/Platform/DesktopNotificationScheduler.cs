using System.Text.Json;
using System.Text.Json.Serialization;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Timing;

namespace CubeCity.Engine.Platform;

/// <summary>
/// The desktop's local notifications: channels and notifications are kept in a JSON file of the player's
/// data folder with their due times and whether they were shown. A due notification is shown once: through
/// the desktop's notification service when there is one, otherwise handed to the game. A file that cannot be
/// read starts an empty schedule; one that cannot be written is logged and the schedule lives on in memory.
/// </summary>
public sealed partial class DesktopNotificationScheduler : INotificationScheduler, IDueNotifications
{

    private readonly string path;
    private readonly IClock clock;
    private readonly Log log;
    private readonly IDesktopNotifier? desktop;
    private readonly ScheduleFile schedule;

    public DesktopNotificationScheduler(string path, IClock clock, Log log, IDesktopNotifier? desktop)
    {
        this.path = path;
        this.clock = clock;
        this.log = log;
        this.desktop = desktop;
        schedule = Read();
    }

    public IReadOnlyList<NotificationChannel> Channels => schedule.Channels.Select(c => c.ToChannel()).ToList();

    /// <summary>Every notification scheduled so far, with its channel and whether it was shown.</summary>
    public IReadOnlyList<(LocalNotification Notification, string ChannelId, bool Shown)> Entries =>
        schedule.Notifications.Select(n => (new LocalNotification(n.Title, n.Text, n.FireTime), n.Channel, n.Shown)).ToList();

    public void RegisterChannel(NotificationChannel channel)
    {
        schedule.Channels.RemoveAll(c => c.Id == channel.Id);
        schedule.Channels.Add(ChannelEntry.From(channel));
        Save();
    }

    public void Schedule(LocalNotification notification, string channelId)
    {
        schedule.Notifications.Add(new Entry { Title = notification.Title, Text = notification.Text, FireTime = notification.FireTime, Channel = channelId });
        log.Info("notification scheduled for " + notification.FireTime.ToString("yyyy-MM-dd HH:mm zzz", System.Globalization.CultureInfo.InvariantCulture) + ": " + notification.Title);
        Save();
    }

    public IReadOnlyList<LocalNotification> ShowDue(bool handBack)
    {
        var now = clock.LocalNow;
        var handed = new List<LocalNotification>();
        var changed = false;
        foreach (var entry in schedule.Notifications)
        {
            if (entry.Shown || entry.FireTime > now) continue;
            if (desktop?.TryShow(entry.Title, entry.Text) == true)
            {
                log.Info("notification shown on the desktop: " + entry.Title);
            }
            else if (handBack)
            {
                handed.Add(new LocalNotification(entry.Title, entry.Text, entry.FireTime));
            }
            else
            {
                continue;
            }
            entry.Shown = true;
            changed = true;
        }
        if (changed) Save();
        return handed;
    }

    private ScheduleFile Read()
    {
        try
        {
            if (File.Exists(path)) return JsonSerializer.Deserialize(SafeFile.ReadAllBytes(path, 1024 * 1024), ScheduleJson.Default.ScheduleFile) ?? new ScheduleFile();
        }
        catch (FileNotFoundException)
        {
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            log.Warning("could not read the notifications " + path + ": " + e.Message);
        }
        return new ScheduleFile();
    }

    private void Save()
    {
        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(schedule, ScheduleJson.Default.ScheduleFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("could not save the notifications " + path + ": " + e.Message);
        }
    }

    // Made at build time: the reflection-based serializer spent about 25 ms of every start reading this file.
    [JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
    [JsonSerializable(typeof(ScheduleFile))]
    private sealed partial class ScheduleJson : JsonSerializerContext;

    private sealed class ScheduleFile
    {
        public List<ChannelEntry> Channels { get; set; } = [];
        public List<Entry> Notifications { get; set; } = [];
    }

    private sealed class ChannelEntry
    {
        public string Id { get; set; } = "";
        public string Name { get; set; } = "";
        public string Description { get; set; } = "";

        [JsonConverter(typeof(JsonStringEnumConverter<NotificationImportance>))]
        public NotificationImportance Importance { get; set; }

        public static ChannelEntry From(NotificationChannel c) => new() { Id = c.Id, Name = c.Name, Description = c.Description, Importance = c.Importance };

        public NotificationChannel ToChannel() => new(Id, Name, Description, Importance);
    }

    private sealed class Entry
    {
        public string Title { get; set; } = "";
        public string Text { get; set; } = "";
        public DateTimeOffset FireTime { get; set; }
        public string Channel { get; set; } = "";
        public bool Shown { get; set; }
    }
}
