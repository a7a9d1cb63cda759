/*
 * Builds voxel models for a space theme, with static builders that Types lists by name. A builder
 * scales its dimensions from k, chooses materials through the random source and writes straight
 * into the grid it is given. Round bodies that need recolouring or trimming cell by cell are first
 * made in a scratch grid, then copied over with the material chosen from each cell's position.
 * Heights are chained, each part starting from the row where the one below ended, so changing one
 * height moves what stands on it. Nothing is kept between calls.
 */
using CubeCity.ContentGen.Shapes;
using static CubeCity.ContentGen.Shapes.Parts;

namespace CubeCity.ContentGen.Themes;

/// <summary>Space models: rockets on their pads, satellites, shuttles, stations, planets and moon bases.</summary>
public sealed class Space : ITheme
{
    public string Name => "space";

    public IReadOnlyList<ModelType> Types { get; } =
    [
        new("rocket", Rocket, 0.3, 5, 1.5),
        new("satellite", Satellite, 0.3, 6),
        new("shuttle", Shuttle, 0.3, 6),
        new("station", Station, 0.4, 6),
        new("planet", Planet, 0.6, 5),
        new("moon_base", MoonBase, 0.4, 4, 0.7),
    ];

    public static void Rocket(Vox v, Rng r, double k)
    {
        double radius = 1 + 0.8 * k;
        int h = L(8 + 9 * k, 1, 7);
        var (main, second, _) = Pal.Scheme(r);
        string body = r.Pick(Pal.W(Pal.White), Pal.W(Pal.White), Pal.W(Pal.LightGray), main);
        // The stripe must differ from the body. The comparison is on the material string, so it
        // also catches a white body when the scheme's main colour is itself white.
        string band = body == main ? second : main;
        int baseY = 0;
        bool pad = k > 1.2;
        if (pad)
        {
            v.Disc(0, 0, 0, radius + 3 + k, "concrete");
            // Same radius as the slab but hollow, so it recolours the slab's rim and must come
            // second.
            v.Disc(0, 0, 0, radius + 3 + k, Pal.W(Pal.Yellow), hollow: true);
            baseY = 1;
        }

        // Engine nozzles, body with bands and windows, nose cone.
        int nozzle = Math.Max(1, (int)Math.Round(radius * 0.4));
        v.Cone(0, 0, baseY, baseY + nozzle, radius * 0.8, radius * 0.5, "steel");
        // The nozzle cone includes both end rows, baseY and baseY + nozzle, so the body starts one
        // row higher.
        int y0 = baseY + nozzle + 1;
        for (int y = y0; y < y0 + h; y++)
        {
            // A band comes every h / 4 rows, at least 3 apart, and the bottom row is left out.
            // With h 17 the bands are 4, 8, 12 and 16 rows above y0.
            bool isBand = (y - y0) % Math.Max(3, h / 4) == 0 && y > y0;
            v.Disc(0, y, 0, radius, isBand ? band : body, hollow: true);
        }

        int ri = (int)Math.Round(radius);
        // Windows run up the +z side from the middle and stop before the top body row. They follow
        // the body loop so that glass replaces the wall or band there.
        for (int y = y0 + h / 2; y < y0 + h - 1; y += 3)
        {
            v.Paint(0, y, ri, "glass");
        }

        int noseH = L(radius * 2.5, 1, 2);
        v.Cone(0, 0, y0 + h, y0 + h + noseH, radius, 0.2, band);
        // Four fins at the bottom.
        int fin = Math.Max(1, (int)Math.Round(radius * 0.9));
        int finH = Math.Max(2, (int)Math.Round(h * 0.25));
        for (int y = 0; y < finH; y++)
        {
            // Whole-number division makes the fin narrow in steps as it rises. With fin 2 and finH
            // 4 the reach is 2, 2, 1, 1, starting on the nozzle's top row, y0 - 1.
            int reach = fin - y * fin / finH;
            for (int s = 1; s <= reach + (y == 0 ? 0 : 0); s++)
            {
                v.Set(ri + s, y0 + y - 1, 0, band);
                v.Set(-ri - s, y0 + y - 1, 0, band);
                v.Set(0, y0 + y - 1, ri + s, band);
                v.Set(0, y0 + y - 1, -ri - s, band);
            }
        }

        if (pad)
        {
            // A launch tower beside the rocket, with an arm.
            int tx = ri + fin + 3;
            int top = y0 + (int)(h * 0.8);
            for (int y = 1; y <= top; y++)
            {
                v.Set(tx, y, -1, Pal.W(Pal.Red));
                v.Set(tx, y, 1, Pal.W(Pal.Red));
                if (y % 3 == 0)
                {
                    v.Set(tx, y, 0, "steel");
                }
                else
                {
                    v.Set(tx, y, 0, "iron_bars");
                }
            }

            // The service arm spans from the first cell outside the body to the tower, two rows
            // below the tower top.
            v.Box(ri + 1, top - 2, 0, tx, top - 2, 0, "steel");
        }
    }

