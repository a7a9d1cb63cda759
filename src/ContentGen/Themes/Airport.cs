/*
 * Builds airport models from cells and offers them through Types, which ties each name to a static
 * builder. A builder turns k into radii and lengths, picks colours and variants from r, and then
 * adds parts to v in an order where later steps recolour or cover earlier ones. The shapes are
 * laid out around z = 0, so cells with negative coordinates are normal and a caller that needs
 * another origin must shift the result. Helicopter takes its landing pad from Pad, and Hangar
 * calls Plane to park a small aircraft in its doorway.
 */
using CubeCity.ContentGen.Shapes;
using static CubeCity.ContentGen.Shapes.Parts;

namespace CubeCity.ContentGen.Themes;

/// <summary>Airport models: airliners and prop planes, helicopters, control towers and hangars. Noses point to +x.</summary>
public sealed class Airport : ITheme
{
    public string Name => "airport";

    public IReadOnlyList<ModelType> Types { get; } =
    [
        new("plane", Plane, 0.3, 8, 2),
        new("helicopter", Helicopter, 0.3, 6),
        new("control_tower", ControlTower, 0.3, 4, 0.8),
        new("hangar", Hangar, 0.3, 4, 0.5),
    ];

    /// <summary>
    /// Draws the fuselage slice by slice along x, recolours its skin, and only then adds wings,
    /// engines or propeller, tail and wheels. The recolouring has to come first because it finds
    /// the skin by looking for empty neighbours, and wing cells would upset that test.
    /// </summary>
    public static void Plane(Vox v, Rng r, double k)
    {
        // Small planes are mostly propeller types and larger ones mostly jets. The flag then
        // steers size, colours, wing position and engines.
        bool prop = k < 1.2 ? r.Chance(0.6) : r.Chance(0.2);
        double fr = prop ? 0.8 + 0.4 * k : 1 + 0.55 * k;
        int len = L((prop ? 8 : 11) + 7 * k, 1, 7);
        var (main, second, _) = Pal.Scheme(r);
        // White is listed twice to double its weight. A propeller plane skips this draw, so the
        // two kinds use r differently from here on.
        string body = prop ? main : r.Pick(Pal.W(Pal.White), Pal.W(Pal.White), Pal.W(Pal.LightGray), main);
        // The livery is whichever scheme colour the body did not take, so the stripe and fin do
        // not simply repeat the body's choice.
        string livery = body == main ? second : main;
        int gear = Math.Max(1, (int)Math.Round(fr * 0.6));
        // Placing the centre one radius above gear puts the belly at about y = gear, which leaves
        // room for the legs and for wheels at y = 0.
        double cy = gear + fr;
        int noseLen = Math.Max(2, (int)(fr * 1.6)), tailLen = Math.Max(3, (int)(len * 0.22));
        for (int x = 0; x < len; x++)
        {
            double rr = fr, yc = cy;
            if (x >= len - noseLen)
            {
                // t stays strictly between 0 and 1 and the radius follows an ellipse. With noseLen
                // = 3, t is 0.25, 0.5 and 0.75, giving about 0.97, 0.87 and 0.66 of fr.
                double t = (x - (len - noseLen) + 1) / (double)(noseLen + 1);
                rr = fr * Math.Sqrt(Math.Max(0.05, 1 - t * t));
            }
            else if (x < tailLen)
            {
                double t = (tailLen - x) / (double)tailLen;
                // At x = 0 the radius is 0.4 of fr and the centre is raised by half of fr. The top
                // therefore stays near the roof line while the belly sweeps upwards.
                rr = fr * (1 - 0.6 * t);
                yc = cy + fr * 0.5 * t;
            }

            var slice = new Vox();
            slice.CylinderX(x, x, yc, 0, Math.Max(0.5, rr), body);
            v.Stamp(slice, 0, 0, 0);
        }

        // Windows along both sides, cockpit glass at the nose, a coloured belly stripe.
        int wy = (int)Math.Round(cy + fr * 0.35);
        foreach (var kv in v.Cells.ToList())
        {
            var (x, y, z) = kv.Key;
            // A side cell counts as skin when the next cell away from the centre line is empty.
            // Even x values alternate glass with body colour, and the nose and tail are left out.
            // The loop walks a copy, and Set only recolours cells that exist, so the neighbour
            // test sees an unchanged shape.
            if (y == wy && x > tailLen && x < len - noseLen - 1 && x % 2 == 0 && !v.Has(x, y, z + (z >= 0 ? 1 : -1)) && z != 0)
            {
                v.Set(x, y, z, "glass");
            }

            if (y == (int)Math.Round(cy - fr * 0.3) && z != 0 && !v.Has(x, y, z + (z >= 0 ? 1 : -1)))
            {
                v.Set(x, y, z, livery);
            }
        }

        foreach (var kv in v.Cells.Where(c => c.Key.X >= len - noseLen && c.Key.Y >= wy).ToList())
        {
            v.Set(kv.Key.X, kv.Key.Y, kv.Key.Z, "dark_glass");
        }

        // Wings: swept back, a little below the middle.
        int span = L(len * 0.42, 1, 3) + (prop ? 1 : 0);
        int wingX = (int)(len * (prop ? 0.55 : 0.5));
        int chord = Math.Max(2, (int)(len * 0.18));
        // Propeller planes carry a straight wing above the middle, jets a swept one below it.
        int wingY = prop ? (int)Math.Round(cy + fr * 0.5) : (int)Math.Round(cy - fr * 0.4);
        for (int s = 0; s <= span + (int)fr; s++)
        {
            double t = s / (double)(span + fr);
            // Towards the tip the wing moves back and gets narrower. For a jet with chord = 4 the
            // root covers wingX - 3 to wingX; at t = 1 the sweep is 4 and the width 2, so it
            // covers wingX - 5 to wingX - 4.
            int sweep = prop ? 0 : (int)Math.Round(t * chord * 0.9);
            int c = Math.Max(1, (int)Math.Round(chord * (1 - 0.55 * t)));
            for (int x = wingX - sweep - c + 1; x <= wingX - sweep; x++)
            {
                string m = s == span + (int)fr ? livery : body;
                v.Add(x, wingY, s, m);
                v.Add(x, wingY, -s, m);
            }
        }

        if (!prop)
        {
            // Engines under the wings.
            int ez = Math.Max((int)fr + 2, span / 2);
            double er = Math.Max(0.6, fr * 0.5);
            // Repeats the wing's sweep formula at z = ez, so the engine follows the wing at that
            // point. The two formulas must change together.
            int ex = wingX - (int)Math.Round(ez / (double)(span + fr) * chord * 0.9);
            v.CylinderX(ex - 2, ex + 1, wingY - er, ez, er, "metal");
            v.CylinderX(ex - 2, ex + 1, wingY - er, -ez, er, "metal");
            v.Set(ex + 1, (int)Math.Round(wingY - er), ez, "steel");
            v.Set(ex + 1, (int)Math.Round(wingY - er), -ez, "steel");
        }
        else
        {
            // Propeller at the nose.
            int py = (int)Math.Round(cy);
            v.Set(len, py, 0, "steel");
            int pl = Math.Max(1, (int)Math.Round(fr + 0.5));
            // The blades lie one cell ahead of the hub at x = len, clear of the nose, and form a
            // cross reaching pl cells each way.
            v.Box(len + 1, py - pl, 0, len + 1, py + pl, 0, Pal.W(Pal.Black));
            v.Box(len + 1, py, -pl, len + 1, py, pl, Pal.W(Pal.Black));
        }

        // Tail fin and stabilisers.
        int finH = Math.Max(2, (int)Math.Round(fr * 2.2));
        int top = (int)Math.Round(cy + fr * 1.5);
        for (int y = 0; y < finH; y++)
        {
            // Both edges close in by one cell every two rows, and Math.Max keeps at least one cell
            // per row. With tailLen = 5 the rows run 0 to 4 twice, 1 to 3 twice, then only 2,
            // before the shift by one in x.
            int fx0 = y / 2, fx1 = Math.Max(fx0, tailLen - 1 - y / 2);
            for (int x = fx0; x <= fx1; x++)
            {
                v.Set(x + 1, top + y, 0, livery);
            }
        }

        int stab = Math.Max(2, (int)Math.Round(span * 0.38));
        for (int s = 1; s <= stab; s++)
        {
            for (int x = s / 2; x <= Math.Max(s / 2, tailLen / 2 - s / 3); x++)
            {
                v.Add(x + 1, top - 1, s, body);
                v.Add(x + 1, top - 1, -s, body);
            }
        }

        // Landing gear.
        foreach (var (gx, gz) in new[] { (len - noseLen - 1, 0), (wingX - chord / 2, (int)Math.Ceiling(fr)), (wingX - chord / 2, -(int)Math.Ceiling(fr)) })
        {
            // The legs fill y = 1 to gear, the space left under the belly, and the wheel takes y =
            // 0.
            v.Box(gx, 1, gz, gx, gear, gz, "steel");
            v.Set(gx, 0, gz, "rubber");
        }
    }

