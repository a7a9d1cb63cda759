using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Storage;

namespace CubeCity.Engine.Rendering;

/// <summary>
/// Pictures painted on the CPU, kept as files so that the next start reads them back instead of painting
/// them again. Each picture is one file named after it, holding the key it was painted under (a hash of
/// everything it is painted from: see <see cref="KeyOf"/>), its size and filter, the raw RGBA pixels and a
/// checksum of them. A file is written to a temporary name and renamed over the old one, so a reader never
/// sees half a picture; a file that is missing, damaged or of another key is painted again and rewritten
/// (with a debug line). Where the folder cannot be written the picture is still painted and shown.
/// </summary>
public sealed class PictureCache
{
    /// <summary>Changes with the layout of the files (an old file then reads as another key and is repainted).</summary>
    public const int FormatVersion = 1;

    private const string Extension = ".px";
    private static readonly byte[] Magic = "CCPX"u8.ToArray();
    private const int HeaderSize = 4 + 4 + 32 + 4 + 4 + 4;

    private readonly Log log;
    private readonly Action<Action>? background;

    /// <param name="background">Runs the writing of a new file off the calling thread (the program passes its
    /// worker tasks, which the host waits for at exit); null writes before <see cref="GetOrPaint"/> returns.</param>
    public PictureCache(string directory, Log log, Action<Action>? background = null)
    {
        Directory = directory;
        this.log = log;
        this.background = background;
    }

    /// <summary>The folder of the picture files.</summary>
    public string Directory { get; }

    /// <summary>Pictures read back from a file since this cache was made.</summary>
    public int Hits { get; private set; }

    /// <summary>Pictures painted since this cache was made (none on file, or a file that did not fit).</summary>
    public int Painted { get; private set; }

    /// <summary>
    /// The key of a picture: a SHA-256 hash of the file format, the painter's version (what paints it: the
    /// code's build), the picture's name and the bytes it is painted from (content, colours; empty where
    /// the painter takes nothing else).
    /// </summary>
    public static byte[] KeyOf(string name, Guid painterVersion, ReadOnlySpan<byte> source = default)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> head = stackalloc byte[4 + 16];
        BinaryPrimitives.WriteInt32LittleEndian(head, FormatVersion);
        painterVersion.TryWriteBytes(head[4..]);
        hash.AppendData(head);
        var nameBytes = Encoding.UTF8.GetBytes(name);
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, nameBytes.Length);
        hash.AppendData(length);
        hash.AppendData(nameBytes);
        hash.AppendData(source);
        return hash.GetHashAndReset();
    }

    /// <summary>The file of a picture: its name with anything but letters, digits, '-' and '_' turned to '_'.</summary>
    public string PathOf(string name)
    {
        var safe = new StringBuilder(name.Length);
        foreach (var c in name) safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        // Names that only differ in their other characters would share a file; a hash of the name keeps them apart.
        var tag = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name)), 0, 4).ToLowerInvariant();
        return Path.Combine(Directory, safe + "-" + tag + Extension);
    }

    /// <summary>The picture kept under <paramref name="name"/> when its key matches, else painted by <paramref name="paint"/> and kept.</summary>
    public Texture2D GetOrPaint(string name, byte[] key, Func<Texture2D> paint)
    {
        var path = PathOf(name);
        var kept = TryRead(path, key, out var why);
        if (kept != null)
        {
            Hits++;
            kept.Name = name;
            return kept;
        }
        if (why != null) log.Debug("picture cache: " + name + " painted again (" + why + ")");
        var painted = paint();
        Painted++;
        Write(path, key, painted);
        return painted;
    }

    private static Texture2D? TryRead(string path, byte[] key, out string? why)
    {
        why = null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = "unreadable: " + e.Message;
            return null;
        }
        var span = bytes.AsSpan();
        if (span.Length < HeaderSize + 8 || !span[..4].SequenceEqual(Magic) || BinaryPrimitives.ReadInt32LittleEndian(span[4..]) != FormatVersion)
        {
            why = "not a picture file of this version";
            return null;
        }
        if (!span.Slice(8, 32).SequenceEqual(key))
        {
            why = "painted from something else";
            return null;
        }
        int width = BinaryPrimitives.ReadInt32LittleEndian(span[40..]), height = BinaryPrimitives.ReadInt32LittleEndian(span[44..]);
        var filter = BinaryPrimitives.ReadInt32LittleEndian(span[48..]);
        long size = (long)width * height * 4;
        if (width <= 0 || height <= 0 || !Enum.IsDefined((TextureFilter)filter) || span.Length != HeaderSize + size + 8)
        {
            why = "damaged: wrong size";
            return null;
        }
        var pixels = span.Slice(HeaderSize, (int)size);
        if (BinaryPrimitives.ReadUInt64LittleEndian(span[(HeaderSize + (int)size)..]) != Checksum(pixels))
        {
            why = "damaged: checksum";
            return null;
        }
        return new Texture2D(width, height, pixels.ToArray()) { Filter = (TextureFilter)filter };
    }

    private void Write(string path, byte[] key, Texture2D picture)
    {
        // The file's bytes are taken now; only the writing may wait.
        var bytes = new byte[HeaderSize + picture.Pixels.Length + 8];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], FormatVersion);
        key.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], picture.Width);
        BinaryPrimitives.WriteInt32LittleEndian(span[44..], picture.Height);
        BinaryPrimitives.WriteInt32LittleEndian(span[48..], (int)picture.Filter);
        picture.Pixels.CopyTo(span[HeaderSize..]);
        BinaryPrimitives.WriteUInt64LittleEndian(span[(HeaderSize + picture.Pixels.Length)..], Checksum(picture.Pixels));
        if (background != null) background(() => WriteFile(path, bytes));
        else WriteFile(path, bytes);
    }

    /// <summary>
    /// Removes temporary files older than <paramref name="olderThan"/>: what a write cut short by a crash or a
    /// kill left behind (a younger one may be another running game's write in progress). Returns how many.
    /// </summary>
    public int RemoveLeftovers(TimeSpan olderThan)
    {
        var removed = 0;
        try
        {
            if (!System.IO.Directory.Exists(Directory)) return 0;
            var before = DateTime.UtcNow - olderThan;
            foreach (var file in System.IO.Directory.EnumerateFiles(Directory, "*" + Extension + ".*.tmp"))
            {
                try
                {
                    if (File.GetLastWriteTimeUtc(file) >= before) continue;
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.Debug("picture cache: cannot remove " + Path.GetFileName(file) + ": " + e.Message);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Debug("picture cache: cannot list " + Directory + ": " + e.Message);
        }
        return removed;
    }

    private void WriteFile(string path, byte[] bytes)
    {
        try
        {
            // A lost picture is painted again, so the write does not wait for the disk.
            AtomicFile.Write(path, bytes, tempPath: path + "." + Guid.NewGuid().ToString("N") + ".tmp", durable: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Debug("picture cache: cannot keep " + Path.GetFileName(path) + ": " + e.Message);
        }
    }

    /// <summary>A 64-bit FNV-1a hash over the pixels, eight bytes at a time (a damaged file, not an attacker, is what it catches).</summary>
    private static ulong Checksum(ReadOnlySpan<byte> pixels)
    {
        var h = 14695981039346656037UL;
        var words = MemoryMarshal.Cast<byte, ulong>(pixels);
        foreach (var w in words) h = (h ^ w) * 1099511628211UL;
        foreach (var b in pixels[(words.Length * 8)..]) h = (h ^ b) * 1099511628211UL;
        return h;
    }
}
