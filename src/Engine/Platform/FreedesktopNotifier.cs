using CubeCity.Engine.Logging;
using Tmds.DBus.Protocol;

namespace CubeCity.Engine.Platform;

/// <summary>
/// Shows notifications through the freedesktop notifications interface on the session bus
/// (org.freedesktop.Notifications.Notify), the service that desktop environments run. Without a session
/// bus, or when no notification service answers within a few seconds, nothing is shown and the caller is
/// told so; the reason is logged and the service is not asked again in this run.
/// </summary>
public sealed class FreedesktopNotifier : IDesktopNotifier, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    private readonly string? address;
    private readonly string appName;
    private readonly Log log;
    private DBusConnection? connection;
    private bool failed;

    /// <param name="address">The bus address; null takes the session bus of the environment (none when it has none).</param>
    public FreedesktopNotifier(Log log, string appName = "Cube City", string? address = null)
    {
        this.log = log;
        this.appName = appName;
        this.address = address ?? DBusAddress.Session;
    }

    public bool TryShow(string title, string text)
    {
        // After one failure the service is not asked again in this run: each try could keep the frame waiting.
        if (failed) return false;
        if (string.IsNullOrEmpty(address)) return Fail("no session bus");
        try
        {
            var call = Notify(title, text);
            if (!call.Wait(Timeout))
            {
                Drop();
                return Fail("the notification service did not answer");
            }
            return true;
        }
        catch (Exception e)
        {
            Drop();
            return Fail((e as AggregateException)?.InnerException?.Message ?? e.Message);
        }
    }

    private async Task<uint> Notify(string title, string text)
    {
        if (connection == null)
        {
            var c = new DBusConnection(address!);
            await c.ConnectAsync().ConfigureAwait(false);
            connection = c;
        }
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
            writer.WriteString(appName);
            writer.WriteUInt32(0);
            writer.WriteString("");
            writer.WriteString(title);
            writer.WriteString(text);
            writer.WriteArray(Array.Empty<string>());
            writer.WriteDictionary(new Dictionary<string, VariantValue>());
            // -1: the service's own display time.
            writer.WriteInt32(-1);
            message = writer.CreateMessage();
        }
        return await connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
    }

    private bool Fail(string reason)
    {
        log.Info("no desktop notifications (" + reason + "): due notifications show in the game");
        failed = true;
        return false;
    }

    private void Drop()
    {
        connection?.Dispose();
        connection = null;
    }

    public void Dispose() => Drop();
}
