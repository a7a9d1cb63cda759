using System.Buffers;
using System.Text;
using System.Text.Json;

namespace CubeCity.Game.Core;

/// <summary>
/// Reads a level's JSON text straight into its records in one forward pass, with the rules of the engine's
/// JSON object mapping (<c>JsonMapper</c>) that a level needs: keys are the field names, matched exactly
/// (after unescaping); a missing key keeps the record's initial value; an unknown key is skipped whatever it
/// holds; of a key given twice the last counts; comments and trailing commas are allowed; a float may also be
/// the text "NaN", "Infinity" or "-Infinity"; "blocks" and a block may be null (a null name is read as "").
/// Anything else (a value of the wrong type, a number that does not fit, broken JSON, nothing after all)
/// throws <see cref="JsonException"/> naming the place; text that is not valid UTF-16 throws
/// <see cref="ArgumentException"/>, as the mapping does. Safe on worker tasks.
/// <para>
/// Block names repeat (a model has a few kinds), so each distinct name is made into a string once per read.
/// </para>
/// </summary>
internal static class LevelJsonReader
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>How many blocks are read between two reports of progress.</summary>
    private const int ProgressStep = 4096;

    /// <summary>
    /// The level of <paramref name="text"/>; its blocks' names are never null. <paramref name="progress"/>, if
    /// given, is told the share of the text read so far, now and then.
    /// </summary>
    public static BlocksCollection Read(string text, Action<float>? progress = null)
    {
        byte[] bytes;
        int length;
        try
        {
            length = StrictUtf8.GetByteCount(text);
            bytes = ArrayPool<byte>.Shared.Rent(length);
            StrictUtf8.GetBytes(text, bytes);
        }
        catch (EncoderFallbackException e)
        {
            throw new ArgumentException("Cannot transcode invalid UTF-16 string to UTF-8 JSON text.", e);
        }
        try
        {
            return Read(bytes.AsSpan(0, length), progress);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>The same from UTF-8 bytes.</summary>
    public static BlocksCollection Read(ReadOnlySpan<byte> utf8, Action<float>? progress = null)
    {
        var reader = new Utf8JsonReader(utf8, Options);
        var where = new Place();
        BlocksCollection? collection = null;
        try
        {
            reader.Read();
            if (reader.TokenType == JsonTokenType.StartObject) collection = ReadCollection(ref reader, utf8.Length, progress, ref where);
            else if (reader.TokenType != JsonTokenType.Null) throw NotA(nameof(BlocksCollection), ref where);
            // Nothing but white space and comments may follow.
            reader.Read();
        }
        catch (JsonException e) when (e.GetType() != typeof(JsonException))
        {
            // The reader's own error (broken JSON): said with the place, as the mapping says it.
            throw new JsonException(e.Message.TrimEnd('.') + ". Path: " + where, e);
        }
        return collection ?? throw new JsonException("JSON text holds no object");
    }

    private static BlocksCollection ReadCollection(ref Utf8JsonReader reader, int length, Action<float>? progress, ref Place where)
    {
        var collection = new BlocksCollection();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = Key(ref reader, ref where);
            where.key = Names[(int)key];
            reader.Read();
            if (key == Field.Blocks) collection.blocks = ReadBlocks(ref reader, length, progress, ref where)!;
            else if (key == Field.Size) collection.size = ReadInt(ref reader, ref where);
            else reader.Skip();
            where.key = null;
        }
        return collection;
    }

    private static List<Block>? ReadBlocks(ref Utf8JsonReader reader, int length, Action<float>? progress, ref Place where)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw NotA("List<Block>", ref where);
        var start = reader.BytesConsumed;
        var blocks = new List<Block>(64);
        var names = new NameCache();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            where.block = blocks.Count;
            if (blocks.Count == blocks.Capacity)
            {
                // Room for the rest at the size the blocks so far took, a little over, so that the list is
                // mostly made once at about its final size (and by at least a quarter more when it must grow).
                var each = Math.Max(1.0, (reader.TokenStartIndex - start) / (double)blocks.Count);
                var rest = (length - reader.TokenStartIndex) / each * 1.02 + 16;
                blocks.Capacity = (int)Math.Min(Array.MaxLength, Math.Max(blocks.Count * 1.25, blocks.Count + rest));
            }
            if (reader.TokenType == JsonTokenType.Null) blocks.Add(null!);
            else if (reader.TokenType == JsonTokenType.StartObject) blocks.Add(ReadBlock(ref reader, ref names, ref where));
            else throw NotA(nameof(Block), ref where);
            if (progress != null && blocks.Count % ProgressStep == 0) progress((float)reader.BytesConsumed / Math.Max(1, length));
            where.blockKey = null;
        }
        where.block = -1;
        return blocks;
    }

    private static Block ReadBlock(ref Utf8JsonReader reader, ref NameCache names, ref Place where)
    {
        var block = new Block();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = Key(ref reader, ref where);
            where.blockKey = Names[(int)key];
            reader.Read();
            switch (key)
            {
                case Field.X: block.x = ReadFloat(ref reader, ref where); break;
                case Field.Y: block.y = ReadFloat(ref reader, ref where); break;
                case Field.Z: block.z = ReadFloat(ref reader, ref where); break;
                case Field.BlockId: block.block_id = ReadInt(ref reader, ref where); break;
                case Field.Data: block.data = ReadInt(ref reader, ref where); break;
                case Field.Name: block.name = ReadName(ref reader, ref names, ref where); break;
                case Field.Placed: block.placed = ReadBool(ref reader, ref where); break;
                default: reader.Skip(); break;
            }
        }
        return block;
    }

    private enum Field { Other, Blocks, Size, X, Y, Z, BlockId, Data, Name, Placed }

    // The keys by field, for error messages.
    private static readonly string?[] Names = [null, "blocks", "size", "x", "y", "z", "block_id", "data", "name", "placed"];

    /// <summary>The field a property name stands for, compared as UTF-8 (unescaped first when it holds escapes).</summary>
    private static Field Key(ref Utf8JsonReader reader, ref Place where)
    {
        if (!reader.ValueIsEscaped) return KeyOf(reader.ValueSpan);
        string name;
        try
        {
            name = reader.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException("The JSON property name cannot be read as text. Path: " + where, e);
        }
        return name.Length > 8 ? Field.Other : KeyOf(Encoding.UTF8.GetBytes(name));
    }

    private static Field KeyOf(ReadOnlySpan<byte> name) => name.Length switch
    {
        1 => name[0] switch { (byte)'x' => Field.X, (byte)'y' => Field.Y, (byte)'z' => Field.Z, _ => Field.Other },
        4 when name.SequenceEqual("data"u8) => Field.Data,
        4 when name.SequenceEqual("name"u8) => Field.Name,
        4 when name.SequenceEqual("size"u8) => Field.Size,
        6 when name.SequenceEqual("blocks"u8) => Field.Blocks,
        6 when name.SequenceEqual("placed"u8) => Field.Placed,
        8 when name.SequenceEqual("block_id"u8) => Field.BlockId,
        _ => Field.Other,
    };

    private static float ReadFloat(ref Utf8JsonReader reader, ref Place where)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            // Levels store whole numbers: up to 7 digits a float holds them exactly, so they need no general parse.
            if (Whole(reader.ValueSpan, 7, out var whole, out var negative)) return negative ? -(float)whole : whole;
            if (reader.TryGetSingle(out var value)) return value;
        }
        if (reader.TokenType == JsonTokenType.String)
        {
            // The named values, written exactly so (after unescaping).
            Span<byte> buffer = stackalloc byte[64];
            var span = !reader.ValueIsEscaped ? reader.ValueSpan : reader.ValueSpan.Length <= 64 ? Unescaped(in reader, buffer) : default;
            if (span.SequenceEqual("NaN"u8)) return float.NaN;
            if (span.SequenceEqual("Infinity"u8)) return float.PositiveInfinity;
            if (span.SequenceEqual("-Infinity"u8)) return float.NegativeInfinity;
        }
        throw NotA("System.Single", ref where);
    }

    private static ReadOnlySpan<byte> Unescaped(in Utf8JsonReader reader, Span<byte> into)
    {
        try
        {
            return into[..reader.CopyString(into)];
        }
        catch (InvalidOperationException)
        {
            // An escape that is no text (a lone surrogate) names nothing.
            return default;
        }
    }

    private static int ReadInt(ref Utf8JsonReader reader, ref Place where)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (Whole(reader.ValueSpan, 9, out var whole, out var negative)) return negative ? -whole : whole;
            if (reader.TryGetInt32(out var value)) return value;
        }
        throw NotA("System.Int32", ref where);
    }

    /// <summary>
    /// A number token written as an optional minus and 1 to <paramref name="maxDigits"/> digits, nothing else
    /// (the reader has checked it is a JSON number, so it has no leading zeros): its magnitude and sign.
    /// </summary>
    private static bool Whole(ReadOnlySpan<byte> number, int maxDigits, out int magnitude, out bool negative)
    {
        magnitude = 0;
        negative = number.Length > 0 && number[0] == (byte)'-';
        var digits = negative ? number[1..] : number;
        if (digits.Length == 0 || digits.Length > maxDigits) return false;
        foreach (var b in digits)
        {
            var d = (uint)(b - '0');
            if (d > 9) return false;
            magnitude = magnitude * 10 + (int)d;
        }
        return true;
    }

    private static bool ReadBool(ref Utf8JsonReader reader, ref Place where) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw NotA("System.Boolean", ref where),
    };

    private static string ReadName(ref Utf8JsonReader reader, ref NameCache names, ref Place where)
    {
        if (reader.TokenType == JsonTokenType.Null) return "";
        if (reader.TokenType != JsonTokenType.String) throw NotA("System.String", ref where);
        try
        {
            return reader.ValueIsEscaped ? reader.GetString()! : names.Get(reader.ValueSpan);
        }
        catch (Exception e) when (e is InvalidOperationException or DecoderFallbackException)
        {
            throw new JsonException("The JSON value could not be converted to System.String. Path: " + where, e);
        }
    }

    private static JsonException NotA(string type, ref Place where) =>
        new("The JSON value could not be converted to " + type + ". Path: " + where);

    /// <summary>Where the reader is, for error messages: "$.blocks[12].x".</summary>
    private struct Place()
    {
        public string? key;
        public int block = -1;
        public string? blockKey;

        public override readonly string ToString()
        {
            var path = "$";
            if (key != null) path += "." + key;
            if (block >= 0) path += "[" + block + "]";
            if (block >= 0 && blockKey != null) path += "." + blockKey;
            return path;
        }
    }

    /// <summary>
    /// The strings of the block names met so far in one read, looked up by their UTF-8 bytes (plain text,
    /// no escapes); after <see cref="Slots"/> distinct names, further names get a string each.
    /// </summary>
    private struct NameCache
    {
        private const int Slots = 64;
        private byte[][]? keys;
        private string[]? values;
        private int count;

        public string Get(ReadOnlySpan<byte> utf8)
        {
            if (utf8.IsEmpty) return "";
            keys ??= new byte[Slots][];
            values ??= new string[Slots];
            var slot = (int)(Hash(utf8) & (Slots - 1));
            for (var probe = 0; probe < Slots; probe++, slot = (slot + 1) & (Slots - 1))
            {
                var key = keys[slot];
                if (key == null)
                {
                    var made = StrictUtf8.GetString(utf8);
                    // Keep a free slot, so that a search always ends.
                    if (count >= Slots / 2) return made;
                    keys[slot] = utf8.ToArray();
                    values[slot] = made;
                    count++;
                    return made;
                }
                if (utf8.SequenceEqual(key)) return values[slot];
            }
            return StrictUtf8.GetString(utf8);
        }

        private static uint Hash(ReadOnlySpan<byte> utf8)
        {
            var h = 2166136261u;
            foreach (var b in utf8) h = (h ^ b) * 16777619u;
            return h ^ (h >> 15);
        }
    }
}
