/*
 * Checks two separate things: a notification schedule kept in a JSON file, and a client that sends
 * notifications over D-Bus. The schedule tests move a manual clock and build new schedulers on the
 * same path, so that state can pass from one to the next only through the file. The D-Bus test
 * starts its own daemon, lets a first call fail while nobody owns the service name, then registers
 * a fake service and compares what it received with what was sent.
 */
using System.Diagnostics;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Timing;
using Tmds.DBus.Protocol;

namespace CubeCity.Engine.Tests.Platform;

/// <summary>The desktop's notification schedule file and the freedesktop notifications client on a private session bus.</summary>
public sealed class NotificationsPlatformTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so tests that use the same file name
    /// still work in separate folders.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("cubecity-notify-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static readonly DateTimeOffset Start = new(2026, 3, 2, 10, 0, 0, TimeSpan.Zero);

    [Fact]
    public void TheScheduleSurvivesARestartAndEachDueNotificationIsHandedBackOnce()
    {
        // The scheduler gets no notifier (the last argument is null), so a due notification can
        // leave it only by being handed back to the caller.
        var path = Path.Combine(dir, "notifications.json");
        var clock = new ManualClock(Start);
        var first = new DesktopNotificationScheduler(path, clock, new Log(), null);
        first.RegisterChannel(new NotificationChannel("c", "Name", "About", NotificationImportance.Default));
        first.Schedule(new LocalNotification("one", "1", Start.AddHours(24)), "c");
        first.Schedule(new LocalNotification("two", "2", Start.AddHours(48)), "c");
        Assert.Empty(first.ShowDue(handBack: true));

        // 30 hours lies between the two due times of 24 and 48 hours, so "one" is due and "two"
        // must stay scheduled.
        clock.JumpWallClock(TimeSpan.FromHours(30));
        // Nothing told the first scheduler to save, so what this one knows was written by the
        // registering and scheduling calls themselves.
        var second = new DesktopNotificationScheduler(path, clock, new Log(), null);
        Assert.Equal(["c"], second.Channels.Select(c => c.Id));
        // Without a desktop service a check that hands nothing back leaves the due one waiting.
        Assert.Empty(second.ShowDue(handBack: false));
        Assert.Equal(["one"], second.ShowDue(handBack: true).Select(n => n.Title));
        Assert.Empty(second.ShowDue(handBack: true));
        // A third scheduler reads the file afresh, which shows that handing "one" back was also
        // recorded on disk and not just in the second scheduler's memory.
        Assert.Empty(new DesktopNotificationScheduler(path, clock, new Log(), null).ShowDue(handBack: true));
    }

    [Fact]
    public void AnUnreadableFileStartsAnEmptyScheduleWithAWarning()
    {
        var path = Path.Combine(dir, "notifications.json");
        File.WriteAllText(path, "{ not json");
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var scheduler = new DesktopNotificationScheduler(path, new ManualClock(Start), log, null);
        Assert.Empty(scheduler.Entries);
        Assert.Contains(lines.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("could not read the notifications", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutASessionBusNothingIsShownAndTheServiceIsNotAskedAgain()
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        using var notifier = new FreedesktopNotifier(log, address: "");
        Assert.False(notifier.TryShow("a", "b"));
        Assert.False(notifier.TryShow("a", "b"));
        // Both calls return false but only one line is logged, so the notifier has to remember the
        // first failure.
        Assert.Single(lines.Lines, l => l.Message.StartsWith("no desktop notifications", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ANotificationReachesTheFreedesktopServiceOnTheSessionBus()
    {
        // A private session bus of our own (CI installs the daemon), with a stand-in for the desktop's service.
        var socket = Path.Combine(dir, "bus");
        // With --nofork the started process is the daemon itself, so killing it later works.
        // --print-address=1 sends the bus address to standard output, which is redirected to be
        // read below.
        using var daemon = Process.Start(new ProcessStartInfo("/usr/bin/dbus-daemon", ["--session", "--nofork", "--print-address=1", "--address=unix:path=" + socket])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            // The time limit makes the test fail, rather than hang, if the daemon never prints its
            // address.
            var address = (await daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)))!.Trim();

            // Before a service owns the name the call fails and the caller hears so.
            using (var lonely = new FreedesktopNotifier(new Log(), address: address))
                Assert.False(await Task.Run(() => lonely.TryShow("nobody", "listens")));

            using var server = new DBusConnection(address);
            await server.ConnectAsync();
            var service = new FakeNotificationService();
            // The handler is added before the name is requested, so a call that arrives as soon as
            // the name is owned already finds it.
            server.AddMethodHandler(service);
            await server.RequestNameAsync("org.freedesktop.Notifications");

            using var notifier = new FreedesktopNotifier(new Log(), "Cube City", address);
            // The game asks from its frame thread, which has no synchronisation context to wait for; neither does this.
            Assert.True(await Task.Run(() => notifier.TryShow("Time to build!", "Level #312 ->")));
            Assert.True(await Task.Run(() => notifier.TryShow("Hello!", "Choose level to build")));
            Assert.Equal([("Cube City", "Time to build!", "Level #312 ->"), ("Cube City", "Hello!", "Choose level to build")], service.Received);
        }
        finally
        {
            // Disposing a Process releases only the handle and leaves the program running, so the
            // daemon has to be killed here, also when an assertion fails.
            daemon.Kill();
        }
    }

    private sealed class FakeNotificationService : IPathMethodHandler
    {
        public List<(string App, string Summary, string Body)> Received { get; } = [];

        public string Path => "/org/freedesktop/Notifications";

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.MemberAsString != "Notify" || request.InterfaceAsString != "org.freedesktop.Notifications")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            // The reader moves forward only, so the arguments must be read in the order of the
            // Notify signature. The replaced id and the icon are read just to get past them, and
            // the actions, hints and timeout after the body are left unread.
            var reader = request.GetBodyReader();
            var app = reader.ReadString();
            reader.ReadUInt32();
            reader.ReadString();
            var summary = reader.ReadString();
            var body = reader.ReadString();
            // Recorded before the reply goes out, so a caller that has its answer finds the entry
            // in the list.
            lock (Received) Received.Add((app, summary, body));
            // Notify answers with one unsigned integer, the notification's id. The count after
            // adding gives 1, then 2, and so is never zero.
            using var writer = context.CreateReplyWriter("u");
            writer.WriteUInt32((uint)Received.Count);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }
}