    public static void Satellite(Vox v, Rng r, double k)
    {
        int b = L(2 + 1.4 * k, 1, 2);
        string body = r.Pick("gold", "metal", "chrome", Pal.W(Pal.White));
        v.Box(0, 0, 0, b - 1, b, b - 1, body);
        v.Box(0, b + 1, 0, b - 1, b + 1, b - 1, "steel");
        // Solar wings on struts.
        int wl = L(4 + 4 * k, 1, 3), ww = Math.Max(2, b + (int)k);
        // The wing is centred on the body's depth. As ww can exceed b, wz0 can be negative: with b
        // 3 and ww 5 it is -1 and the panels cover z -1 to 3.
        int wy = b / 2, wz0 = (b - ww) / 2;
        for (int side = -1; side <= 1; side += 2)
        {
            // The body fills x 0 to b - 1, so the struts sit at -1 and b and the panels start one
            // cell beyond. Multiplying by side then grows both wings outward from there.
            int x0 = side < 0 ? -2 : b + 1;
            int strut = side < 0 ? -1 : b;
            v.Set(strut, wy, b / 2, "steel");
            for (int i = 0; i < wl; i++)
            {
                int x = x0 + side * i;
                for (int z = wz0; z < wz0 + ww; z++)
                {
                    v.Set(x, wy, z, i % 4 == 3 ? "steel" : "solar_panel");
                }
            }
        }

        // A dish on top and an antenna.
        double dr = Math.Max(1, b * 0.6 + k * 0.5);
        v.Disc((b - 1) / 2.0, b + 2, (b - 1) / 2.0, dr * 0.5, Pal.W(Pal.White));
        // From a radius of 2 up only the rim is drawn, which over the smaller disc below reads as
        // a bowl. A smaller dish stays filled.
        v.Disc((b - 1) / 2.0, b + 3, (b - 1) / 2.0, dr, Pal.W(Pal.White), hollow: dr >= 2);
        v.Box(b / 2, b + 3, b / 2, b / 2, b + 4 + (int)k, b / 2, "steel");
        v.Set(b / 2, b + 5 + (int)k, b / 2, Pal.W(Pal.Red));
    }

    public static void Shuttle(Vox v, Rng r, double k)
    {
        int len = L(10 + 7 * k, 1, 8);
        double fr = 1 + 0.55 * k;
        string belly = Pal.W(Pal.Black);
        string accent = Pal.W(r.Pick(Pal.Blue, Pal.Red, Pal.Orange, Pal.Cyan));
        // The centre line is lifted by the rounded radius plus one, which leaves room under the
        // belly for the landing legs.
        int cy = (int)Math.Round(fr) + 1;
        for (int x = 0; x < len; x++)
        {
            // t stays 0 along the first 80% of the length and then climbs toward 1, giving a
            // rounded nose. For len 17 and fr 1.55, x 16 gives t about 0.71 and a radius of about
            // 1.1.
            double t = x > len * 0.8 ? (x - len * 0.8) / (len * 0.2) : 0;
            double rr = Math.Max(0.5, fr * Math.Sqrt(Math.Max(0.05, 1 - t * t)));
            // Each slice gets its own grid so its cells can be recoloured by height. The belly
            // limit uses the slice's own radius, so the black area narrows with the nose.
            var slice = new Vox();
            slice.CylinderX(x, x, cy, 0, rr, Pal.W(Pal.White));
            foreach (var kv in slice.Cells)
            {
                v.Set(kv.Key.X, kv.Key.Y, kv.Key.Z, kv.Key.Y < cy - rr * 0.4 ? belly : kv.Value);
            }
        }

        // Cockpit windows, delta wings, tail fin and engines.
        int wx = (int)(len * 0.82);
        v.Paint(wx, cy + (int)Math.Round(fr * 0.6), 0, "dark_glass");
        v.Paint(wx, cy + (int)Math.Round(fr * 0.6), 1, "dark_glass");
        v.Paint(wx, cy + (int)Math.Round(fr * 0.6), -1, "dark_glass");
        int span = L(len * 0.35, 1, 3);
        int wingY = cy - (int)Math.Round(fr * 0.5);
        // s counts from the centre line, so (int)fr is added for the cells hidden inside the
        // fuselage, and the wing still shows about span cells.
        for (int s = 0; s <= span + (int)fr; s++)
        {
            // The front edge moves back by 1 and 2 cells in turn, which sweeps the wing. For len
            // 17 it lies at x 11, 10, 8, 7 and 5 for s 0 to 4.
            int front = (int)(len * 0.65) - s * 2 / 2 - s / 2;
            for (int x = 1; x <= Math.Max(1, front); x++)
            {
                // Accent marks the trailing edge and the rows past span, and the single row at s
                // equal to span is black.
                string m = x <= 2 || s > span ? accent : (s > span - 1 ? belly : Pal.W(Pal.White));
                v.Add(x, wingY, s, m);
                v.Add(x, wingY, -s, m);
            }
        }

        int finH = Math.Max(2, (int)(fr * 2.2));
        for (int y = 0; y < finH; y++)
        {
            // The rear edge leans forward half a cell per row while the front edge moves back a
            // whole cell. The Max keeps at least one cell per row once the two would cross.
            for (int x = y / 2; x <= Math.Max(y / 2, (int)(len * 0.2) - y); x++)
            {
                v.Set(x, cy + (int)Math.Round(fr) + y, 0, y == finH - 1 ? accent : Pal.W(Pal.White));
            }
        }

        v.Set(-1, cy, 0, "steel");
        v.Set(-1, cy + 1, 0, "steel");
        v.Set(-1, cy, 1, "steel");
        v.Set(-1, cy, -1, "steel");
        v.Box(2, cy + (int)Math.Round(fr * 0.7), -1, 2, cy + (int)Math.Round(fr * 0.7), 1, accent);
        v.Box(len / 2, 0, -1, len / 2, cy - (int)fr, -1, "steel");
        v.Box(len / 2, 0, 1, len / 2, cy - (int)fr, 1, "steel");
        v.Box(len - 3, 0, 0, len - 3, cy - (int)fr, 0, "steel");
    }

