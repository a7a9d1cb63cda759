namespace CubeCity.ContentGen.Shapes;

/// <summary>Building parts that several themes share: roofs with a profile, windows, trees, fences, battlements.</summary>
public static class Parts
{
    /// <summary>Scales a base length by k, never below the minimum.</summary>
    public static int L(double baseLength, double k, int min = 1) => Math.Max(min, (int)Math.Round(baseLength * k));

    /// <summary>
    /// A roof over [x0, x1] × [z0, z1] from height y whose two long sides step inwards by
    /// insets[i] at layer i (a gambrel or a steep roof), ridge along x (alongX) or z.
    /// Gable ends are closed with <paramref name="gable"/>. Returns the top layer's height.
    /// </summary>
    public static int ProfileRoof(Vox v, int x0, int z0, int x1, int z1, int y, bool alongX, int[] insets, string roof, string gable, int overhang = 1)
    {
        int lo = alongX ? z0 : x0, hi = alongX ? z1 : x1;
        int Inset(int i) => i < insets.Length ? insets[i] : insets[^1] + (i - insets.Length + 1);
        int runStart = alongX ? x0 - overhang : z0 - overhang, runEnd = alongX ? x1 + overhang : z1 + overhang;
        int endA = alongX ? x0 : z0, endB = alongX ? x1 : z1;
        int top = y;
        for (int i = 0; ; i++)
        {
            int a = lo - overhang + Inset(i), b = hi + overhang - Inset(i);
            if (a > b)
            {
                break;
            }

            int yy = y + i;
            top = yy;
            // The part of this layer that the next layer does not cover is roof surface.
            int nextA = lo - overhang + Inset(i + 1), nextB = hi + overhang - Inset(i + 1);
            bool last = nextA > nextB;
            for (int run = runStart; run <= runEnd; run++)
            {
                for (int s = a; s <= b; s++)
                {
                    if (last || s == a || s == b || s < nextA || s > nextB)
                    {
                        SetRun(v, alongX, run, yy, s, roof);
                    }
                }
            }

            for (int s = Math.Max(a, lo); s <= Math.Min(b, hi); s++)
            {
                if (!last && s > a && s < b && s >= nextA && s <= nextB)
                {
                    SetRun(v, alongX, endA, yy, s, gable);
                    SetRun(v, alongX, endB, yy, s, gable);
                }
            }
        }

        return top;
    }

    private static void SetRun(Vox v, bool alongX, int run, int y, int side, string material)
    {
        if (alongX)
        {
            v.Set(run, y, side, material);
        }
        else
        {
            v.Set(side, y, run, material);
        }
    }

    /// <summary>Windows along the four walls of a box at the given rows: every `spacing` cells, corners kept.</summary>
    public static void Windows(Vox v, int x0, int z0, int x1, int z1, IEnumerable<int> rows, int spacing, string glass, int offset = 1, int height = 1)
    {
        foreach (int y in rows)
        {
            for (int dy = 0; dy < height; dy++)
            {
                for (int x = x0 + offset; x <= x1 - 1; x += spacing)
                {
                    v.Paint(x, y + dy, z0, glass);
                    v.Paint(x, y + dy, z1, glass);
                }

                for (int z = z0 + offset; z <= z1 - 1; z += spacing)
                {
                    v.Paint(x0, y + dy, z, glass);
                    v.Paint(x1, y + dy, z, glass);
                }
            }
        }
    }

    /// <summary>A round-crowned tree standing at (x, y, z); size 1 is a sapling-sized tree.</summary>
    public static void RoundTree(Vox v, Rng r, int x, int y, int z, double size, string leaves, string trunk = "oak_log")
    {
        int trunkH = Math.Max(1, (int)Math.Round(1.5 * size));
        int t = size >= 3.2 ? 1 : 0;
        v.Box(x, y, z, x + t, y + trunkH, z + t, trunk);
        double radius = Math.Max(1, 1.2 * size);
        double cy = y + trunkH + radius * 0.7;
        v.Ellipsoid(x, cy, z, radius, radius * 0.85, radius, leaves);
        if (size >= 2)
        {
            // Extra lobes so that big crowns are not plain balls.
            int lobes = r.Int(2, 4);
            for (int i = 0; i < lobes; i++)
            {
                double a = r.Range(0, Math.PI * 2);
                double lx = x + Math.Cos(a) * radius * 0.7, lz = z + Math.Sin(a) * radius * 0.7;
                v.Ellipsoid(lx, cy - radius * 0.2 + r.Range(-0.5, 0.8), lz, radius * 0.65, radius * 0.55, radius * 0.65, leaves);
            }
        }
    }

