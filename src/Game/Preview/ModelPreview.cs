using System.Buffers;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Preview;

/// <summary>One cube of a model to draw: its grid position (one unit per cube, y up) and its material's name.</summary>
public readonly record struct PreviewCell(int X, int Y, int Z, string Material);

/// <summary>
/// Where <see cref="ModelPreview"/> finds the look of a material. Called from several worker tasks at
/// once, so an implementation must be safe for that.
/// </summary>
public interface IPreviewPalette
{
    /// <summary>The material's texture, RGBA8, size × size, top row first; alpha below 128 is a hole.</summary>
    byte[] Texture(string material, int size);

    /// <summary>Whether the material has holes (fences, bars), so that the faces behind and under it show.</summary>
    bool IsThin(string material);
}

/// <summary>
/// A small software renderer that draws a voxel model in a diagonal view from above, the way the
/// building camera shows it: the top faces brightest, the two visible sides darker, each face
/// textured with its material. The model is fitted into the picture and centred on a transparent
/// background. Pure CPU work on the caller's buffers and pooled scratch arrays, with no shared state:
/// safe to run on several worker tasks at once. The same arguments always give the same bytes.
/// </summary>
public static class ModelPreview
{
    /// <summary>Height of a cube's vertical edge relative to the half width of its top face.</summary>
    private const double EdgeHeight = 1.18;

    private const float TopShade = 1.0f, LeftShade = 0.80f, RightShade = 0.62f, BottomShade = 0.5f;

    /// <summary>Above this many grid cells in the model's bounds the occupancy is kept in a dictionary instead of a dense grid.</summary>
    internal const long DenseGridLimit = 1 << 22;

    /// <summary>The most pixels a picture may have, drawn size included; larger asks are refused rather than run out of memory.</summary>
    public const long MaxPixels = 8192L * 8192;

    /// <summary>Each pixel of a level picture is the average of this many pixels in each direction.</summary>
    public const int LevelSupersample = 2;

    // The drawing and depth buffers of pictures being painted, a few of each size for all workers together:
    // the shared pool keeps some for every thread, so each worker thread that painted a card kept its own
    // pair of megabytes for good (memory grew by about 4 MB at a time over the first visits to a screen).
    [ProcessCache]
    private static readonly ArrayPool<byte> LargeBytes = ArrayPool<byte>.Create(64 << 20, 4);
    [ProcessCache]
    private static readonly ArrayPool<float> Depths = ArrayPool<float>.Create(16 << 20, 4);

    /// <summary>
    /// Draws a cleaned block list of a level (the build order) into new RGBA8 pixels of the given size:
    /// positions as the building view places them (<see cref="BlocksPlacer.GetNormalBlockPos"/>), each block
    /// in the material of its name, or of its catalogue entry when it has none. Drawn larger and averaged
    /// down, so the edges are smooth. Safe on a worker task once the list is no longer changed.
    /// </summary>
    public static byte[] RenderLevel(IReadOnlyList<Block> blocks, string levelName, int width, int height, IPreviewPalette palette)
    {
        ArgumentNullException.ThrowIfNull(blocks);
        ArgumentNullException.ThrowIfNull(palette);
        CheckSize(width, height);
        CheckSize(width * LevelSupersample, height * LevelSupersample);
        var cells = ArrayPool<PreviewCell>.Shared.Rent(Math.Max(1, blocks.Count));
        var n = 0;
        var size = blocks.Count > 0 ? LevelsBlocksPositionsSizes.GetSizeForLevel(levelName) : 0;
        try
        {
            for (var i = 0; i < blocks.Count; i++)
            {
                var block = blocks[i];
                var p = BlocksPlacer.GetNormalBlockPos(size, block);
                cells[n++] = new PreviewCell((int)p.X, (int)p.Y, (int)p.Z, MaterialKey(block));
            }

            const int s = LevelSupersample;
            int side = Math.Min(width, height);
            // A margin for the shadow, and small models kept at a friendly size rather than blown up.
            int margin = Math.Max(1, side * 6 / 100) * s;
            double maxHalfWidth = side / 7.0 * s;
            var large = LargeBytes.Rent(width * s * height * s * 4);
            try
            {
                Render(cells.AsSpan(0, n), width * s, height * s, margin, maxHalfWidth, palette, large);
                return Downsample(large, width * s, height * s, s);
            }
            finally
            {
                LargeBytes.Return(large);
            }
        }
        finally
        {
            // Drop the material names, so the pool keeps no strings alive.
            Array.Clear(cells, 0, n);
            ArrayPool<PreviewCell>.Shared.Return(cells);
        }
    }

