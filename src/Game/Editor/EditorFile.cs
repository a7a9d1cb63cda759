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

    /// <summary>Saves a model: the bytes go to a temporary file beside it, flushed, then renamed over it.</summary>
    public static void Save(EditorModel model, string path) => AtomicFile.Write(path, Bytes(model), TempPath(path));

    /// <summary>Where a save's bytes go before the rename: beside the file, under a name the models folder never reads.</summary>
    public static string TempPath(string path) => path + ".saving";

    /// <summary>
    /// Reads a model back: the plate from the file's size (at least the default, at most the editor's largest), each
    /// voxel's kind from the material its colour names or, for files from elsewhere, the nearest kind. Voxels
    /// outside the editor's room are left out and counted.
    /// </summary>
    public static (int Plate, List<(Cell Cell, CubeKind Kind)> Cubes, int LeftOut) Read(string path, IReadOnlyList<CubeKind> kinds)
    {
        var file = VoxFile.Read(SafeFile.ReadAllBytes(path, VoxFile.MaxFileBytes));
        var model = file.Models[0];
        var named = CatalogueKinds.Named(file, kinds);
        var counts = new Dictionary<uint, int>();
        for (var i = 0; i < model.Voxels.Length; i += 4)
            if (model.Voxels[i + 3] != 0)
            {
                var rgba = file.Palette[model.Voxels[i + 3]];
                counts[rgba] = counts.GetValueOrDefault(rgba) + 1;
            }
        var lookup = VoxelModel.Assign(counts, kinds, named);
        var cubes = new List<(Cell, CubeKind)>(model.Count);
        var leftOut = 0;
        var plate = Math.Clamp(Math.Max(model.SizeX, model.SizeY), 1, EditorModel.MaxPlate);
        for (var i = 0; i < model.Voxels.Length; i += 4)
        {
            var colour = model.Voxels[i + 3];
            if (colour == 0) continue;
            var cell = new Cell(model.Voxels[i], model.Voxels[i + 2], model.Voxels[i + 1]);
            if (cell.X >= EditorModel.MaxPlate || cell.Z >= EditorModel.MaxPlate || cell.Y >= EditorModel.MaxHeight)
            {
                leftOut++;
                continue;
            }
            cubes.Add((cell, lookup[file.Palette[colour]]));
        }
        return (plate, cubes, leftOut);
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