    public static void Station(Vox v, Rng r, double k)
    {
        double mr = 1 + 0.6 * k;
        int modules = Math.Clamp((int)Math.Round(2 + k), 2, 6);
        int mlen = L(4 + 2 * k, 1, 3);
        string hull = r.Pick(Pal.W(Pal.White), "metal", Pal.W(Pal.LightGray));
        string ring = Pal.W(r.Pick(Pal.Blue, Pal.Orange, Pal.Red, Pal.Cyan));
        int cy = (int)Math.Ceiling(mr) + 1;
        int x = 0;
        // A chain of modules joined by narrow docking rings.
        for (int m = 0; m < modules; m++)
        {
            v.CylinderX(x, x + mlen - 1, cy, 0, mr, hull);
            // Drawn over the hull's first slice, so it has to come after the hull.
            v.CylinderX(x, x, cy, 0, mr, ring);
            v.Paint(x + mlen / 2, cy, (int)Math.Round(mr), "glass");
            x += mlen;
            v.CylinderX(x, x, cy, 0, Math.Max(0.5, mr * 0.5), "steel");
            x++;
        }

        // Truss across the middle with big solar arrays at both ends.
        int mid = x / 2;
        int truss = L(5 + 4 * k, 1, 4);
        v.Box(mid, cy, -truss, mid, cy, truss, "steel");
        int pw = L(2 + 1.5 * k, 1, 2), pl = L(3 + 2.5 * k, 1, 3);
        foreach (int side in new[] { -1, 1 })
        {
            int z0 = side * truss;
            for (int px = mid - pw; px <= mid + pw; px++)
            {
                for (int dz = 0; dz < pl; dz++)
                {
                    int z = z0 + side * dz;
                    // The middle column is left out so that the panels do not replace the steel
                    // tip of the truss.
                    if (px != mid)
                    {
                        v.Set(px, cy, z, "solar_panel");
                    }
                }
            }
        }

        // Legs of a display stand so the station sits on the ground.
        v.Box(mid, 0, 0, mid, cy - (int)Math.Ceiling(mr), 0, "steel");
        v.Box(mid - 1, 0, -1, mid + 1, 0, 1, Pal.W(Pal.Black));
    }

