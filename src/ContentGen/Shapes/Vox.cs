namespace CubeCity.ContentGen.Shapes;

/// <summary>
/// A voxel model under construction: cells keyed by integer position, each holding the
/// catalogue name of its kind. y is up; x and z are the ground plane. All box-like helpers take
/// inclusive corners in any order.
/// </summary>
public sealed class Vox
{
    private readonly Dictionary<(int X, int Y, int Z), string> _cells = [];

    public int Count => _cells.Count;

    public IEnumerable<KeyValuePair<(int X, int Y, int Z), string>> Cells => _cells;

    public bool Has(int x, int y, int z) => _cells.ContainsKey((x, y, z));

    public string? Get(int x, int y, int z) => _cells.TryGetValue((x, y, z), out var m) ? m : null;

    public void Set(int x, int y, int z, string material) => _cells[(x, y, z)] = material;

    /// <summary>Sets a cell only when it is still empty.</summary>
    public void Add(int x, int y, int z, string material) => _cells.TryAdd((x, y, z), material);

    public void Remove(int x, int y, int z) => _cells.Remove((x, y, z));

    /// <summary>Replaces the material of a cell that exists; empty cells stay empty.</summary>
    public void Paint(int x, int y, int z, string material)
    {
        if (_cells.ContainsKey((x, y, z)))
        {
            _cells[(x, y, z)] = material;
        }
    }

