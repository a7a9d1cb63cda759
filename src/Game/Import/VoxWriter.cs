/*
 * Builds a .vox file in memory through chained calls, each appending finished chunks to one shared
 * list. Bytes joins that list in call order beneath a single MAIN chunk. Chunk frames a body with
 * its id and lengths, while Ints and Dict encode what goes inside.
 */
using System.Text;

namespace CubeCity.Game.Import;

/// <summary>Writes .vox files (the tests' fixtures and the benchmarks' models): models, an optional palette, scene graph chunks, or any raw chunk; its chunk, int and dictionary encoders serve the editor's own files too.</summary>
public sealed class VoxWriter
{
    private readonly List<byte[]> chunks = [];

    public VoxWriter Model(int sx, int sy, int sz, params (int x, int y, int z, int colour)[] voxels)
    {
        chunks.Add(Chunk("SIZE", Ints(sx, sy, sz)));
        var body = new List<byte>(Ints(voxels.Length));
        // The casts keep only the low eight bits, so coordinates and colour must lie in 0 to 255.
        foreach (var (x, y, z, c) in voxels) body.AddRange([(byte)x, (byte)y, (byte)z, (byte)c]);
        chunks.Add(Chunk("XYZI", [.. body]));
        return this;
    }

    /// <summary>A palette whose entry for colour index i is <paramref name="colour"/>(i) as 0xAABBGGRR.</summary>
    public VoxWriter Palette(Func<int, uint> colour)
    {
        var body = new byte[1024];
        // Slot k holds colour index k + 1: index 1 lands at offset 0, index 256 at offset 1020.
        for (var k = 0; k < 256; k++) BitConverter.GetBytes(colour(k + 1)).CopyTo(body, k * 4);
        chunks.Add(Chunk("RGBA", body));
        return this;
    }

    public VoxWriter Transform(int id, int child, string? rotation = null, string? translation = null, bool hidden = false, int layer = 0)
    {
        var frame = new List<(string, string)>();
        if (rotation != null) frame.Add(("_r", rotation));
        if (translation != null) frame.Add(("_t", translation));
        // The final 1 counts frames, so one frame dictionary must follow, even an empty one.
        chunks.Add(Chunk("nTRN", [.. Ints(id), .. Dict(hidden ? [("_hidden", "1")] : []), .. Ints(child, -1, layer, 1), .. Dict([.. frame])]));
        return this;
    }

    public VoxWriter Group(int id, params int[] children)
    {
        chunks.Add(Chunk("nGRP", [.. Ints(id), .. Dict([]), .. Ints(children.Length), .. Ints(children)]));
        return this;
    }

    public VoxWriter Shape(int id, int model)
    {
        chunks.Add(Chunk("nSHP", [.. Ints(id), .. Dict([]), .. Ints(1, model), .. Dict([])]));
        return this;
    }

    public VoxWriter Raw(byte[] chunk)
    {
        // Stored by reference and unframed: the array must already carry its header, as Chunk
        // produces.
        chunks.Add(chunk);
        return this;
    }

    public byte[] Bytes()
    {
        var children = chunks.SelectMany(c => c).ToArray();
        // MAIN has no body of its own, hence the 0; everything counts as its children.
        return [.. "VOX "u8, .. Ints(200), .. Encoding.ASCII.GetBytes("MAIN"), .. Ints(0, children.Length), .. children];
    }

    /// <summary>
    /// Lengths exclude the 12-byte header: a SIZE chunk of three ints declares 12 and occupies 24.
    /// </summary>
    public static byte[] Chunk(string id, byte[] body, byte[]? children = null) =>
        [.. Encoding.ASCII.GetBytes(id), .. Ints(body.Length, children?.Length ?? 0), .. body, .. children ?? []];

    public static byte[] Ints(params int[] values) => [.. values.SelectMany(BitConverter.GetBytes)];

    public static byte[] Dict(params (string Key, string Value)[] pairs)
    {
        var bytes = new List<byte>(Ints(pairs.Length));
        foreach (var (k, v) in pairs)
        {
            // Lengths count UTF-8 bytes, not characters: "é" is written as 2.
            bytes.AddRange(Ints(Encoding.UTF8.GetByteCount(k)));
            bytes.AddRange(Encoding.UTF8.GetBytes(k));
            bytes.AddRange(Ints(Encoding.UTF8.GetByteCount(v)));
            bytes.AddRange(Encoding.UTF8.GetBytes(v));
        }
        return [.. bytes];
    }
}
