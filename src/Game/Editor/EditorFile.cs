using CubeCity.Engine.Storage;
using CubeCity.Game.Import;

namespace CubeCity.Game.Editor;

/// <summary>
/// The editor's models as .vox files: one model whose size is the plate and the full height (the game's y is the
/// file's z, up), a palette entry for each kind of cube used with the kind's colour (nudged where two kinds
/// share one, so every kind keeps a colour of its own) and a material naming the kind, so the importer builds
/// the same kinds and a voxel editor still shows the colours. Saving replaces the file whole
/// (<see cref="AtomicFile"/>); reading gives back exactly the cells and kinds saved.
/// </summary>
public static class EditorFile
{
    /// <summary>The file's bytes for a model; more than 255 kinds cannot be told apart by the format's palette.</summary>
    public static byte[] Bytes(EditorModel model)
    {
        var kinds = new List<CubeKind>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var colours = new HashSet<uint>();
        var palette = new uint[256];
        foreach (var kind in model.Cells.Values)
        {
            if (index.ContainsKey(kind.Name)) continue;
            if (kinds.Count == 255) throw new InvalidOperationException("a model can hold at most 255 kinds of cube");
            kinds.Add(kind);
            index[kind.Name] = kinds.Count;
            palette[kinds.Count] = DistinctColour(kind, colours);
        }
        var height = Math.Max(1, model.TopHeight());
        var body = new List<byte>();
        body.AddRange(Chunk("SIZE", Ints(model.Plate, model.Plate, height)));
        var xyzi = new byte[4 + model.Count * 4];
        BitConverter.GetBytes(model.Count).CopyTo(xyzi, 0);
        var i = 4;
        // A stable order (bottom first, then rows), so the same model always makes the same bytes.
        foreach (var (cell, kind) in model.Cells.OrderBy(c => c.Key.Y).ThenBy(c => c.Key.Z).ThenBy(c => c.Key.X))
        {
            xyzi[i++] = (byte)cell.X;
            xyzi[i++] = (byte)cell.Z;
            xyzi[i++] = (byte)cell.Y;
            xyzi[i++] = (byte)index[kind.Name];
        }
        body.AddRange(Chunk("XYZI", xyzi));
        var rgba = new byte[1024];
        for (var k = 0; k < 255; k++) BitConverter.GetBytes(palette[k + 1]).CopyTo(rgba, k * 4);
        body.AddRange(Chunk("RGBA", rgba));
        for (var k = 0; k < kinds.Count; k++)
            body.AddRange(Chunk("MATL", [.. Ints(k + 1), .. Dict(("_type", "_diffuse"), (CatalogueKinds.kindProperty, kinds[k].Name))]));
        return [.. "VOX "u8, .. Ints(200), .. "MAIN"u8, .. Ints(0, body.Count), .. body];
    }

    /// <summary>
    /// Saves a model: the bytes go to a temporary file beside it, flushed, then renamed over it. A folder that
    /// is itself a link leads out of the game's folders, and nothing is written there.
    /// </summary>
    public static void Save(EditorModel model, string path)
    {
        var folder = new DirectoryInfo(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (folder.Exists && folder.LinkTarget != null) throw new IOException(folder.FullName + " is a link; nothing is written through it");
        AtomicFile.Write(path, Bytes(model), TempPath(path));
    }

    /// <summary>Where a save's bytes go before the rename: beside the file, under a name the models folder never reads.</summary>
    public static string TempPath(string path) => path + ".saving";

    /// <summary>What a file holds for the editor, and whether the editor wrote it (saving over it loses nothing).</summary>
    public sealed record Contents(int Plate, List<(Cell Cell, CubeKind Kind)> Cubes, int LeftOut, bool Ours);

    /// <summary>
    /// Reads a model back. A file the editor wrote (one model, no scene graph, its colours naming their kinds)
    /// gives exactly its cells and kinds and its plate. Any other file gives every visible voxel of all its
    /// models, placed as the game places them, moved to the plate's corner, its colours matched to kinds: the
    /// editor then edits a copy, as saving that over the file would lose what the format holds beyond cubes.
    /// Voxels outside the editor's room are left out and counted.
    /// </summary>
    public static Contents Read(string path, IReadOnlyList<CubeKind> kinds)
    {
        var file = VoxFile.Read(SafeFile.ReadAllBytes(path, VoxFile.MaxFileBytes));
        var named = CatalogueKinds.Named(file, kinds);
        var ours = named.Count > 0 && file.Models.Count == 1 && !file.HasSceneGraph;
        List<Voxel> voxels;
        if (ours)
        {
            var raw = file.Models[0].Voxels;
            voxels = new List<Voxel>(raw.Length / 4);
            for (var i = 0; i < raw.Length; i += 4)
                if (raw[i + 3] != 0) voxels.Add(new Voxel(raw[i], raw[i + 2], raw[i + 1], file.Palette[raw[i + 3]]));
        }
        else
        {
            voxels = file.WorldVoxels();
            if (voxels.Count > 0)
            {
                int minX = voxels.Min(v => v.X), minY = voxels.Min(v => v.Y), minZ = voxels.Min(v => v.Z);
                voxels = [.. voxels.Select(v => v with { X = v.X - minX, Y = v.Y - minY, Z = v.Z - minZ })];
            }
        }
        var counts = new Dictionary<uint, int>();
        foreach (var v in voxels) counts[v.Rgba] = counts.GetValueOrDefault(v.Rgba) + 1;
        var lookup = VoxelModel.Assign(counts, kinds, named);
        var cubes = new List<(Cell, CubeKind)>(voxels.Count);
        var leftOut = 0;
        var extent = 1;
        foreach (var v in voxels)
        {
            var cell = new Cell(v.X, v.Y, v.Z);
            if (cell.X >= EditorModel.MaxPlate || cell.Z >= EditorModel.MaxPlate || cell.Y >= EditorModel.MaxHeight)
            {
                leftOut++;
                continue;
            }
            extent = Math.Max(extent, Math.Max(cell.X, cell.Z) + 1);
            cubes.Add((cell, lookup[v.Rgba]));
        }
        var plate = ours ? Math.Max(file.Models[0].SizeX, file.Models[0].SizeY) : extent;
        return new Contents(Math.Clamp(plate, 1, EditorModel.MaxPlate), cubes, leftOut, ours);
    }

    /// <summary>The kind's colour, opaque, moved by the least step that no earlier kind of the file has taken.</summary>
    private static uint DistinctColour(CubeKind kind, HashSet<uint> taken)
    {
        for (var step = 0; step < 256; step++)
        {
            var b = (byte)Math.Clamp(kind.B + (step % 2 == 0 ? step / 2 : -(step / 2 + 1)), 0, 255);
            var c = kind.R | (uint)kind.G << 8 | (uint)b << 16 | 0xFF000000u;
            if (taken.Add(c)) return c;
        }
        return kind.R | (uint)kind.G << 8 | (uint)kind.B << 16 | 0xFF000000u;
    }

    private static byte[] Chunk(string id, byte[] body) => VoxWriter.Chunk(id, body);

    private static byte[] Ints(params int[] values) => VoxWriter.Ints(values);

    private static byte[] Dict(params (string Key, string Value)[] pairs) => VoxWriter.Dict(pairs);
}