    /// <summary>A conifer: stacked cones of needles on a short trunk.</summary>
    public static void PineTree(Vox v, int x, int y, int z, double size, string needles = "pine_leaves", string trunk = "oak_log", string? snow = null)
    {
        int trunkH = Math.Max(1, (int)Math.Round(size));
        v.Box(x, y, z, x, y + trunkH - 1, z, trunk);
        int height = Math.Max(3, (int)Math.Round(4 * size));
        double baseR = Math.Max(1, 1.4 * size);
        int tiers = Math.Max(1, height / 3);
        int yy = y + trunkH;
        for (int t = 0; t < tiers; t++)
        {
            double r0 = baseR * (1 - t / (double)(tiers + 0.5));
            int th = Math.Max(2, height / tiers + 1);
            v.Cone(x, z, yy, yy + th - 1, r0, Math.Max(0, r0 - th * 0.6), needles);
            yy += th - 1;
        }

        v.Set(x, yy, z, snow ?? needles);
    }

    /// <summary>A fence around a rectangle with an opening of the given width in the middle of the +z side.</summary>
    public static void FenceRing(Vox v, int x0, int z0, int x1, int z1, int y, string fence, int gate = 2)
    {
        int mid = (x0 + x1) / 2;
        for (int x = x0; x <= x1; x++)
        {
            v.Add(x, y, z0, fence);
            if (Math.Abs(x - mid) * 2 >= gate || gate == 0)
            {
                v.Add(x, y, z1, fence);
            }
        }

        for (int z = z0; z <= z1; z++)
        {
            v.Add(x0, y, z, fence);
            v.Add(x1, y, z, fence);
        }
    }

    /// <summary>Battlements: every other cell along the top edge of a wall ring.</summary>
    public static void Battlements(Vox v, int x0, int z0, int x1, int z1, int y, string material)
    {
        for (int x = x0; x <= x1; x++)
        {
            if ((x - x0) % 2 == 0)
            {
                v.Set(x, y, z0, material);
                v.Set(x, y, z1, material);
            }
        }

        for (int z = z0; z <= z1; z++)
        {
            if ((z - z0) % 2 == 0)
            {
                v.Set(x0, y, z, material);
                v.Set(x1, y, z, material);
            }
        }
    }

    /// <summary>Battlements around a round tower's rim.</summary>
    public static void RoundBattlements(Vox v, double cx, double cz, int y, double r, string material)
    {
        var ring = new Vox();
        ring.Disc(cx, y, cz, r, material, hollow: true);
        foreach (var kv in ring.Cells)
        {
            var (x, yy, z) = kv.Key;
            double a = Math.Atan2(z - cz, x - cx);
            int step = (int)Math.Floor((a + Math.PI) / (Math.PI * 2) * Math.Max(6, (int)(r * 3)));
            if (step % 2 == 0)
            {
                v.Set(x, yy, z, material);
            }
        }
    }

    /// <summary>A small standing figure (legs, body, arms, head) about 5 cells tall, facing +z.</summary>
    public static void Figure(Vox v, int x, int y, int z, string shirt, string trousers, string skin, string? hat = null)
    {
        v.Set(x, y, z, trousers);
        v.Set(x + 1, y, z, trousers);
        v.Box(x, y + 1, z, x + 1, y + 2, z, shirt);
        v.Set(x - 1, y + 2, z, shirt);
        v.Set(x + 2, y + 2, z, shirt);
        v.Set(x - 1, y + 1, z, skin);
        v.Set(x + 2, y + 1, z, skin);
        v.Box(x, y + 3, z, x + 1, y + 3, z, skin);
        if (hat != null)
        {
            v.Box(x, y + 4, z, x + 1, y + 4, z, hat);
        }
    }
}
