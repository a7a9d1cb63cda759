using System.Buffers.Binary;
using System.Text;
using System.Text.RegularExpressions;
using CubeCity.Engine.Storage;

namespace CubeCity.Game.Tools;

/// <summary>
/// The groups file the sorting tool saves: the groups JSON text stored as one serialized string object of a
/// binary object-serialization stream. All integers are little-endian:
/// <code>
/// header  0x00, root id 1 (int32), header id -1 (int32), major 1 (int32), minor 0 (int32)
/// string  0x06, object id 1 (int32), UTF-8 length (7 bits a byte, lowest group first), UTF-8 bytes
/// end     0x0B
/// </code>
/// The game's own groups resource is the JSON text alone; this layout is what the level designers' tools read.
/// </summary>
public static partial class GroupsFile
{
    private const byte HeaderRecord = 0, StringRecord = 6, EndRecord = 11;

    /// <summary>The folder below the project folder that holds the saved files.</summary>
    public const string folder = "Assets/_main";

    /// <summary>The fixed start of a saved file's name; the rest is the level index and ".json".</summary>
    public const string namePrefix = "groupsInfo";

    /// <summary>The bytes of a groups file holding <paramref name="json"/>.</summary>
    public static byte[] Encode(string json)
    {
        var text = Encoding.UTF8.GetBytes(json);
        using var stream = new MemoryStream(text.Length + 32);
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(HeaderRecord);
            w.Write(1);
            w.Write(-1);
            w.Write(1);
            w.Write(0);
            w.Write(StringRecord);
            w.Write(1);
            w.Write7BitEncodedInt(text.Length);
            w.Write(text);
            w.Write(EndRecord);
        }
        return stream.ToArray();
    }

    /// <summary>
    /// The JSON text of a groups file. Throws <see cref="InvalidDataException"/> when the bytes are not the
    /// layout above (a wrong record, a length past the end, text that is not UTF-8, bytes after the end record).
    /// </summary>
    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        var pos = 0;
        Expect(bytes, ref pos, HeaderRecord, "header record");
        ExpectInt(bytes, ref pos, 1, "root object id");
        ExpectInt(bytes, ref pos, -1, "header id");
        ExpectInt(bytes, ref pos, 1, "major version");
        ExpectInt(bytes, ref pos, 0, "minor version");
        Expect(bytes, ref pos, StringRecord, "string record");
        ExpectInt(bytes, ref pos, 1, "string object id");
        var length = ReadLength(bytes, ref pos);
        if (length > bytes.Length - pos) throw new InvalidDataException($"the text's length {length} runs past the end of the file");
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.Slice(pos, length));
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException("the text is not UTF-8: " + e.Message);
        }
        pos += length;
        Expect(bytes, ref pos, EndRecord, "end record");
        if (pos != bytes.Length) throw new InvalidDataException($"{bytes.Length - pos} bytes after the end record");
        return text;
    }

    /// <summary>The saved file's name for a level index: the fixed prefix, the index, ".json".</summary>
    public static string FileName(int index) => namePrefix + index + ".json";

    /// <summary>
    /// Writes <paramref name="json"/> as the groups file <paramref name="fileName"/> under the project folder's
    /// <see cref="folder"/>, replacing an earlier file whole: the bytes go to a temporary file in the same folder,
    /// which is then renamed over the old one, so an interrupted save leaves the old file or the new one, never
    /// half a file. Only names of the form groupsInfo&lt;number&gt;.json are written; anything else (a path, a
    /// name from outside text) is refused with <see cref="ArgumentException"/>. Returns the full path written.
    /// </summary>
    public static string Save(string projectDirectory, string fileName, string json)
    {
        if (!SavedName().IsMatch(fileName))
            throw new ArgumentException($"\"{fileName}\" is not a groups file name ({namePrefix}<number>.json)", nameof(fileName));
        if (string.IsNullOrWhiteSpace(projectDirectory)) throw new ArgumentException("no project folder is set", nameof(projectDirectory));
        var dir = Path.GetFullPath(Path.Combine(projectDirectory, folder));
        var path = Path.Combine(dir, fileName);
        AtomicFile.Write(path, Encode(json), tempPath: Path.Combine(dir, "." + fileName + "." + Environment.ProcessId + ".tmp"));
        return path;
    }

    [GeneratedRegex(@"^groupsInfo[0-9]{1,10}\.json$")]
    private static partial Regex SavedName();

    private static void Expect(ReadOnlySpan<byte> bytes, ref int pos, byte value, string what)
    {
        if (pos >= bytes.Length) throw new InvalidDataException($"the file ends before the {what}");
        if (bytes[pos] != value) throw new InvalidDataException($"the {what} is {bytes[pos]}, not {value}");
        pos++;
    }

    private static void ExpectInt(ReadOnlySpan<byte> bytes, ref int pos, int value, string what)
    {
        if (bytes.Length - pos < 4) throw new InvalidDataException($"the file ends inside the {what}");
        var read = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(pos, 4));
        if (read != value) throw new InvalidDataException($"the {what} is {read}, not {value}");
        pos += 4;
    }

    private static int ReadLength(ReadOnlySpan<byte> bytes, ref int pos)
    {
        long value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (pos >= bytes.Length) throw new InvalidDataException("the file ends inside the text's length");
            var b = bytes[pos++];
            value |= (long)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (value > int.MaxValue) throw new InvalidDataException("the text's length is too large");
                return (int)value;
            }
        }
        throw new InvalidDataException("the text's length takes more than five bytes");
    }
}
