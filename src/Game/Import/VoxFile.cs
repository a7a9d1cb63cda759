using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using CubeCity.Game.Core;

namespace CubeCity.Game.Import;

/// <summary>What is wrong with a file, in the terms a player is told it.</summary>
public enum VoxProblem
{
    /// <summary>It is a voxel model, but something in it is broken or inconsistent.</summary>
    Damaged,

    /// <summary>It is not a voxel model at all.</summary>
    NotVox,

    /// <summary>It is larger than the game imports.</summary>
    TooLarge,
}

/// <summary>A file that cannot be read as a voxel model; <see cref="Problem"/> says in which way, the message in detail.</summary>
public sealed class VoxFormatException(string message, VoxProblem problem = VoxProblem.Damaged) : Exception(message)
{
    public VoxProblem Problem { get; } = problem;
}

/// <summary>One voxel in the game's axes (y up), with its colour.</summary>
public readonly record struct Voxel(int X, int Y, int Z, uint Rgba)
{
    public byte R => (byte)Rgba;
    public byte G => (byte)(Rgba >> 8);
    public byte B => (byte)(Rgba >> 16);
    public byte A => (byte)(Rgba >> 24);
}

/// <summary>
/// Reader of the chunked voxel format that voxel editors save: a "VOX " header and version, then a MAIN chunk
/// whose children are SIZE/XYZI model pairs, an optional RGBA palette and, in newer files, a scene graph of
/// transform (nTRN), group (nGRP) and shape (nSHP) nodes. Every length and coordinate is checked against its
/// container, unknown chunks are skipped, and anything inconsistent is a <see cref="VoxFormatException"/>;
/// nothing read from the file can make the reader loop, recurse without bound or allocate past the limits below.
/// </summary>
public sealed class VoxFile
{
    /// <summary>The most voxels a file may hold in all (a full 256³ model is refused, not read).</summary>
    public const int MaxVoxels = 4_000_000;

    /// <summary>The largest file read at all.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    private const int MaxNodes = 100_000;
    private const int MaxDepth = 64;

    private VoxFile(List<Model> models, uint[] palette, bool hasPalette, Dictionary<int, Node> nodes, HashSet<int> hiddenLayers)
    {
        Models = models;
        Palette = palette;
        HasPalette = hasPalette;
        this.nodes = nodes;
        this.hiddenLayers = hiddenLayers;
    }

    /// <summary>One model: its size in the editor's axes (z up) and its voxels as x, y, z, colour index quads.</summary>
    public sealed record Model(int SizeX, int SizeY, int SizeZ, byte[] Voxels)
    {
        public int Count => Voxels.Length / 4;
    }

    public IReadOnlyList<Model> Models { get; }

    /// <summary>Colour of each colour index (0 … 255), packed as r | g &lt;&lt; 8 | b &lt;&lt; 16 | a &lt;&lt; 24.</summary>
    public uint[] Palette { get; }

    /// <summary>False when the file had no palette of its own and the default palette is used.</summary>
    public bool HasPalette { get; }

    /// <summary>The material properties of each colour index that has a MATL chunk (index 1 … 255).</summary>
    public IReadOnlyDictionary<int, Dictionary<string, string>> Materials { get; private init; } = new Dictionary<int, Dictionary<string, string>>();

    /// <summary>True when the file places its models through a scene graph.</summary>
    public bool HasSceneGraph => nodes.Count > 0;

    private readonly Dictionary<int, Node> nodes;
    private readonly HashSet<int> hiddenLayers;

    private abstract record Node(bool Hidden);

    private sealed record TransformNode(bool Hidden, int Child, int Layer, int[] Rotation, (int X, int Y, int Z) Translation) : Node(Hidden);

    private sealed record GroupNode(bool Hidden, int[] Children) : Node(Hidden);

    private sealed record ShapeNode(bool Hidden, int[] ModelIds) : Node(Hidden);