    /// <summary>
    /// Places the cabin around x = 0, z = 0 with the tail towards negative x. The heights build on
    /// one another: skid sets cy, and cy with cr sets the boom and the rotor.
    /// </summary>
    public static void Helicopter(Vox v, Rng r, double k)
    {
        double cr = 1.3 + 0.8 * k;
        var (main, second, _) = Pal.Scheme(r);
        if (r.Chance(0.3))
        {
            // Only the main colour is replaced; the second one still comes from the scheme drawn
            // before.
            main = Pal.W(r.Pick(Pal.Red, Pal.Yellow, Pal.Orange));
        }

        int skid = Math.Max(1, (int)Math.Round(cr * 0.5));
        double cy = skid + cr;
        v.Ellipsoid(0, cy, 0, cr * 1.45, cr, cr * 0.95, main);
        // Glass nose.
        foreach (var kv in v.Cells.Where(c => c.Key.X > cr * 0.5 && c.Key.Y >= cy - cr * 0.3).ToList())
        {
            v.Set(kv.Key.X, kv.Key.Y, kv.Key.Z, "glass");
        }

        // Runs before the boom exists, so the boom gets no stripe. The z range is fixed at 10 each
        // way and spans the cabin only while cr * 0.95 stays within it.
        v.PaintBox(-(int)(cr * 2), (int)Math.Round(cy - cr * 0.5), -10, (int)(cr * 2), (int)Math.Round(cy - cr * 0.5), 10, second);
        // Tail boom with fin and tail rotor.
        int boom = L(cr * 2.6, 1, 3);
        int by = (int)Math.Round(cy + cr * 0.2);
        // The boom starts at 1.2 radii behind the centre, inside the cabin's half-length of 1.45,
        // so the two join without a gap.
        int bx0 = -(int)Math.Round(cr * 1.2);
        v.Box(bx0 - boom, by, 0, bx0, by, 0, main);
        v.Box(bx0 - boom, by + 1, 0, bx0 - boom, by + 2 + (int)(cr * 0.5), 0, second);
        int tr = Math.Max(1, (int)Math.Round(cr * 0.6));
        // The tail rotor turns at z = 1, beside the fin at z = 0, so it does not overwrite it.
        v.Box(bx0 - boom, by + 1 - tr, 1, bx0 - boom, by + 1 + tr, 1, "steel");
        v.Box(bx0 - boom - tr, by + 1, 1, bx0 - boom + tr, by + 1, 1, "steel");
        // Mast and main rotor.
        int top = (int)Math.Round(cy + cr) + 1;
        v.Box(0, top, 0, 0, top, 0, "steel");
        int blade = L(cr * 2.6, 1, 3);
        v.Box(-blade, top + 1, 0, blade, top + 1, 0, Pal.W(Pal.Black));
        v.Box(0, top + 1, -blade, 0, top + 1, blade, Pal.W(Pal.Black));
        v.Set(0, top + 1, 0, second);
        // Skids.
        int sz = Math.Max(1, (int)Math.Round(cr * 0.8));
        int sl = (int)Math.Round(cr * 1.4);
        v.Box(-sl, 0, sz, sl, 0, sz, "steel");
        v.Box(-sl, 0, -sz, sl, 0, -sz, "steel");
        for (int y = 1; y < skid + 1; y++)
        {
            // Integer division rounds towards zero, so -sl / 2 and sl / 2 mirror each other: for
            // sl = 5 the struts stand at -2 and 2.
            v.Add(-sl / 2, y, sz, "steel");
            v.Add(sl / 2, y, sz, "steel");
            v.Add(-sl / 2, y, -sz, "steel");
            v.Add(sl / 2, y, -sz, "steel");
        }

        if (k > 1.8)
        {
            // A helipad under it.
            v.Stamp(Pad(cr * 3.2), 0, -1, 0);
        }
    }

