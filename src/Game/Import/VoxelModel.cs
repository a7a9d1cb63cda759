using System.Globalization;
using System.Text;

namespace CubeCity.Game.Import;

/// <summary>
/// A kind of cube the game can build, with the colour its material shows; <paramref name="Textured"/> when its
/// look is a material (bark, leaves, bricks) more than a colour.
/// </summary>
public readonly record struct CubeKind(string Name, int Id, int Data, byte R, byte G, byte B, bool Textured = false);

/// <summary>One cube of an imported model on the game's grid.</summary>
public readonly record struct ModelCube(int X, int Y, int Z, CubeKind Kind);

/// <summary>
/// Turns the voxels of a file into a model the game can build: one voxel a cell, its lowest corner at the
/// origin, the cubes that can never be seen (all six neighbours filled) dropped, scaled down by whole factors
/// (nearest voxel to each cell's centre) while it is larger than the largest level the game ships, and every
/// colour mapped to the nearest of the game's cube kinds by a perceptual distance (OKLab).
/// </summary>
public static class VoxelModel
{
    public sealed record Result(List<ModelCube> Cubes, int VoxelsInFile, int Scale, int Width, int Height, int Depth)
    {
        /// <summary>The model's size before it was scaled down (its size when it was not).</summary>
        public (int W, int H, int D) FullSize { get; init; } = (Width, Height, Depth);

        /// <summary>True when the model had to be made smaller to fit the game's largest level.</summary>
        public bool ScaledDown => Scale > 1;
    }

    /// <param name="named">Colours whose kind the file names (the game's own editor writes them): taken as they are.</param>
    public static Result Build(IReadOnlyList<Voxel> voxels, IReadOnlyList<CubeKind> kinds, int maxCubes, bool dropEnclosed = true,
        IReadOnlyDictionary<uint, CubeKind>? named = null)
    {
        if (kinds.Count == 0) throw new ArgumentException("no cube kinds to map colours to", nameof(kinds));
        if (voxels.Count == 0) throw new VoxFormatException("the model has no voxels");
        var cells = new Dictionary<(int X, int Y, int Z), uint>(voxels.Count);
        foreach (var v in voxels) cells[(v.X, v.Y, v.Z)] = v.Rgba;
        cells = Normalised(cells);
        if (dropEnclosed) cells = WithoutEnclosed(cells);
        var scale = 1;
        var full = cells;
        var fullSize = Extent(full);
        while (cells.Count > Math.Max(1, maxCubes))
        {
            scale++;
            cells = Downsampled(full, scale);
            if (dropEnclosed) cells = WithoutEnclosed(cells);
        }

        var counts = new Dictionary<uint, int>();
        foreach (var rgba in cells.Values) counts[rgba] = counts.GetValueOrDefault(rgba) + 1;
        var lookup = Assign(counts, kinds, named);
        var cubes = new List<ModelCube>(cells.Count);
        int w = 0, h = 0, d = 0;
        foreach (var ((x, y, z), rgba) in cells)
        {
            var kind = lookup[rgba];
            cubes.Add(new ModelCube(x, y, z, kind));
            w = Math.Max(w, x + 1);
            h = Math.Max(h, y + 1);
            d = Math.Max(d, z + 1);
        }
        // A stable order (bottom layer first, then rows) so the same file always gives the same level text.
        cubes.Sort((a, b) => a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.Z != b.Z ? a.Z.CompareTo(b.Z) : a.X.CompareTo(b.X));
        return new Result(cubes, voxels.Count, scale, w, h, d) { FullSize = fullSize };
    }

    private static (int W, int H, int D) Extent(Dictionary<(int X, int Y, int Z), uint> cells)
    {
        int w = 0, h = 0, d = 0;
        foreach (var (x, y, z) in cells.Keys)
        {
            w = Math.Max(w, x + 1);
            h = Math.Max(h, y + 1);
            d = Math.Max(d, z + 1);
        }
        return (w, h, d);
    }

    private static Dictionary<(int X, int Y, int Z), uint> Normalised(Dictionary<(int X, int Y, int Z), uint> cells)
    {
        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue;
        foreach (var (x, y, z) in cells.Keys)
        {
            minX = Math.Min(minX, x);
            minY = Math.Min(minY, y);
            minZ = Math.Min(minZ, z);
        }
        var moved = new Dictionary<(int, int, int), uint>(cells.Count);
        foreach (var ((x, y, z), c) in cells) moved[(x - minX, y - minY, z - minZ)] = c;
        return moved;
    }

