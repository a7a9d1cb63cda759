using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Storage;

namespace CubeCity;

/// <summary>
/// One running game per data folder, as the program sees it. The first start holds the folder's lock
/// (<see cref="DataFolderLock"/>) and listens for later starts; a later start finds the lock held, asks
/// the running game to bring its window to the front, says so and exits with
/// <see cref="AlreadyRunningExit"/> without writing anything, not even to the log.
/// </summary>
public static class SingleGame
{
    /// <summary>The exit code of a start turned away because a game runs on its data folder.</summary>
    public const int AlreadyRunningExit = 3;

    /// <summary>The folder's lock for this game, or null when another game runs there (the player has been told).</summary>
    public static DataFolderLock? Claim(AppPaths paths)
    {
        var folderLock = DataFolderLock.Take(paths.DataDir);
        if (!folderLock.HeldByAnother) return folderLock;
        folderLock.Dispose();
        var shown = FrontRequests.Send(paths.DataDir);
        Console.Error.WriteLine("CubeCity: a game is already running on the data folder " + paths.DataDir
            + (shown ? "; its window was brought to the front" : "; switch to its window") + ". This start changed nothing.");
        return null;
    }
}

/// <summary>
/// How a later start asks the running game to show its window: a local socket named after the data
/// folder, in the abstract namespace of Linux, so no file is made anywhere for it. The only message is
/// "front"; anything else is ignored. Elsewhere there is no such socket and the later start only says
/// that a game is running.
/// </summary>
public sealed class FrontRequests : IDisposable
{
    private static readonly byte[] Message = "front\n"u8.ToArray();

    private readonly Socket socket;
    private readonly Thread thread;

    private FrontRequests(Socket socket, Action onRequest)
    {
        this.socket = socket;
        thread = new Thread(() => Serve(onRequest)) { IsBackground = true, Name = "front requests" };
        thread.Start();
    }

    /// <summary>Starts listening for later starts on <paramref name="dataDir"/>; null where that cannot be done (logged at debug level).</summary>
    public static FrontRequests? Listen(string dataDir, Action onRequest, Log log)
    {
        if (Endpoint(dataDir) is not { } endpoint) return null;
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(endpoint);
            socket.Listen(4);
            return new FrontRequests(socket, onRequest);
        }
        catch (SocketException e)
        {
            socket.Dispose();
            log.Debug("a later start on this data folder cannot bring this window to the front: " + e.Message);
            return null;
        }
    }

    /// <summary>Asks the game running on <paramref name="dataDir"/> to bring its window to the front; true when it took the request.</summary>
    public static bool Send(string dataDir)
    {
        if (Endpoint(dataDir) is not { } endpoint) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { SendTimeout = 1000, ReceiveTimeout = 1000 };
            socket.Connect(endpoint);
            socket.Send(Message);
            // The game answers once it has posted the request to its frame loop.
            var answer = new byte[8];
            return socket.Receive(answer) > 0;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private void Serve(Action onRequest)
    {
        while (true)
        {
            Socket client;
            try
            {
                client = socket.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            using (client)
            {
                try
                {
                    client.ReceiveTimeout = 1000;
                    var buffer = new byte[Message.Length];
                    var read = 0;
                    while (read < buffer.Length)
                    {
                        var n = client.Receive(buffer, read, buffer.Length - read, SocketFlags.None);
                        if (n == 0) break;
                        read += n;
                    }
                    if (read == buffer.Length && buffer.AsSpan().SequenceEqual(Message))
                    {
                        onRequest();
                        client.Send("ok\n"u8.ToArray());
                    }
                }
                catch (SocketException)
                {
                    // A caller that went away or said nothing: there is nothing to answer.
                }
            }
        }
    }

    // Named by the data folder's full path, so each folder has its own and no two folders share one.
    private static UnixDomainSocketEndPoint? Endpoint(string dataDir)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir)));
        return new UnixDomainSocketEndPoint("\0cubecity-" + Convert.ToHexStringLower(hash.AsSpan(0, 16)));
    }

    public void Dispose()
    {
        socket.Dispose();
        thread.Join(TimeSpan.FromSeconds(1));
    }
}