    private static Vox Pad(double radius)
    {
        var pad = new Vox();
        pad.Disc(0, 0, 0, radius, "concrete");
        pad.Disc(0, 0, 0, radius, Pal.W(Pal.Yellow), hollow: true);
        int h = (int)Math.Round(radius * 0.45);
        for (int i = -h; i <= h; i++)
        {
            pad.Set(i, 0, -h / 2 - 1, Pal.W(Pal.White));
            pad.Set(i, 0, h / 2 + 1, Pal.W(Pal.White));
        }

        // This strip also covers x = 0, so it has to be written before the white line that runs
        // there.
        pad.Box(-1, 0, -h / 2 - 1, 1, 0, h / 2 + 1, "concrete");
        pad.Box(0, 0, -h / 2 - 1, 0, 0, h / 2 + 1, Pal.W(Pal.White));
        return pad;
    }

    /// <summary>
    /// Stacks every level on h and cabH without gaps. With k = 1, h = 15 and cabH = 2, the flare
    /// takes y = 15 to 16, the glass 17 to 18, the roof 19, the cap 20, the mast 21 to 24 and the
    /// red light 25.
    /// </summary>
    public static void ControlTower(Vox v, Rng r, double k)
    {
        int h = L(8 + 7 * k, 1, 7);
        double shaft = 1 + 0.5 * k, cab = shaft + 1.5 + 0.5 * k;
        string concrete = r.Pick("concrete", Pal.C(Pal.White), "quartz", Pal.C(Pal.LightGray));
        string accent = Pal.W(r.Pick(Pal.Red, Pal.Orange, Pal.Blue, Pal.Cyan));
        v.CylinderY(0, 0, 0, h - 1, shaft, concrete, hollow: true);
        // Stripes up the shaft.
        for (int y = 3; y < h - 1; y += 4)
        {
            v.Disc(0, y, 0, shaft, accent, hollow: true);
        }

        v.Cone(0, 0, h, h + 1, shaft, cab, concrete);
        int cabH = Math.Max(2, (int)Math.Round(1.5 + 0.5 * k));
        v.CylinderY(0, 0, h + 2, h + 1 + cabH, cab, "dark_glass", hollow: true);
        v.Disc(0, h + 2 + cabH, 0, cab + 0.5, accent);
        v.Disc(0, h + 3 + cabH, 0, cab * 0.6, concrete);
        v.Box(0, h + 4 + cabH, 0, 0, h + 6 + cabH + (int)k, 0, "steel");
        v.Set(0, h + 7 + cabH + (int)k, 0, Pal.W(Pal.Red));
        if (k > 1)
        {
            // Base building.
            int bw = (int)Math.Round(cab * 2 + 2), bd = (int)Math.Round(shaft * 2 + 3);
            // The extra 2 on the high side pushes the building out towards +x instead of centring
            // it on the shaft.
            v.Walls(-bw / 2, 0, -bd / 2, bw / 2 + 2, 2, bd / 2, concrete);
            v.Box(-bw / 2, 3, -bd / 2, bw / 2 + 2, 3, bd / 2, accent);
            Windows(v, -bw / 2, -bd / 2, bw / 2 + 2, bd / 2, [1], 2, "glass", 1);
        }
    }