    /// <summary>The cells with at least one of their six neighbours empty.</summary>
    public static Dictionary<(int X, int Y, int Z), uint> WithoutEnclosed(Dictionary<(int X, int Y, int Z), uint> cells)
    {
        var kept = new Dictionary<(int, int, int), uint>(cells.Count);
        foreach (var ((x, y, z), c) in cells)
        {
            var enclosed = cells.ContainsKey((x + 1, y, z)) && cells.ContainsKey((x - 1, y, z))
                && cells.ContainsKey((x, y + 1, z)) && cells.ContainsKey((x, y - 1, z))
                && cells.ContainsKey((x, y, z + 1)) && cells.ContainsKey((x, y, z - 1));
            if (!enclosed) kept[(x, y, z)] = c;
        }
        return kept;
    }

    /// <summary>
    /// One cell for every <paramref name="k"/>³ block that holds a voxel, coloured by the voxel nearest the block's
    /// centre (ties go to the lowest position, so the result does not depend on the dictionary's order).
    /// </summary>
    public static Dictionary<(int X, int Y, int Z), uint> Downsampled(Dictionary<(int X, int Y, int Z), uint> cells, int k)
    {
        var best = new Dictionary<(int, int, int), (int Distance, (int, int, int) At, uint Colour)>();
        foreach (var ((x, y, z), c) in cells)
        {
            var cell = (x / k, y / k, z / k);
            // Distances to the block's centre, doubled so they stay whole numbers.
            var dx = 2 * (x % k) - (k - 1);
            var dy = 2 * (y % k) - (k - 1);
            var dz = 2 * (z % k) - (k - 1);
            var dist = dx * dx + dy * dy + dz * dz;
            if (!best.TryGetValue(cell, out var b) || dist < b.Distance || (dist == b.Distance && Before((x, y, z), b.At)))
                best[cell] = (dist, (x, y, z), c);
        }
        var result = new Dictionary<(int, int, int), uint>(best.Count);
        foreach (var (cell, b) in best) result[cell] = b.Colour;
        return result;
    }

    private static bool Before((int X, int Y, int Z) a, (int X, int Y, int Z) b) =>
        a.Y != b.Y ? a.Y < b.Y : a.Z != b.Z ? a.Z < b.Z : a.X < b.X;

    /// <summary>
    /// The kind for each colour of a model. Colours are taken from the most used down, each to its nearest kind
    /// (<see cref="Nearest"/>); a colour whose nearest kind another, visibly different colour already took goes
    /// to the next nearest free kind instead, as long as that is not much farther, so a model's distinct colours
    /// stay distinct where the catalogue has kinds for them. Colours the file names a kind for keep it.
    /// </summary>
    public static Dictionary<uint, CubeKind> Assign(IReadOnlyDictionary<uint, int> colourCounts, IReadOnlyList<CubeKind> kinds,
        IReadOnlyDictionary<uint, CubeKind>? named = null)
    {
        var result = new Dictionary<uint, CubeKind>(colourCounts.Count);
        var takenBy = new Dictionary<string, uint>(StringComparer.Ordinal);
        foreach (var (rgba, _) in colourCounts)
            if (named != null && named.TryGetValue(rgba, out var kind))
            {
                result[rgba] = kind;
                takenBy.TryAdd(kind.Name, rgba);
            }
        var order = colourCounts.Where(c => !result.ContainsKey(c.Key))
            .OrderByDescending(c => c.Value).ThenBy(c => c.Key).Select(c => c.Key);
        foreach (var rgba in order)
        {
            var target = OkLab((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16));
            var ranked = kinds.Select((k, i) => (Kind: k, Index: i, Cost: Cost(target, k)))
                .OrderBy(r => r.Cost).ThenBy(r => r.Index).ToList();
            var best = ranked[0];
            var chosen = best.Kind;
            if (takenBy.TryGetValue(chosen.Name, out var other) && Differ(rgba, other))
            {
                foreach (var r in ranked.Skip(1))
                {
                    if (r.Cost > best.Cost * DistinctReach + DistinctSlack) break;
                    // A plain colour keeps apart in another plain kind: a bookshelf is no second brown.
                    if (takenBy.ContainsKey(r.Kind.Name) || r.Kind.Textured && !best.Kind.Textured) continue;
                    chosen = r.Kind;
                    break;
                }
            }
            result[rgba] = chosen;
            takenBy.TryAdd(chosen.Name, rgba);
        }
        return result;
    }

