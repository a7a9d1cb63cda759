using CubeCity.Engine.Raylib.Rendering;

namespace CubeCity.Bench;

/// <summary>
/// A deterministic voxel model of a given cube count: rolling solid terrain with a few block kinds in
/// layers, the kind of compact shape a finished level is. Both renderers draw exactly these cubes.
/// </summary>
public static class BenchModel
{
    public const int Materials = 6;

    public static List<VoxelCube> Make(int count)
    {
        // The smallest square footprint whose columns hold the count: columns average about ten cubes.
        int side = 4;
        while (Capacity(side) < count) side++;
        var cubes = new List<VoxelCube>(count);
        for (int y = 0; cubes.Count < count; y++)
        {
            for (int z = 0; z < side && cubes.Count < count; z++)
            for (int x = 0; x < side && cubes.Count < count; x++)
            {
                if (y >= Height(x, z, side) && y > 0) continue;
                int material = y == 0 ? 0 : (y + (x / 5) + (z / 7)) % Materials;
                cubes.Add(new VoxelCube(new VoxelPos(x - side / 2, y, z - side / 2), material));
            }
        }
        return cubes;
    }

    /// <summary>
    /// The cubes of a level resource: its grid positions (as the game places them) and one of the bench's
    /// block kinds per stored kind, in order of first appearance. A second block in one cell is dropped.
    /// </summary>
    public static List<VoxelCube> FromLevel(byte[] json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        int size = doc.RootElement.GetProperty("size").GetInt32();
        var kinds = new Dictionary<int, int>();
        var cells = new Dictionary<VoxelPos, int>();
        foreach (var b in doc.RootElement.GetProperty("blocks").EnumerateArray())
        {
            int x = (int)((b.GetProperty("x").GetSingle() - 5f) / (size - 1));
            int z = (int)((b.GetProperty("z").GetSingle() - 11f) / (size - 1));
            int y = (int)b.GetProperty("y").GetSingle();
            int id = b.GetProperty("block_id").GetInt32();
            if (!kinds.TryGetValue(id, out int kind)) kinds[id] = kind = kinds.Count % Materials;
            cells.TryAdd(new VoxelPos(x, y, z), kind);
        }
        return cells.Select(c => new VoxelCube(c.Key, c.Value)).ToList();
    }

    private static int Capacity(int side)
    {
        int sum = 0;
        for (int z = 0; z < side; z++)
        for (int x = 0; x < side; x++)
            sum += Height(x, z, side);
        return sum;
    }

    private static int Height(int x, int z, int side)
    {
        float fx = x / (float)side, fz = z / (float)side;
        double h = 10 + 6 * Math.Sin(fx * 7.1) * Math.Cos(fz * 5.3) + 3 * Math.Sin((fx + fz) * 13.0);
        return Math.Max(1, (int)h);
    }

    /// <summary>16 × 16 RGBA pixels of a block kind: a base colour with a darker rim and a speckle.</summary>
    public static byte[] Texture(int material)
    {
        (byte R, byte G, byte B)[] bases = [(110, 190, 90), (200, 150, 100), (230, 230, 225), (220, 90, 80), (90, 150, 220), (240, 200, 80)];
        var c = bases[material % bases.Length];
        var rng = new Random(material + 1);
        var px = new byte[16 * 16 * 4];
        for (int y = 0; y < 16; y++)
        for (int x = 0; x < 16; x++)
        {
            float f = x == 0 || y == 0 || x == 15 || y == 15 ? 0.78f : 0.92f + 0.08f * (float)rng.NextDouble();
            int i = 4 * (y * 16 + x);
            px[i] = (byte)(c.R * f);
            px[i + 1] = (byte)(c.G * f);
            px[i + 2] = (byte)(c.B * f);
            px[i + 3] = 255;
        }
        return px;
    }
}