    public static void Hangar(Vox v, Rng r, double k)
    {
        int len = L(7 + 5 * k, 1, 6);
        double rad = 2.5 + 1.7 * k;
        string roof = r.Pick("metal", Pal.C(Pal.LightGray), "steel", Pal.C(Pal.Green), Pal.C(Pal.Blue), Pal.C(Pal.Red));
        string wall = r.Pick("concrete", Pal.C(Pal.White), "metal");
        // Half-cylinder roof along x.
        int ri = (int)Math.Ceiling(rad);
        for (int x = 0; x < len; x++)
        {
            for (int z = -ri; z <= ri; z++)
            {
                for (int y = 0; y <= ri; y++)
                {
                    double d = Math.Sqrt(z * z + y * y);
                    // Keeps a shell 1.2 cells thick around the radius. For rad = 4.2 the cell at z
                    // = 0, y = 4 is kept and the one at y = 5 is not. Every third slice uses the
                    // wall material and reads as a rib.
                    if (d <= rad + 0.5 && d > rad - 0.7)
                    {
                        v.Set(x, y, z, x % 3 == 0 ? wall : roof);
                    }
                }
            }
        }

        // Back wall closed, front open with big doors half drawn.
        for (int z = -ri; z <= ri; z++)
        {
            for (int y = 0; y <= ri; y++)
            {
                if (Math.Sqrt(z * z + y * y) <= rad)
                {
                    v.Set(0, y, z, wall);
                    // The doors cover only the outer part of the front, leaving a gap in the
                    // middle; for rad = 4.2 it spans z = -1 to 1.
                    if (Math.Abs(z) > rad * 0.45)
                    {
                        v.Set(len - 1, y, z, "steel");
                    }
                }
            }
        }

        // Laid after the walls, so it replaces their bottom row as well as forming the apron in
        // front.
        v.Box(0, 0, -ri, len + 3, 0, ri, "asphalt");
        for (int x = len; x <= len + 3; x += 2)
        {
            v.Set(x, 0, 0, Pal.W(Pal.Yellow));
        }

        // A windsock on a pole by the door.
        v.Box(len + 2, 1, ri + 1, len + 2, 4 + (int)k, ri + 1, "steel");
        v.Set(len + 1, 4 + (int)k, ri + 1, Pal.W(Pal.Orange));
        v.Set(len, 4 + (int)k, ri + 1, Pal.W(Pal.White));
        v.Set(len - 1, 4 + (int)k - 1, ri + 1, Pal.W(Pal.Orange));
        if (k > 1.5)
        {
            // A small plane parked in the doorway.
            var plane = new Vox();
            // The plane gets its own generator, so the hangar's r advances by just one draw
            // however many Plane makes. The size is capped at 1, which keeps it in the range where
            // propeller types are likelier.
            Plane(plane, new Rng(r.NextULong()), Math.Min(1.0, k * 0.35));
            var p = plane.Normalised();
            v.Stamp(p, len - 2, 1, 0);
        }
    }
}