    public void Box(int x0, int y0, int z0, int x1, int y1, int z1, string material)
    {
        Order(ref x0, ref x1);
        Order(ref y0, ref y1);
        Order(ref z0, ref z1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    Set(x, y, z, material);
                }
            }
        }
    }

    public void Clear(int x0, int y0, int z0, int x1, int y1, int z1)
    {
        Order(ref x0, ref x1);
        Order(ref y0, ref y1);
        Order(ref z0, ref z1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    Remove(x, y, z);
                }
            }
        }
    }

    /// <summary>Recolours the existing cells of a box.</summary>
    public void PaintBox(int x0, int y0, int z0, int x1, int y1, int z1, string material)
    {
        Order(ref x0, ref x1);
        Order(ref y0, ref y1);
        Order(ref z0, ref z1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    Paint(x, y, z, material);
                }
            }
        }
    }

    /// <summary>The four walls of a box (no floor, no ceiling).</summary>
    public void Walls(int x0, int y0, int z0, int x1, int y1, int z1, string material)
    {
        Order(ref x0, ref x1);
        Order(ref y0, ref y1);
        Order(ref z0, ref z1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                Set(x, y, z0, material);
                Set(x, y, z1, material);
            }

            for (int z = z0; z <= z1; z++)
            {
                Set(x0, y, z, material);
                Set(x1, y, z, material);
            }
        }
    }

    /// <summary>Walls plus floor and ceiling: a closed hollow box.</summary>
    public void Shell(int x0, int y0, int z0, int x1, int y1, int z1, string material)
    {
        Order(ref y0, ref y1);
        Walls(x0, y0, z0, x1, y1, z1, material);
        Box(x0, y0, z0, x1, y0, z1, material);
        Box(x0, y1, z0, x1, y1, z1, material);
    }

    /// <summary>Vertical cylinder (axis along y) centred on (cx, cz); half-integer centres allowed.</summary>
    public void CylinderY(double cx, double cz, int y0, int y1, double r, string material, bool hollow = false)
    {
        Order(ref y0, ref y1);
        for (int y = y0; y <= y1; y++)
        {
            Disc(cx, y, cz, r, material, hollow);
        }
    }

    /// <summary>A horizontal disc at height y; with hollow only the rim ring.</summary>
    public void Disc(double cx, int y, double cz, double r, string material, bool hollow = false)
    {
        int xa = (int)Math.Floor(cx - r), xb = (int)Math.Ceiling(cx + r);
        int za = (int)Math.Floor(cz - r), zb = (int)Math.Ceiling(cz + r);
        double r2 = r * r, inner = (r - 1) * (r - 1);
        for (int x = xa; x <= xb; x++)
        {
            for (int z = za; z <= zb; z++)
            {
                double d = (x - cx) * (x - cx) + (z - cz) * (z - cz);
                if (d <= r2 + 0.25 && (!hollow || d > inner + 0.25 || r < 1.5))
                {
                    Set(x, y, z, material);
                }
            }
        }
    }

    /// <summary>Cylinder with its axis along x (a barrel lying down), centre (cy, cz).</summary>
    public void CylinderX(int x0, int x1, double cy, double cz, double r, string material)
    {
        Order(ref x0, ref x1);
        int ya = (int)Math.Floor(cy - r), yb = (int)Math.Ceiling(cy + r);
        int za = (int)Math.Floor(cz - r), zb = (int)Math.Ceiling(cz + r);
        for (int y = ya; y <= yb; y++)
        {
            for (int z = za; z <= zb; z++)
            {
                if ((y - cy) * (y - cy) + (z - cz) * (z - cz) <= r * r + 0.25)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        Set(x, y, z, material);
                    }
                }
            }
        }
    }

    /// <summary>Cylinder with its axis along z (a wheel seen from the side), centre (cx, cy).</summary>
    public void CylinderZ(int z0, int z1, double cx, double cy, double r, string material)
    {
        Order(ref z0, ref z1);
        int xa = (int)Math.Floor(cx - r), xb = (int)Math.Ceiling(cx + r);
        int ya = (int)Math.Floor(cy - r), yb = (int)Math.Ceiling(cy + r);
        for (int x = xa; x <= xb; x++)
        {
            for (int y = ya; y <= yb; y++)
            {
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r + 0.25)
                {
                    for (int z = z0; z <= z1; z++)
                    {
                        Set(x, y, z, material);
                    }
                }
            }
        }
    }

    public void Ellipsoid(double cx, double cy, double cz, double rx, double ry, double rz, string material)
    {
        int xa = (int)Math.Floor(cx - rx), xb = (int)Math.Ceiling(cx + rx);
        int ya = (int)Math.Floor(cy - ry), yb = (int)Math.Ceiling(cy + ry);
        int za = (int)Math.Floor(cz - rz), zb = (int)Math.Ceiling(cz + rz);
        for (int x = xa; x <= xb; x++)
        {
            for (int y = ya; y <= yb; y++)
            {
                for (int z = za; z <= zb; z++)
                {
                    double dx = (x - cx) / (rx + 0.35), dy = (y - cy) / (ry + 0.35), dz = (z - cz) / (rz + 0.35);
                    if (dx * dx + dy * dy + dz * dz <= 1.0)
                    {
                        Set(x, y, z, material);
                    }
                }
            }
        }
    }

    public void Sphere(double cx, double cy, double cz, double r, string material) =>
        Ellipsoid(cx, cy, cz, r, r, r, material);

    /// <summary>A cone or tapered tower: radius goes linearly from r0 at y0 to r1 at y1.</summary>
    public void Cone(double cx, double cz, int y0, int y1, double r0, double r1, string material, bool hollow = false)
    {
        for (int y = y0; y <= y1; y++)
        {
            double t = y1 == y0 ? 0 : (y - y0) / (double)(y1 - y0);
            Disc(cx, y, cz, r0 + (r1 - r0) * t, material, hollow);
        }
    }

    /// <summary>
    /// A gable roof over the rectangle [x0, x1] × [z0, z1], starting at height y, its ridge along x
    /// (alongX) or z. Gable ends are filled with <paramref name="gable"/> when given.
    /// Returns the ridge height.
    /// </summary>
    public int GableRoof(int x0, int z0, int x1, int z1, int y, bool alongX, string roof, string? gable = null, int overhang = 1, bool solid = false)
    {
        Order(ref x0, ref x1);
        Order(ref z0, ref z1);
        // Work in the roof's own frame: u runs along the ridge, v across it.
        int u0 = alongX ? x0 : z0, u1 = alongX ? x1 : z1, v0 = alongX ? z0 : x0, v1 = alongX ? z1 : x1;
        void Put(int u, int yy, int v, string material)
        {
            if (alongX) Set(u, yy, v, material);
            else Set(v, yy, u, material);
        }

        int w = v1 - v0;
        int steps = (w + 2) / 2;
        for (int s = 0; s < steps; s++)
        {
            int yy = y + s;
            int va = v0 - overhang + s, vb = v1 + overhang - s;
            if (va > vb)
            {
                break;
            }

            for (int u = u0 - overhang; u <= u1 + overhang; u++)
            {
                Put(u, yy, va, roof);
                Put(u, yy, vb, roof);
                if (solid)
                {
                    for (int v = va + 1; v < vb; v++)
                    {
                        Put(u, yy, v, roof);
                    }
                }
            }

            if (gable != null)
            {
                for (int v = Math.Max(va + 1, v0); v <= Math.Min(vb - 1, v1); v++)
                {
                    Put(u0, yy, v, gable);
                    Put(u1, yy, v, gable);
                }
            }
        }

        return y + steps - 1;
    }

    /// <summary>A hipped (pyramid) roof: each layer shrinks by one on every side. Returns the top height.</summary>
    public int HipRoof(int x0, int z0, int x1, int z1, int y, string roof, int overhang = 1, bool solid = false)
    {
        Order(ref x0, ref x1);
        Order(ref z0, ref z1);
        int xa = x0 - overhang, xb = x1 + overhang, za = z0 - overhang, zb = z1 + overhang;
        int yy = y;
        while (xa <= xb && za <= zb)
        {
            if (solid || xb - xa < 2 || zb - za < 2)
            {
                Box(xa, yy, za, xb, yy, zb, roof);
            }
            else
            {
                Walls(xa, yy, za, xb, yy, zb, roof);
            }

            xa++;
            xb--;
            za++;
            zb--;
            yy++;
        }

        return yy - 1;
    }

    /// <summary>A straight line of cells from one point to another (3D Bresenham-style stepping).</summary>
    public void Line(int x0, int y0, int z0, int x1, int y1, int z1, string material, int thickness = 1)
    {
        int n = Math.Max(Math.Abs(x1 - x0), Math.Max(Math.Abs(y1 - y0), Math.Abs(z1 - z0)));
        for (int i = 0; i <= n; i++)
        {
            double t = n == 0 ? 0 : i / (double)n;
            int x = (int)Math.Round(x0 + (x1 - x0) * t);
            int y = (int)Math.Round(y0 + (y1 - y0) * t);
            int z = (int)Math.Round(z0 + (z1 - z0) * t);
            if (thickness <= 1)
            {
                Set(x, y, z, material);
            }
            else
            {
                int a = -(thickness - 1) / 2, b = thickness / 2;
                Box(x + a, y + a, z + a, x + b, y + b, z + b, material);
            }
        }
    }

    /// <summary>A wheel whose axle runs along z: tyre ring, hub in the middle.</summary>
    public void WheelZ(double cx, double cy, int z0, int z1, double r, string tyre, string hub)
    {
        CylinderZ(z0, z1, cx, cy, r, tyre);
        if (r >= 1.4)
        {
            CylinderZ(z0, z1, cx, cy, Math.Max(0.4, r * 0.45), hub);
        }
    }

    /// <summary>A wheel whose axle runs along x.</summary>
    public void WheelX(double cz, double cy, int x0, int x1, double r, string tyre, string hub)
    {
        CylinderX(x0, x1, cy, cz, r, tyre);
        if (r >= 1.4)
        {
            CylinderX(x0, x1, cy, cz, Math.Max(0.4, r * 0.45), hub);
        }
    }

    /// <summary>Copies every cell with z &lt; mid to its mirror image across the plane z = mid (mid may be a half step).</summary>
    public void MirrorZ(double mid)
    {
        foreach (var kv in _cells.ToList())
        {
            var (x, y, z) = kv.Key;
            if (z < mid)
            {
                Set(x, y, (int)Math.Round(2 * mid - z), kv.Value);
            }
        }
    }

    public void MirrorX(double mid)
    {
        foreach (var kv in _cells.ToList())
        {
            var (x, y, z) = kv.Key;
            if (x < mid)
            {
                Set((int)Math.Round(2 * mid - x), y, z, kv.Value);
            }
        }
    }

    /// <summary>Places another model into this one, shifted by (dx, dy, dz).</summary>
    public void Stamp(Vox other, int dx, int dy, int dz)
    {
        foreach (var kv in other._cells)
        {
            Set(kv.Key.X + dx, kv.Key.Y + dy, kv.Key.Z + dz, kv.Value);
        }
    }

    public (int MinX, int MinY, int MinZ, int MaxX, int MaxY, int MaxZ) Bounds()
    {
        int ax = int.MaxValue, ay = int.MaxValue, az = int.MaxValue;
        int bx = int.MinValue, by = int.MinValue, bz = int.MinValue;
        foreach (var (x, y, z) in _cells.Keys)
        {
            ax = Math.Min(ax, x);
            ay = Math.Min(ay, y);
            az = Math.Min(az, z);
            bx = Math.Max(bx, x);
            by = Math.Max(by, y);
            bz = Math.Max(bz, z);
        }

        return (ax, ay, az, bx, by, bz);
    }

    /// <summary>Rotates the model a quarter turn about the vertical axis, `turns` times.</summary>
    public Vox RotatedY(int turns)
    {
        turns = ((turns % 4) + 4) % 4;
        var result = new Vox();
        foreach (var kv in _cells)
        {
            var (x, y, z) = kv.Key;
            for (int i = 0; i < turns; i++)
            {
                (x, z) = (-z, x);
            }

            result.Set(x, y, z, kv.Value);
        }

        return result;
    }

    /// <summary>
    /// Moves the model so that it stands on y = 0 and its footprint is centred on the origin.
    /// </summary>
    public Vox Normalised()
    {
        if (_cells.Count == 0)
        {
            return new Vox();
        }

        var (ax, ay, az, bx, _, bz) = Bounds();
        int dx = -(int)Math.Floor((ax + bx) / 2.0), dz = -(int)Math.Floor((az + bz) / 2.0);
        var result = new Vox();
        foreach (var kv in _cells)
        {
            result.Set(kv.Key.X + dx, kv.Key.Y - ay, kv.Key.Z + dz, kv.Value);
        }

        return result;
    }

    /// <summary>
    /// Removes the cells that cannot be seen from anywhere: all six neighbours filled with opaque
    /// kinds (the ground counts as cover below the bottom layer). Such cubes would only cost taps.
    /// </summary>
    public void HollowOut(Func<string, bool> seeThrough)
    {
        int minY = _cells.Count == 0 ? 0 : _cells.Keys.Min(k => k.Y);
        bool Opaque(int x, int y, int z) =>
            y < minY || (_cells.TryGetValue((x, y, z), out var m) && !seeThrough(m));
        var hidden = _cells.Keys
            .Where(k => Opaque(k.X + 1, k.Y, k.Z) && Opaque(k.X - 1, k.Y, k.Z)
                && Opaque(k.X, k.Y + 1, k.Z) && Opaque(k.X, k.Y - 1, k.Z)
                && Opaque(k.X, k.Y, k.Z + 1) && Opaque(k.X, k.Y, k.Z - 1))
            .ToList();
        foreach (var k in hidden)
        {
            _cells.Remove(k);
        }
    }

    private static void Order(ref int a, ref int b)
    {
        if (a > b)
        {
            (a, b) = (b, a);
        }
    }
}