    /// <summary>How much farther than the nearest kind a free kind may be and still keep a colour apart from another.</summary>
    private const double DistinctReach = 4, DistinctSlack = 0.004;

    /// <summary>Two colours a player tells apart (more than about a just noticeable difference in OKLab).</summary>
    private static bool Differ(uint a, uint b)
    {
        var x = OkLab((byte)a, (byte)(a >> 8), (byte)(a >> 16));
        var y = OkLab((byte)b, (byte)(b >> 8), (byte)(b >> 16));
        return Sq(x.L - y.L) + Sq(x.A - y.A) + Sq(x.B - y.B) > Sq(0.02);
    }

    /// <summary>
    /// The kind nearest to a colour, preferring the plain coloured kinds: a textured kind (bark, leaves) wins only
    /// when its colour is much closer (<see cref="TexturedPenalty"/> times), so a model reads in its colours rather
    /// than as a jumble of materials. Ties go to the earlier kind in the list.
    /// </summary>
    public static CubeKind Nearest(uint rgba, IReadOnlyList<CubeKind> kinds)
    {
        var target = OkLab((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16));
        var best = kinds[0];
        var bestCost = double.MaxValue;
        foreach (var kind in kinds)
        {
            var cost = Cost(target, kind);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = kind;
            }
        }
        return best;
    }

    /// <summary>A textured kind's distance counts this many times over.</summary>
    public const double TexturedPenalty = 4;

    private static double Cost((double L, double A, double B) target, CubeKind kind) =>
        Distance(target, OkLab(kind.R, kind.G, kind.B)) * (kind.Textured ? TexturedPenalty : 1);

    /// <summary>
    /// The distance between two colours in OKLab split into lightness, chroma and hue, with hue weighted most: a
    /// player's pure red should build in the red cubes, even where an orange one is a little closer in lightness.
    /// </summary>
    private static double Distance((double L, double A, double B) target, (double L, double A, double B) lab)
    {
        var targetChroma = Math.Sqrt(Sq(target.A) + Sq(target.B));
        var chroma = Math.Sqrt(Sq(lab.A) + Sq(lab.B));
        var dl = lab.L - target.L;
        var dc = chroma - targetChroma;
        var dh2 = Math.Max(0, Sq(lab.A - target.A) + Sq(lab.B - target.B) - Sq(dc));
        return LightnessWeight * Sq(dl) + ChromaWeight * Sq(dc) + HueWeight * dh2;
    }

    private const double LightnessWeight = 0.25, ChromaWeight = 0.25, HueWeight = 4;

    private static double Sq(double v) => v * v;

    /// <summary>An sRGB colour in the OKLab space, where Euclidean distance follows perceived difference.</summary>
    public static (double L, double A, double B) OkLab(byte r8, byte g8, byte b8)
    {
        static double Linear(byte c)
        {
            var v = c / 255.0;
            return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }
        double r = Linear(r8), g = Linear(g8), b = Linear(b8);
        var l = Math.Cbrt(0.4122214708 * r + 0.5363325363 * g + 0.0514459929 * b);
        var m = Math.Cbrt(0.2119034982 * r + 0.6806995451 * g + 0.1073969566 * b);
        var s = Math.Cbrt(0.0883024619 * r + 0.2817188376 * g + 0.6299787005 * b);
        return (0.2104542553 * l + 0.7936177850 * m - 0.0040720468 * s,
            1.9779984951 * l - 2.4285922050 * m + 0.4505937099 * s,
            0.0259040371 * l + 0.7827717662 * m - 0.8086757660 * s);
    }

    /// <summary>
    /// The level resource text of a model: its cubes with their kinds, stored at position size 2, so that grid
    /// position (i, j) is written as x = 5 + i and z = 11 + j. As in the game's own levels the kind is given by its
    /// name and the stored data is 0 (the name already says the colour of a coloured kind).
    /// </summary>
    public static string LevelText(IReadOnlyList<ModelCube> cubes)
    {
        const int size = 2;
        var sb = new StringBuilder(cubes.Count * 72 + 32).Append("{\"blocks\":[");
        for (var i = 0; i < cubes.Count; i++)
        {
            var c = cubes[i];
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"x\":{5 + c.X * (size - 1)},\"y\":{c.Y},\"z\":{11 + c.Z * (size - 1)},\"block_id\":{c.Kind.Id},\"data\":0,\"name\":\"{c.Kind.Name}\",\"placed\":false}}");
        }
        return sb.Append(CultureInfo.InvariantCulture, $"],\"size\":{size}}}").ToString();
    }
}