    public static VoxFile Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 8 || !bytes[..4].SequenceEqual("VOX "u8)) throw new VoxFormatException("not a .vox file (it does not start with \"VOX \")", VoxProblem.NotVox);
        var pos = 8;
        var (id, content, children) = ChunkAt(bytes, ref pos, bytes.Length);
        if (id != "MAIN") throw new VoxFormatException($"the first chunk is \"{id}\", not MAIN");
        _ = content;

        var models = new List<Model>();
        var nodes = new Dictionary<int, Node>();
        var hiddenLayers = new HashSet<int>();
        var materials = new Dictionary<int, Dictionary<string, string>>();
        uint[]? palette = null;
        (int X, int Y, int Z)? pendingSize = null;
        long total = 0;
        var p = children.Start;
        while (p < children.End)
        {
            var (cid, c, _) = ChunkAt(bytes, ref p, children.End);
            var body = bytes[c.Start..c.End];
            switch (cid)
            {
                case "SIZE":
                    if (body.Length < 12) throw new VoxFormatException("a SIZE chunk is too short");
                    var size = (Int(body, 0), Int(body, 4), Int(body, 8));
                    if (size.Item1 <= 0 || size.Item2 <= 0 || size.Item3 <= 0 || size.Item1 > 2048 || size.Item2 > 2048 || size.Item3 > 2048)
                        throw new VoxFormatException($"model {models.Count} has the size {size.Item1}×{size.Item2}×{size.Item3}");
                    pendingSize = size;
                    break;
                case "XYZI":
                    if (pendingSize is not var (sx, sy, sz)) throw new VoxFormatException($"model {models.Count} has voxels but no SIZE before them");
                    if (body.Length < 4) throw new VoxFormatException("an XYZI chunk is too short");
                    var count = Int(body, 0);
                    if (count < 0) throw new VoxFormatException($"model {models.Count} claims {count} voxels");
                    total += count;
                    if (total > MaxVoxels) throw new VoxFormatException($"the file holds more than {MaxVoxels.ToString("N0", CultureInfo.InvariantCulture)} voxels; a model that large cannot be imported", VoxProblem.TooLarge);
                    if ((long)count * 4 > body.Length - 4) throw new VoxFormatException($"model {models.Count} claims {count} voxels, more than its chunk holds");
                    var voxels = body.Slice(4, count * 4).ToArray();
                    for (var i = 0; i < voxels.Length; i += 4)
                        if (voxels[i] >= sx || voxels[i + 1] >= sy || voxels[i + 2] >= sz)
                            throw new VoxFormatException($"model {models.Count} has a voxel at ({voxels[i]}, {voxels[i + 1]}, {voxels[i + 2]}), outside its size {sx}×{sy}×{sz}");
                    models.Add(new Model(sx, sy, sz, voxels));
                    pendingSize = null;
                    break;
                case "RGBA":
                    if (body.Length < 1024) throw new VoxFormatException("the palette chunk is too short");
                    palette = new uint[256];
                    for (var k = 0; k < 255; k++) palette[k + 1] = BinaryPrimitives.ReadUInt32LittleEndian(body.Slice(k * 4, 4));
                    break;
                case "nTRN":
                    AddNode(nodes, ReadTransform(body, out var trnId), trnId);
                    break;
                case "nGRP":
                    AddNode(nodes, ReadGroup(body, out var grpId), grpId);
                    break;
                case "nSHP":
                    AddNode(nodes, ReadShape(body, out var shpId), shpId);
                    break;
                case "MATL":
                    var m = new SpanReader(body);
                    var materialId = m.Int();
                    if (materialId is > 0 and < 256) materials[materialId] = m.Dict();
                    break;
                case "LAYR":
                    var r = new SpanReader(body);
                    var layerId = r.Int();
                    if (IsHidden(r.Dict())) hiddenLayers.Add(layerId);
                    break;
            }
        }
        if (models.Count == 0) throw new VoxFormatException("the file holds no model");
        return new VoxFile(models, palette ?? DefaultPalette(), palette != null, nodes, hiddenLayers) { Materials = materials };
    }

    /// <summary>
    /// Every visible voxel in the game's axes: through the scene graph where the file has one (each model centred,
    /// then rotated and moved by every transform from the root), otherwise the models side by side along x with
    /// one empty column between them. The editor's z (up) becomes the game's y; its y becomes the game's z, which
    /// keeps the model's handedness (the editor is right-handed with z up, the game left-handed with y up).
    /// </summary>
    public List<Voxel> WorldVoxels()
    {
        var result = new List<Voxel>();
        if (HasSceneGraph && nodes.ContainsKey(0))
        {
            Walk(0, Identity, (0, 0, 0), 0, [], result);
            return result;
        }
        var offset = 0;
        foreach (var model in Models)
        {
            AddModel(model, v => (v.X + offset, v.Y, v.Z), result);
            offset += model.SizeX + 1;
        }
        return result;
    }

    private static readonly int[] Identity = [1, 0, 0, 0, 1, 0, 0, 0, 1];

    private void Walk(int id, int[] rotation, (int X, int Y, int Z) translation, int depth, HashSet<int> path, List<Voxel> result)
    {
        if (depth > MaxDepth || !path.Add(id) || !nodes.TryGetValue(id, out var node) || node.Hidden) return;
        switch (node)
        {
            case TransformNode t when !hiddenLayers.Contains(t.Layer):
                var r = Multiply(rotation, t.Rotation);
                var moved = Apply(rotation, t.Translation);
                Walk(t.Child, r, (translation.X + moved.X, translation.Y + moved.Y, translation.Z + moved.Z), depth + 1, path, result);
                break;
            case GroupNode g:
                foreach (var child in g.Children) Walk(child, rotation, translation, depth + 1, path, result);
                break;
            case ShapeNode s:
                foreach (var modelId in s.ModelIds)
                {
                    if (modelId < 0 || modelId >= Models.Count) continue;
                    var model = Models[modelId];
                    var half = (model.SizeX / 2, model.SizeY / 2, model.SizeZ / 2);
                    AddModel(model, v =>
                    {
                        var p = Apply(rotation, (v.X - half.Item1, v.Y - half.Item2, v.Z - half.Item3));
                        return (p.X + translation.X, p.Y + translation.Y, p.Z + translation.Z);
                    }, result);
                }
                break;
        }
        path.Remove(id);
    }

    private void AddModel(Model model, Func<(int X, int Y, int Z), (int X, int Y, int Z)> place, List<Voxel> result)
    {
        var v = model.Voxels;
        for (var i = 0; i < v.Length; i += 4)
        {
            var colour = v[i + 3];
            if (colour == 0) continue;
            var (x, y, z) = place((v[i], v[i + 1], v[i + 2]));
            result.Add(new Voxel(x, z, y, Palette[colour]));
        }
    }

    private static int[] Multiply(int[] a, int[] b)
    {
        var m = new int[9];
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
                m[row * 3 + col] = a[row * 3] * b[col] + a[row * 3 + 1] * b[3 + col] + a[row * 3 + 2] * b[6 + col];
        return m;
    }

    private static (int X, int Y, int Z) Apply(int[] m, (int X, int Y, int Z) v) =>
        (m[0] * v.X + m[1] * v.Y + m[2] * v.Z, m[3] * v.X + m[4] * v.Y + m[5] * v.Z, m[6] * v.X + m[7] * v.Y + m[8] * v.Z);

    /// <summary>The rotation byte: the column of row 0's and row 1's non-zero entry, and the sign of each row.</summary>
    public static int[] DecodeRotation(byte packed)
    {
        var c0 = packed & 3;
        var c1 = (packed >> 2) & 3;
        if (c0 > 2 || c1 > 2 || c0 == c1) throw new VoxFormatException($"the rotation {packed} is not a rotation");
        var c2 = 3 - c0 - c1;
        var m = new int[9];
        m[c0] = (packed & 0x10) != 0 ? -1 : 1;
        m[3 + c1] = (packed & 0x20) != 0 ? -1 : 1;
        m[6 + c2] = (packed & 0x40) != 0 ? -1 : 1;
        return m;
    }

    private static void AddNode(Dictionary<int, Node> nodes, Node node, int id)
    {
        if (nodes.Count >= MaxNodes) throw new VoxFormatException("the scene graph has too many nodes");
        if (!nodes.TryAdd(id, node)) throw new VoxFormatException($"two scene nodes have the id {id}");
    }

    private static Node ReadTransform(ReadOnlySpan<byte> body, out int id)
    {
        var r = new SpanReader(body);
        id = r.Int();
        var hidden = IsHidden(r.Dict());
        var child = r.Int();
        r.Int();
        var layer = r.Int();
        var frames = r.Int();
        if (frames < 1) throw new VoxFormatException($"the transform node {id} has {frames} frames");
        var rotation = Identity;
        var translation = (0, 0, 0);
        var frame = r.Dict();
        if (frame.TryGetValue("_r", out var rText))
        {
            if (!byte.TryParse(rText, NumberStyles.None, CultureInfo.InvariantCulture, out var packed))
                throw new VoxFormatException($"the transform node {id} has the rotation \"{rText}\"");
            rotation = DecodeRotation(packed);
        }
        if (frame.TryGetValue("_t", out var tText))
        {
            var parts = tText.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3 || !parts.All(s => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t) && Math.Abs(t) <= 1_000_000))
                throw new VoxFormatException($"the transform node {id} has the translation \"{tText}\"");
            translation = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture));
        }
        return new TransformNode(hidden, child, layer, rotation, translation);
    }

    private static Node ReadGroup(ReadOnlySpan<byte> body, out int id)
    {
        var r = new SpanReader(body);
        id = r.Int();
        var hidden = IsHidden(r.Dict());
        var count = r.Int();
        if (count < 0 || count > r.Remaining / 4) throw new VoxFormatException($"the group node {id} claims {count} children");
        var children = new int[count];
        for (var i = 0; i < count; i++) children[i] = r.Int();
        return new GroupNode(hidden, children);
    }

    private static Node ReadShape(ReadOnlySpan<byte> body, out int id)
    {
        var r = new SpanReader(body);
        id = r.Int();
        var hidden = IsHidden(r.Dict());
        var count = r.Int();
        if (count < 1 || count > r.Remaining / 8) throw new VoxFormatException($"the shape node {id} claims {count} models");
        var models = new int[count];
        for (var i = 0; i < count; i++)
        {
            models[i] = r.Int();
            r.Dict();
        }
        return new ShapeNode(hidden, models);
    }

    private static bool IsHidden(Dictionary<string, string> attributes) =>
        attributes.TryGetValue("_hidden", out var h) && h == "1";

    private static (string Id, (int Start, int End) Content, (int Start, int End) Children) ChunkAt(ReadOnlySpan<byte> bytes, ref int pos, int end)
    {
        if (end - pos < 12) throw new VoxFormatException("the file ends inside a chunk header");
        var id = Encoding.ASCII.GetString(bytes.Slice(pos, 4));
        var n = Int(bytes, pos + 4);
        var m = Int(bytes, pos + 8);
        var start = pos + 12;
        if (n < 0 || m < 0 || (long)n + m > end - start)
            throw new VoxFormatException($"the chunk \"{Printable(id)}\" claims {n} + {m} bytes, more than its container holds");
        pos = start + n + m;
        return (id, (start, start + n), (start + n, start + n + m));
    }

    private static string Printable(string id) => new([.. id.Select(c => c is >= ' ' and <= '~' ? c : '?')]);

    private static int Int(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(at, 4));

    /// <summary>The palette of files without one: 0xAABBGGRR values indexed by colour index.</summary>
    public static uint[] DefaultPalette() => (uint[])DefaultColours.Value.Clone();

    [ProcessConstant]
    private static readonly Lazy<uint[]> DefaultColours = new(() =>
    {
        var values = VoxDefaultPalette.Text.Split([' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries)
            .Select(s => uint.Parse(s.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();
        if (values.Length != 256) throw new InvalidOperationException("the default palette needs 256 entries");
        return values;
    });

    /// <summary>Reads ints and the format's strings and dictionaries from a chunk's content, never past its end.</summary>
    private ref struct SpanReader(ReadOnlySpan<byte> span)
    {
        private readonly ReadOnlySpan<byte> span = span;
        private int pos;

        public readonly int Remaining => span.Length - pos;

        public int Int()
        {
            if (Remaining < 4) throw new VoxFormatException("a scene chunk ends too early");
            var v = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(pos, 4));
            pos += 4;
            return v;
        }

        public string String()
        {
            var length = Int();
            if (length < 0 || length > Remaining) throw new VoxFormatException("a text in a scene chunk runs past its end");
            var s = Encoding.UTF8.GetString(span.Slice(pos, length));
            pos += length;
            return s;
        }

        public Dictionary<string, string> Dict()
        {
            var count = Int();
            if (count < 0 || count > Remaining / 8) throw new VoxFormatException("a scene chunk claims more entries than it holds");
            var d = new Dictionary<string, string>(count);
            for (var i = 0; i < count; i++) d[String()] = String();
            return d;
        }
    }
}