    public static void Planet(Vox v, Rng r, double k)
    {
        double radius = 2 + 2.2 * k;
        // A palette must have four entries, because the band index below runs from 0 to 3. Entries
        // 2 and 3 also colour the outer and inner half of the ring.
        int[][] palettes =
        [
            [Pal.Orange, Pal.Yellow, Pal.Brown, Pal.White],
            [Pal.Blue, Pal.Green, Pal.White, Pal.LightBlue],
            [Pal.Purple, Pal.Magenta, Pal.Pink, Pal.White],
            [Pal.Red, Pal.Orange, Pal.Brown, Pal.Yellow],
            [Pal.Cyan, Pal.LightBlue, Pal.White, Pal.Blue],
        ];
        var p = r.Pick(palettes);
        double cy = radius + 1;
        var ball = new Vox();
        ball.Sphere(0, cy, 0, radius, Pal.W(p[0]));
        double phase = r.Range(0, 3);
        foreach (var kv in ball.Cells)
        {
            double lat = (kv.Key.Y - cy) / radius;
            // Masking with 3 wraps the band number into 0 to 3 for negative values too, so the
            // southern half needs no special case. With lat 0.5 and phase 1 the product is 3.25,
            // which gives band 3; with lat -1 and phase 0 it floors to -4, which gives band 0.
            int bandIndex = (int)Math.Floor((lat * 3 + phase) * 1.3) & 3;
            v.Set(kv.Key.X, kv.Key.Y, kv.Key.Z, Pal.W(p[bandIndex]));
        }

        if (r.Chance(0.6))
        {
            // A flat ring, tilted in steps along x.
            double ringR = radius * 1.7, inner = radius * 1.25;
            int ri = (int)Math.Ceiling(ringR);
            for (int x = -ri; x <= ri; x++)
            {
                for (int z = -ri; z <= ri; z++)
                {
                    double d = Math.Sqrt(x * x + z * z);
                    if (d <= ringR && d >= inner)
                    {
                        // The ring rises one row per four cells of x. With cy 5.2 it is on row 3
                        // at x -7 and on row 7 at x 7.
                        int y = (int)Math.Round(cy + x * 0.25);
                        v.Set(x, y, z, d > (ringR + inner) / 2 ? Pal.W(p[2]) : Pal.W(p[3]));
                    }
                }
            }
        }
        else
        {
            // A little moon.
            v.Sphere(radius + 2.5, cy + radius * 0.6, 0, Math.Max(1, radius * 0.28), "moon_rock");
        }

        // Stand.
        v.Box(0, 0, 0, 0, 1, 0, "steel");
        v.Box(-1, 0, -1, 1, 0, 1, Pal.W(Pal.Black));
    }

    public static void MoonBase(Vox v, Rng r, double k)
    {
        int size = L(9 + 6 * k, 1, 8);
        v.Box(0, 0, 0, size - 1, 0, size - 1, "moon_rock");
        // Craters.
        for (int i = 0; i < 2 + (int)k; i++)
        {
            int cx = r.Int(1, size - 2), cz = r.Int(1, size - 2);
            v.Set(cx, 0, cz, "stone");
        }

        // A glass dome, a tube to a module and a rover.
        double dr = 2 + 1.2 * k;
        double dx = size * 0.35, dz = size * 0.4;
        var dome = new Vox();
        dome.Sphere(dx, 1, dz, dr, "glass");
        // The sphere is centred on row 1 and its lower half is dropped, which leaves the ground
        // layer at row 0 untouched.
        foreach (var kv in dome.Cells.Where(c => c.Key.Y >= 1))
        {
            // Cells closer to the centre than dr - 1 are skipped, which hollows the dome so the
            // tree can stand inside. For k 1 that is a squared distance under 2.2 * 2.2, or 4.84.
            bool inside = (kv.Key.X - dx) * (kv.Key.X - dx) + (kv.Key.Y - 1) * (kv.Key.Y - 1) + (kv.Key.Z - dz) * (kv.Key.Z - dz) < (dr - 1) * (dr - 1);
            if (!inside)
            {
                v.Set(kv.Key.X, kv.Key.Y, kv.Key.Z, kv.Key.Y == 1 ? Pal.W(Pal.White) : "glass");
            }
        }

        RoundTree(v, r, (int)dx, 1, (int)dz, Math.Max(1, dr * 0.4), "leaves");
        int mx = (int)(size * 0.75), mz = (int)(size * 0.4);
        v.CylinderX(mx - 2, mx + 2, 2, mz, 1.2, Pal.W(Pal.White));
        // The tube ends at mx - 3, next to the module's first slice at mx - 2. For size 15 and k 1
        // both ends fall on x 8, so it is one cell long.
        v.Box((int)(dx + dr), 1, mz, mx - 3, 1, mz, "metal");
        v.Set(mx, 4, mz, "steel");
        v.Set(mx, 5, mz, Pal.W(Pal.Red));
        int rx = (int)(size * 0.7), rz = (int)(size * 0.8);
        v.Box(rx, 1, rz, rx + 2, 1, rz + 1, Pal.W(Pal.Yellow));
        v.Set(rx - 1, 1, rz, "steel");
        v.Set(rx + 3, 1, rz, "steel");
        v.Set(rx - 1, 1, rz + 1, "steel");
        v.Set(rx + 3, 1, rz + 1, "steel");
        v.Set(rx + 2, 2, rz, "solar_panel");
        // A flag.
        v.Box(1, 1, size - 2, 1, 4, size - 2, "steel");
        v.Box(2, 3, size - 2, 3, 4, size - 2, Pal.W(r.Pick(Pal.Red, Pal.Blue, Pal.Yellow)));
    }
}
