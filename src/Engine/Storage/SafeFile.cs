using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace CubeCity.Engine.Storage;

/// <summary>
/// Reads files that come from outside the game (the player's models, the settings, a file given to import)
/// without ever waiting on or drowning in a special file: only a regular file is read (a link is followed to
/// what it names), and its size is checked against a limit before a byte is read. A named pipe would block the
/// reader until someone writes to it, and a device such as /dev/zero never ends; both, a folder and a socket
/// are refused with <see cref="NotARegularFileException"/>, a file past the limit with
/// <see cref="FileTooLargeException"/>, both <see cref="IOException"/>s. On Unix only a path that names a
/// regular file is opened, without waiting (non-blocking, which changes nothing for a regular file), and its
/// kind is asked again of the open handle, so a file swapped for a pipe between the look and the read cannot
/// block either.
/// </summary>
public static partial class SafeFile
{
    /// <summary>What a path names, in words for a log line or a notice.</summary>
    public enum Kind
    {
        Regular,
        Folder,
        NamedPipe,
        Device,
        Socket,
        Other,
    }

    public static string Describe(Kind kind) => kind switch
    {
        Kind.Regular => "a file",
        Kind.Folder => "a folder",
        Kind.NamedPipe => "a named pipe",
        Kind.Device => "a device",
        Kind.Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>The whole file, when it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="FileNotFoundException">Nothing is there (or a link names nothing).</exception>
    /// <exception cref="NotARegularFileException">It is a pipe, a device, a socket or a folder.</exception>
    /// <exception cref="FileTooLargeException">It is larger than the limit.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        if (OperatingSystem.IsWindows()) return ReadManaged(path, maxBytes);
        // A device is never even opened (opening some has effects of its own); the open handle is asked again.
        if (Unix.KindOf(path) is { } named && named != Kind.Regular) throw new NotARegularFileException(path, named);
        using var handle = OpenWithoutWaiting(path);
        var (kind, size) = Unix.Stat(handle, path);
        if (kind != Kind.Regular) throw new NotARegularFileException(path, kind);
        if (size > maxBytes) throw new FileTooLargeException(path, size, maxBytes);
        var bytes = new byte[size];
        var read = 0;
        while (read < bytes.Length)
        {
            var n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
            if (n == 0) break;
            read += n;
        }
        // A file cut shorter while it was read gives what it still held.
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>The file as UTF-8 text (a byte-order mark dropped), under the same rules as <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>What <paramref name="path"/> names, following links; null when nothing is there. Never opens the file.</summary>
    public static Kind? KindOf(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(path)) return Kind.Folder;
            return File.Exists(path) ? Kind.Regular : null;
        }
        return Unix.KindOf(path);
    }

    private static byte[] ReadManaged(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length > maxBytes) throw new FileTooLargeException(path, stream.Length, maxBytes);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static SafeFileHandle OpenWithoutWaiting(string path)
    {
        var fd = Unix.Open(path);
        if (fd < 0) throw Unix.Failure(path);
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>The few C library calls the checks need; the layouts differ between Linux and macOS.</summary>
    private static partial class Unix
    {
        private const int ENOENT = 2, EACCES = 13, EPERM = 1, ENOTDIR = 20;

        private static bool Darwin => OperatingSystem.IsMacOS() || OperatingSystem.IsIOS();

        // Read only, without waiting for a writer, never becoming the controlling terminal, closed on exec.
        private static int OpenFlags => Darwin ? 0x4 | 0x20000 | 0x1000000 : 0x800 | 0x100 | 0x80000;

        public static int Open(string path) => open(path, OpenFlags);

        public static (Kind Kind, long Size) Stat(SafeFileHandle handle, string path)
        {
            var buffer = new byte[256];
            var fd = (int)handle.DangerousGetHandle();
            int result;
            if (Darwin) result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? fstat_x64(fd, buffer) : fstat(fd, buffer);
            else result = statx(fd, "", AtEmptyPath, StatxTypeModeSize, buffer);
            if (result != 0) throw Failure(path);
            return Read(buffer);
        }

        public static Kind? KindOf(string path)
        {
            var buffer = new byte[256];
            int result;
            if (Darwin) result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? stat_x64(path, buffer) : stat(path, buffer);
            else result = statx(AtFdCwd, path, 0, StatxTypeModeSize, buffer);
            return result == 0 ? Read(buffer).Kind : null;
        }

        // statx keeps one layout on every Linux architecture: the mode at byte 28, the size at 40. macOS's
        // 64-bit-inode stat has the mode at byte 4 and the size at 96.
        private static (Kind Kind, long Size) Read(byte[] buffer)
        {
            var mode = BitConverter.ToUInt16(buffer, Darwin ? 4 : 28);
            var size = BitConverter.ToInt64(buffer, Darwin ? 96 : 40);
            var kind = (mode & 0xF000) switch
            {
                0x8000 => Kind.Regular,
                0x4000 => Kind.Folder,
                0x1000 => Kind.NamedPipe,
                0x2000 or 0x6000 => Kind.Device,
                0xC000 => Kind.Socket,
                _ => Kind.Other,
            };
            return (kind, size);
        }

        public static Exception Failure(string path)
        {
            var errno = Marshal.GetLastPInvokeError();
            var message = Marshal.GetPInvokeErrorMessage(errno);
            return errno switch
            {
                ENOENT or ENOTDIR => new FileNotFoundException(path + ": " + message, path),
                EACCES or EPERM => new UnauthorizedAccessException(path + ": " + message),
                _ => new IOException(path + ": " + message),
            };
        }

        private const int AtFdCwd = -100;
        private const int AtEmptyPath = 0x1000;
        private const uint StatxTypeModeSize = 0x1 | 0x2 | 0x200;

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int open(string path, int flags);

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

        [LibraryImport("libc", SetLastError = true)]
        private static partial int fstat(int fd, [Out] byte[] buffer);

        [LibraryImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
        private static partial int fstat_x64(int fd, [Out] byte[] buffer);

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int stat(string path, [Out] byte[] buffer);

        [LibraryImport("libc", EntryPoint = "stat$INODE64", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int stat_x64(string path, [Out] byte[] buffer);
    }
}

/// <summary>A path that names a pipe, a device, a socket or a folder where a file was to be read.</summary>
public sealed class NotARegularFileException(string path, SafeFile.Kind kind)
    : IOException(Path.GetFileName(path) + " is " + SafeFile.Describe(kind) + ", not a regular file")
{
    public SafeFile.Kind Kind { get; } = kind;
}

/// <summary>A file larger than its reader takes.</summary>
public sealed class FileTooLargeException(string path, long size, long limit)
    : IOException(Path.GetFileName(path) + " is " + Megabytes(size) + "; at most " + Megabytes(limit) + " can be read")
{
    public long Size { get; } = size;

    private static string Megabytes(long bytes) =>
        bytes >= 1024 * 1024 ? (bytes / (1024 * 1024)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " MB"
            : bytes.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " bytes";
}