    /// <summary>The name a block's material is found by: its own name when it has one, else its catalogue entry's.</summary>
    public static string MaterialKey(Block block) =>
        !string.IsNullOrEmpty(block.name) ? block.name : block.blockInfo?.name ?? "";

    /// <summary>
    /// Draws the cells into width × height RGBA8 pixels: into <paramref name="into"/> when given (at least
    /// width × height × 4 bytes, cleared first; the result is then that array), else into a new array. The
    /// model's projection is fitted with <paramref name="margin"/> pixels on each side and centred; a cube's
    /// top face is at most 2 × <paramref name="maxHalfWidth"/> pixels wide. No cells give a transparent picture.
    /// </summary>
    public static byte[] Render(ReadOnlySpan<PreviewCell> cells, int width, int height, int margin, double maxHalfWidth, IPreviewPalette palette, byte[]? into = null)
    {
        ArgumentNullException.ThrowIfNull(palette);
        CheckSize(width, height);
        int length = width * height * 4;
        byte[] pixels;
        if (into == null)
        {
            pixels = new byte[length];
        }
        else
        {
            if (into.Length < length)
            {
                throw new ArgumentException("the pixel buffer is smaller than the picture", nameof(into));
            }

            pixels = into;
            Array.Clear(pixels, 0, length);
        }

        if (cells.IsEmpty)
        {
            return pixels;
        }

        // Fit: projected extent of every cell for a half width of 1. Each projected coordinate grows
        // with x and z and falls with y, so its extremes lie on these corners of the cell.
        double minX = double.MaxValue, maxX = double.MinValue, minY = double.MaxValue, maxY = double.MinValue;
        foreach (var cell in cells)
        {
            var (left, _) = Project(cell.X, cell.Y, cell.Z + 1, 1, EdgeHeight);
            var (right, _) = Project(cell.X + 1, cell.Y, cell.Z, 1, EdgeHeight);
            var (_, top) = Project(cell.X, cell.Y + 1, cell.Z, 1, EdgeHeight);
            var (_, bottom) = Project(cell.X + 1, cell.Y, cell.Z + 1, 1, EdgeHeight);
            minX = Math.Min(minX, left);
            maxX = Math.Max(maxX, right);
            minY = Math.Min(minY, top);
            maxY = Math.Max(maxY, bottom);
        }

        double w = Math.Min((width - 2.0 * margin) / (maxX - minX), (height - 2.0 * margin) / (maxY - minY));
        w = Math.Min(w, maxHalfWidth);
        double h = w * EdgeHeight;
        double ox = (width - (maxX - minX) * w) / 2 - minX * w;
        double oy = (height - (maxY - minY) * w) / 2 - minY * w;
        int texSize = 2;
        while (texSize < 16 && texSize < w * 1.5)
        {
            texSize *= 2;
        }

        var occupied = Occupancy.Create(cells, palette, DenseGridLimit);
        var depth = Depths.Rent(width * height);
        try
        {
            Array.Fill(depth, float.MinValue, 0, width * height);
            var target = new Target(pixels, depth, width, height, w, h, ox, oy, 1.0 / EdgeHeight);
            foreach (var cell in cells)
            {
                var (x, y, z) = (cell.X, cell.Y, cell.Z);
                var tex = palette.Texture(cell.Material, texSize);
                if (occupied.Open(x, y + 1, z))
                {
                    target.Face(tex, texSize, TopShade, (x, y + 1, z), (1, 0, 0), (0, 0, 1));
                }

                if (occupied.Open(x + 1, y, z))
                {
                    target.Face(tex, texSize, RightShade, (x + 1, y + 1, z + 1), (0, 0, -1), (0, -1, 0));
                }

                if (occupied.Open(x, y, z + 1))
                {
                    target.Face(tex, texSize, LeftShade, (x, y + 1, z + 1), (1, 0, 0), (0, -1, 0));
                }

                // Thin kinds have holes: the faces behind them must be drawn as well.
                if (occupied.IsThin(x, y, z))
                {
                    if (occupied.Open(x, y - 1, z))
                    {
                        target.Face(tex, texSize, BottomShade, (x, y, z), (1, 0, 0), (0, 0, 1));
                    }

                    if (occupied.Open(x - 1, y, z))
                    {
                        target.Face(tex, texSize, RightShade, (x, y + 1, z + 1), (0, 0, -1), (0, -1, 0));
                    }

                    if (occupied.Open(x, y, z - 1))
                    {
                        target.Face(tex, texSize, LeftShade, (x, y + 1, z), (1, 0, 0), (0, -1, 0));
                    }
                }
            }
        }
        finally
        {
            Depths.Return(depth);
            occupied.Dispose();
        }

        return pixels;
    }

