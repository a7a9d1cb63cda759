namespace CubeCity.Engine.Storage;

/// <summary>
/// One running game per data folder: an exclusive lock on the file "cubecity.lock" in the folder,
/// held for as long as the game runs. The operating system drops the lock when the process ends,
/// however it ends, so a game that crashed never blocks the next start; the file itself stays (an
/// empty file, never removed, so two starts can never lock two different files of that name).
/// <para>
/// Where the file cannot be made (a read-only or full folder) nobody can write the folder's store
/// either; <see cref="TryHold"/> tries again, and the store asks it before it writes.
/// </para>
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "cubecity.lock";

    private FileStream? stream;

    private DataFolderLock(string folder)
    {
        Path = System.IO.Path.Combine(folder, FileName);
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>True while this process holds the folder.</summary>
    public bool Held => stream != null;

    /// <summary>True when the last attempt found the folder held by another running game.</summary>
    public bool HeldByAnother { get; private set; }

    /// <summary>Why the last attempt failed; null while held.</summary>
    public string? Problem { get; private set; }

    /// <summary>Tries to take the lock of <paramref name="folder"/> (which must exist for it to succeed).</summary>
    public static DataFolderLock Take(string folder)
    {
        var folderLock = new DataFolderLock(folder);
        folderLock.TryHold();
        return folderLock;
    }

    /// <summary>Takes the lock unless it is held already; true when this process holds it afterwards.</summary>
    public bool TryHold()
    {
        if (stream != null) return true;
        if (Attempt(FileMode.OpenOrCreate, FileAccess.ReadWrite) || HeldByAnother) return Held;
        var cannotMake = Problem;
        // In a read-only folder the file made by an earlier start still takes the lock.
        if (!Attempt(FileMode.Open, FileAccess.Read) && !HeldByAnother) Problem = cannotMake;
        return Held;
    }

    private bool Attempt(FileMode mode, FileAccess access)
    {
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix (flock, whatever the access) and a sharing lock on Windows.
            stream = new FileStream(Path, mode, access, FileShare.None, 1, FileOptions.None);
            HeldByAnother = false;
            Problem = null;
            return true;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            HeldByAnother = true;
            Problem = "another copy of the game is running on this folder";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HeldByAnother = false;
            Problem = "cannot make " + Path + ": " + e.Message;
        }
        return false;
    }

    /// <summary>For the store: null when it may write, else why not (and the lock is tried again first).</summary>
    public string? WriteRefusal() => TryHold() ? null : Problem;

    // The error of a lock that another process holds: EWOULDBLOCK on Linux (11) and on macOS (35),
    // ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11);

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