    /// <summary>
    /// Shrinks RGBA8 pixels by an integer factor into a new array of (width / factor) × (height / factor),
    /// averaging each block with alpha weights, so transparent pixels lend no colour to the edges.
    /// </summary>
    public static byte[] Downsample(byte[] pixels, int width, int height, int factor)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (factor < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(factor), factor, "factor must be at least 1");
        }

        int rw = width / factor, rh = height / factor;
        var result = new byte[rw * rh * 4];
        for (int y = 0; y < rh; y++)
        {
            for (int x = 0; x < rw; x++)
            {
                long r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < factor; sy++)
                {
                    for (int sx = 0; sx < factor; sx++)
                    {
                        int o = ((y * factor + sy) * width + x * factor + sx) * 4;
                        int al = pixels[o + 3];
                        r += pixels[o] * al;
                        g += pixels[o + 1] * al;
                        b += pixels[o + 2] * al;
                        a += al;
                    }
                }

                int d = (y * rw + x) * 4;
                if (a > 0)
                {
                    result[d] = (byte)(r / a);
                    result[d + 1] = (byte)(g / a);
                    result[d + 2] = (byte)(b / a);
                }

                result[d + 3] = (byte)(a / (factor * factor));
            }
        }

        return result;
    }

    private static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || (long)width * height > MaxPixels)
        {
            throw new ArgumentOutOfRangeException(nameof(width), width + " × " + height + " is no picture size (1 × 1 up to " + MaxPixels + " pixels)");
        }
    }

    private static (double X, double Y) Project(double x, double y, double z, double w, double h) =>
        ((x - z) * w, (x + z) * w / 2 - y * h);

    /// <summary>The picture being drawn: its pixels, depth buffer and projection.</summary>
    private readonly struct Target(byte[] pixels, float[] depth, int width, int height, double w, double h, double ox, double oy, double depthY)
    {
        /// <summary>Fills the parallelogram origin + u·e1 + v·e2 (u, v in [0, 1)) with the shaded texture, nearer pixels winning.</summary>
        public void Face(byte[] tex, int texSize, float shade, (int X, int Y, int Z) origin, (int X, int Y, int Z) e1, (int X, int Y, int Z) e2)
        {
            var (px, py) = Project(origin.X, origin.Y, origin.Z, w, h);
            px += ox;
            py += oy;
            var (ax, ay) = Project(e1.X, e1.Y, e1.Z, w, h);
            var (bx, by) = Project(e2.X, e2.Y, e2.Z, w, h);
            double det = ax * by - ay * bx;
            if (Math.Abs(det) < 1e-9)
            {
                return;
            }

            double d0 = origin.X + origin.Y * depthY + origin.Z;
            double d1 = e1.X + e1.Y * depthY + e1.Z;
            double d2 = e2.X + e2.Y * depthY + e2.Z;

            double cx = px + ax, cy = py + ay, ex = px + bx, ey = py + by, fx = px + ax + bx, fy = py + ay + by;
            double loX = Math.Min(Math.Min(px, cx), Math.Min(ex, fx)), hiX = Math.Max(Math.Max(px, cx), Math.Max(ex, fx));
            double loY = Math.Min(Math.Min(py, cy), Math.Min(ey, fy)), hiY = Math.Max(Math.Max(py, cy), Math.Max(ey, fy));
            int x0 = Math.Max(0, (int)Math.Floor(loX)), x1 = Math.Min(width - 1, (int)Math.Ceiling(hiX));
            int y0 = Math.Max(0, (int)Math.Floor(loY)), y1 = Math.Min(height - 1, (int)Math.Ceiling(hiY));
            for (int iy = y0; iy <= y1; iy++)
            {
                for (int ix = x0; ix <= x1; ix++)
                {
                    double qx = ix + 0.5 - px, qy = iy + 0.5 - py;
                    double u = (qx * by - qy * bx) / det;
                    double v = (ax * qy - ay * qx) / det;
                    if (u < 0 || u >= 1 || v < 0 || v >= 1)
                    {
                        continue;
                    }

                    float d = (float)(d0 + u * d1 + v * d2);
                    int di = iy * width + ix;
                    if (d <= depth[di] + 1e-4f)
                    {
                        continue;
                    }

                    int tx = Math.Min(texSize - 1, (int)(u * texSize)), ty = Math.Min(texSize - 1, (int)(v * texSize));
                    int t = (ty * texSize + tx) * 4;
                    if (tex[t + 3] < 128)
                    {
                        continue;
                    }

                    depth[di] = d;
                    int o = di * 4;
                    pixels[o] = (byte)Math.Min(255, tex[t] * shade);
                    pixels[o + 1] = (byte)Math.Min(255, tex[t + 1] * shade);
                    pixels[o + 2] = (byte)Math.Min(255, tex[t + 2] * shade);
                    pixels[o + 3] = 255;
                }
            }
        }
    }

    /// <summary>
    /// Which grid cells hold a cube, and whether it is thin; a cell named twice takes its last cube's kind.
    /// A dense grid over the model's bounds from the pool; a dictionary for models spread too wide for one.
    /// </summary>
    internal sealed class Occupancy : IDisposable
    {
        private const byte Empty = 0, Solid = 1, Thin = 2;

        private readonly int minX, minY, minZ, sizeX, sizeY, sizeZ;
        private readonly byte[]? grid;
        private readonly Dictionary<(int, int, int), byte>? sparse;

        private Occupancy(int minX, int minY, int minZ, int sizeX, int sizeY, int sizeZ, bool dense)
        {
            (this.minX, this.minY, this.minZ, this.sizeX, this.sizeY, this.sizeZ) = (minX, minY, minZ, sizeX, sizeY, sizeZ);
            if (dense)
            {
                int volume = sizeX * sizeY * sizeZ;
                grid = ArrayPool<byte>.Shared.Rent(volume);
                Array.Clear(grid, 0, volume);
            }
            else
            {
                sparse = [];
            }
        }

        /// <summary>The cells' occupancy; dense when the model's bounds hold at most <paramref name="denseLimit"/> cells.</summary>
        public static Occupancy Create(ReadOnlySpan<PreviewCell> cells, IPreviewPalette palette, long denseLimit)
        {
            int x0 = int.MaxValue, y0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue, z1 = int.MinValue;
            foreach (var c in cells)
            {
                (x0, x1) = (Math.Min(x0, c.X), Math.Max(x1, c.X));
                (y0, y1) = (Math.Min(y0, c.Y), Math.Max(y1, c.Y));
                (z0, z1) = (Math.Min(z0, c.Z), Math.Max(z1, c.Z));
            }

            long sx = (long)x1 - x0 + 1, sy = (long)y1 - y0 + 1, sz = (long)z1 - z0 + 1;
            bool dense = sx * sy * sz <= denseLimit;
            var occupancy = new Occupancy(x0, y0, z0, dense ? (int)sx : 0, dense ? (int)sy : 0, dense ? (int)sz : 0, dense);
            foreach (var c in cells)
            {
                occupancy.Set(c.X, c.Y, c.Z, palette.IsThin(c.Material) ? Thin : Solid);
            }

            return occupancy;
        }

        public bool IsDense => grid != null;

        /// <summary>True where a face next to this cell shows: no cube there, or a thin one.</summary>
        public bool Open(int x, int y, int z) => Get(x, y, z) != Solid;

        public bool IsThin(int x, int y, int z) => Get(x, y, z) == Thin;

        public void Dispose()
        {
            if (grid != null)
            {
                ArrayPool<byte>.Shared.Return(grid);
            }
        }

        private void Set(int x, int y, int z, byte value)
        {
            if (grid != null)
            {
                grid[Index(x, y, z)] = value;
            }
            else
            {
                sparse![(x, y, z)] = value;
            }
        }

        private byte Get(int x, int y, int z)
        {
            if (grid == null)
            {
                return sparse!.TryGetValue((x, y, z), out var value) ? value : Empty;
            }

            int ix = x - minX, iy = y - minY, iz = z - minZ;
            if ((uint)ix >= (uint)sizeX || (uint)iy >= (uint)sizeY || (uint)iz >= (uint)sizeZ)
            {
                return Empty;
            }

            return grid[Index(x, y, z)];
        }

        private int Index(int x, int y, int z) => ((y - minY) * sizeZ + (z - minZ)) * sizeX + (x - minX);
    }
}
