/*
 * Builds four toy models cell by cell and lists them in Types, which pairs a name with the static
 * method that draws it. A builder works out its sizes from k, takes colours and variants from r,
 * and writes parts into v, where a later write replaces an earlier one in the same cell. The order
 * of the parts therefore matters, and so does the order of draws from r, since an added draw
 * shifts those after it. Tank and RaceCar have their front at high x, while Robot and Fort show
 * theirs at high z.
 */
using CubeCity.ContentGen.Shapes;
using static CubeCity.ContentGen.Shapes.Parts;

namespace CubeCity.ContentGen.Themes;

/// <summary>Action models: tanks, robots, forts and race cars. Fronts point to +x.</summary>
public sealed class Action : ITheme
{
    public string Name => "action";

    public IReadOnlyList<ModelType> Types { get; } =
    [
        new("tank", Tank, 0.3, 5, 1.3),
        new("robot", Robot, 0.3, 5, 1.3),
        new("fort", Fort, 0.4, 4, 0.8),
        new("race_car", RaceCar, 0.3, 5),
    ];

    public static void Tank(Vox v, Rng r, double k)
    {
        int len = L(7 + 5 * k, 1, 6), wid = L(5 + 3 * k, 1, 5);
        int trackW = Math.Max(1, wid / 4), trackH = L(2 + 0.8 * k, 1, 2);
        // In each row c[0] covers the hull, c[1] makes the camouflage patches and c[2] the small
        // block on the turret. A new row needs three entries, because the code below indexes all
        // of them.
        string[][] camo =
        [
            [Pal.C(Pal.Green), Pal.C(Pal.Lime), Pal.C(Pal.Brown)],
            [Pal.C(Pal.Yellow), Pal.C(Pal.Orange), Pal.C(Pal.Brown)],
            [Pal.C(Pal.Gray), Pal.C(Pal.LightGray), Pal.C(Pal.Black)],
            [Pal.W(Pal.Green), Pal.W(Pal.Lime), Pal.W(Pal.Yellow)],
            [Pal.W(Pal.Blue), Pal.W(Pal.LightBlue), Pal.W(Pal.White)],
        ];
        var c = r.Pick(camo);
        int x1 = len - 1, z1 = wid - 1;
        // Tracks: a rubber band with road wheels on the outside.
        foreach (int tz in new[] { 0, z1 - trackW + 1 })
        {
            v.Box(1, 0, tz, x1 - 1, trackH - 1, tz + trackW - 1, "rubber");
            // With two or more layers, the bottom one stops a cell short at both ends and the rest
            // run the full length, which rounds off the lower corners of the track.
            v.Box(0, 1, tz, x1, trackH - 1, tz + trackW - 1, "rubber");
            // The outside face is z = 0 for the first track. For the second, tz + trackW - 1 works
            // out to z1.
            int outer = tz == 0 ? tz : tz + trackW - 1;
            for (int x = 1; x < x1; x += 2)
            {
                v.Set(x, trackH / 2, outer, "steel");
            }
        }

        // Hull with a sloped front plate.
        int hullY0 = trackH, hullY1 = trackH + L(1 + 0.6 * k, 1, 1);
        v.Box(0, hullY0, 0, x1, hullY1, z1, c[0]);
        // The slope comes from two edits: the lowest hull row gains a cell in front, and the
        // highest row then loses its front cell.
        v.Box(x1 + 1, hullY0, 0, x1 + 1, hullY0, z1, c[0]);
        v.Clear(x1, hullY1, 0, x1, hullY1, z1);
        // Camo patches.
        foreach (var kv in v.Cells.Where(p => p.Value == c[0]).Select(p => p.Key).ToList())
        {
            // A fixed sum of the coordinates picks the patches, so no draw from r is used. At y =
            // 2, z = 0, x = 2 gives 24 % 11 = 2 and is painted, while x = 1 gives 17 % 11 = 6 and
            // is not. The keys were copied with ToList because Set changes the cells being walked.
            // The turret comes later, so it gets no patches.
            if ((kv.X * 7 + kv.Z * 3 + kv.Y * 5) % 11 < 3)
            {
                v.Set(kv.X, kv.Y, kv.Z, c[1]);
            }
        }

        // Turret and barrel.
        int tw = Math.Max(3, wid / 2 + 1), tl = Math.Max(3, len / 2);
        int tx0 = len / 2 - tl / 2 - 1, tz0 = (wid - tw) / 2;
        int ty0 = hullY1 + 1, ty1 = ty0 + L(1 + 0.6 * k, 1, 1);
        // Schemes whose third colour is the first kind of brown get a turret in the hull colour;
        // the others use the patch colour.
        v.Box(tx0, ty0, tz0, tx0 + tl - 1, ty1, tz0 + tw - 1, c[2] == Pal.C(Pal.Brown) ? c[0] : c[1]);
        v.Box(tx0 + 1, ty1 + 1, tz0 + 1, tx0 + 2, ty1 + 1, tz0 + 1, c[2]);
        int barrel = L(len * 0.6, 1, 3);
        int by = (ty0 + ty1) / 2, bz = (wid - 1) / 2;
        // An even width has no middle cell, so the barrel becomes two cells wide: for wid = 8 it
        // covers z = 3 and 4. It starts right in front of the turret's last column.
        v.Box(tx0 + tl, by, bz, tx0 + tl + barrel, by, bz + (wid % 2 == 0 ? 1 : 0), "steel");
        v.Set(tx0 + tl + barrel, by, bz, Pal.W(Pal.Black));
        if (k > 1.2)
        {
            v.Box(tx0 + tl - 2, ty1 + 1, tz0 + tw - 2, tx0 + tl - 2, ty1 + 3, tz0 + tw - 2, "steel");
            v.Box(x1 - 1, hullY1 + 1, 0, x1 - 1, hullY1 + 1, 0, "lamp");
            v.Box(x1 - 1, hullY1 + 1, z1, x1 - 1, hullY1 + 1, z1, "lamp");
        }
    }

    /// <summary>
    /// Works upwards from y = 0, each part taking its base from the top of the one below. The robot
    /// faces +z: the feet reach one cell past z1, and the panel and eyes are drawn on the z1 layer.
    /// </summary>
    public static void Robot(Vox v, Rng r, double k)
    {
        double s = 0.8 + 0.9 * k;
        var (main, second, trim) = Pal.Scheme(r);
        string metal = r.Pick("metal", "steel", "chrome");
        string glow = r.Pick("neon", "lamp", Pal.W(Pal.Red));
        int legW = L(s, 1, 1), legH = L(3 * s, 1, 2), gap = L(s * 0.7, 1, 1);
        // The extra 2 lets the body overhang the legs by one cell on each side. With legW = 2 and
        // gap = 1 the body spans x = 0 to 6 and the legs stand at 1 to 2 and 4 to 5.
        int bodyW = 2 * legW + gap + 2, bodyD = L(2.2 * s, 1, 2), bodyH = L(3.5 * s, 1, 3);
        int z0 = 0, z1 = bodyD - 1;
        // Feet, legs.
        foreach (int lx in new[] { 1, 1 + legW + gap })
        {
            v.Box(lx, 0, z0, lx + legW - 1, 0, z1 + 1, second);
            v.Box(lx, 1, z0, lx + legW - 1, legH, z1, metal);
            v.Box(lx, legH / 2 + 1, z1, lx + legW - 1, legH / 2 + 1, z1, main);
        }

        // Body with a chest panel.
        int by0 = legH + 1, by1 = by0 + bodyH - 1;
        v.Box(0, by0, z0, bodyW - 1, by1, z1, main);
        // Using bodyW / 2 on the left and (bodyW - 1) / 2 on the right keeps the panel centred for
        // odd and even widths: 2 to 4 for a width of 7, 2 to 3 for a width of 6.
        int px0 = bodyW / 2 - Math.Max(1, bodyW / 4), px1 = (bodyW - 1) / 2 + Math.Max(1, bodyW / 4);
        v.Box(px0, by0 + bodyH / 3, z1, px1, by1 - bodyH / 4, z1, trim);
        v.Set(bodyW / 2, by1 - bodyH / 3, z1, glow);
        v.Box(0, by1, z0, bodyW - 1, by1, z1, second);
        // Arms hang at the sides; one may be raised.
        int armW = Math.Max(1, legW), armLen = L(3 * s, 1, 2);
        bool wave = r.Chance(0.4);
        v.Box(-armW, by1 - armLen, z0, -1, by1, z1, metal);
        // The hand covers the lowest arm row and one row below it, so it must be written after the
        // arm.
        v.Box(-armW, by1 - armLen - 1, z0, -1, by1 - armLen, z1, second);
        if (wave)
        {
            // The raised arm grows up from the shoulder row instead of down, and its hand is a
            // single row on top. Only the arm at high x can be raised.
            v.Box(bodyW, by1, z0, bodyW + armW - 1, by1 + armLen, z1, metal);
            v.Box(bodyW, by1 + armLen + 1, z0, bodyW + armW - 1, by1 + armLen + 1, z1, second);
        }
        else
        {
            v.Box(bodyW, by1 - armLen, z0, bodyW + armW - 1, by1, z1, metal);
            v.Box(bodyW, by1 - armLen - 1, z0, bodyW + armW - 1, by1 - armLen, z1, second);
        }

        // Head with eyes and an antenna.
        int hw = Math.Max(2, bodyW - 2), hh = L(2 * s, 1, 2);
        int hx0 = (bodyW - hw) / 2, hy0 = by1 + 2;
        v.Box(bodyW / 2 - 1, by1 + 1, z0, bodyW / 2, by1 + 1, z1, metal);
        v.Box(hx0, hy0, z0, hx0 + hw - 1, hy0 + hh - 1, z1, r.Pick(main, trim, metal));
        int eyeY = hy0 + hh / 2;
        // Both eyes sit hw / 4 cells in from their edge, which keeps them symmetric; for hw = 5
        // they land one cell in on either side.
        v.Set(hx0 + Math.Max(0, hw / 4), eyeY, z1, glow);
        v.Set(hx0 + hw - 1 - Math.Max(0, hw / 4), eyeY, z1, glow);
        if (hw >= 4 && hh >= 3)
        {
            v.Box(hx0 + 1, hy0, z1, hx0 + hw - 2, hy0, z1, Pal.W(Pal.Black));
        }

        v.Box(hx0 + hw / 2, hy0 + hh, z1 / 2, hx0 + hw / 2, hy0 + hh + 1, z1 / 2, metal);
        v.Set(hx0 + hw / 2, hy0 + hh + 2, z1 / 2, glow);
    }

    public static void Fort(Vox v, Rng r, double k)
    {
        int size = L(9 + 6 * k, 1, 8), h = L(2 + 1.2 * k, 1, 2);
        string wall = r.Pick("stone", "sandstone", "cobblestone", "concrete", "bricks");
        string roof = Pal.C(r.Pick(Pal.Green, Pal.Gray, Pal.Brown));
        int s1 = size - 1;
        v.Box(-1, 0, -1, size, 0, size, r.Pick("grass", "sand", "dirt"));
        v.Walls(0, 1, 0, s1, h, s1, wall);
        Battlements(v, 0, 0, s1, s1, h + 1, wall);
        // Corner bastions jutting out, each with a cannon.
        int b = Math.Max(2, size / 5);
        foreach (var (cx, cz) in new[] { (0, 0), (s1, 0), (0, s1), (s1, s1) })
        {
            // The signs point away from the fort's centre, so one set of formulas serves all four
            // corners. For a negative sign the box below gets its corners in descending order, and
            // the code relies on Box accepting that.
            int dx = cx == 0 ? -1 : 1, dz = cz == 0 ? -1 : 1;
            v.Box(cx, 1, cz, cx + dx * b, h + 1, cz + dz * b, wall);
            v.Box(cx + dx * b, h + 2, cz + dz * b, cx + dx * b, h + 2, cz + dz * b, wall);
            // With b = 3 the steel cell lies two steps out on the diagonal and the black muzzle
            // three, where it replaces the corner cell written just before.
            int mx = cx + dx * (b / 2 + 1), mz = cz + dz * (b / 2 + 1);
            v.Set(mx, h + 2, mz, "steel");
            v.Set(mx + dx, h + 2, mz + dz, Pal.W(Pal.Black));
        }

        // Gate in the front wall.
        int g = size / 2;
        v.Clear(g - 1, 1, s1, g + 1, 2, s1);
        v.Box(g - 1, 1, s1, g + 1, 2, s1, "spruce_planks");
        v.Set(g, 2, s1, "iron_bars");
        v.Box(g - 2, h + 1, s1 + 1, g + 2, h + 2, s1 + 1, wall);
        // Barracks and a watchtower with a flag inside.
        int bx0 = 2, bx1 = Math.Max(3, size / 2 - 1);
        v.Walls(bx0, 1, 2, bx1, h, Math.Max(3, size / 3), r.Pick("spruce_planks", "oak_planks"));
        ProfileRoof(v, bx0, 2, bx1, Math.Max(3, size / 3), h + 1, true, [0, 1], roof, "spruce_planks", 0);
        int tx = s1 - 3, tz = 3;
        // The tower's height is counted from h, which lifts it above the outer wall; its
        // battlements, pole and flag are all placed relative to th.
        int th = h + L(3 + 2 * k, 1, 3);
        v.Walls(tx - 1, 1, tz - 1, tx + 1, th, tz + 1, wall);
        Battlements(v, tx - 1, tz - 1, tx + 1, tz + 1, th + 1, wall);
        v.Box(tx, th + 1, tz, tx, th + 4, tz, "steel");
        string flag = Pal.W(r.Pick(Pal.Red, Pal.Blue, Pal.Yellow, Pal.Green));
        v.Box(tx + 1, th + 3, tz, tx + 2, th + 4, tz, flag);
    }

    public static void RaceCar(Vox v, Rng r, double k)
    {
        // Setting the lowest bit makes the width odd (4 becomes 5, 5 stays 5), so zc is a true
        // centre line with equal room on both sides.
        int len = L(8 + 5 * k, 1, 7), wid = L(3 + 1.5 * k, 1, 3) | 1;
        double wr = 1 + 0.5 * k;
        // Math.Round takes halves to the even neighbour, so a radius of 1.5 and one of 2.5 both
        // give an axle height of 2.
        int axle = (int)Math.Round(wr);
        var (main, second, trim) = Pal.Scheme(r);
        int z1 = wid - 1, zc = wid / 2;
        int y0 = Math.Max(1, axle - 1);
        // Narrow nose, wider body at the middle, cockpit with a helmet.
        for (int x = 0; x < len; x++)
        {
            // Behind 60% of the length the body has full width; ahead of that it drops by one and
            // then narrows to a single line. For len = 13 and wid = 5, half is 2 up to x = 7, 1
            // from 8 to 10 and 0 from 11.
            int half = x > len * 0.6 ? Math.Max(0, (wid / 2) - 1 - (int)((x - len * 0.6) / (len * 0.4) * (wid / 2))) : wid / 2;
            v.Box(x, y0, zc - half, x, y0, zc + half, main);
            if (x > len * 0.25 && x < len * 0.7)
            {
                v.Box(x, y0 + 1, zc - half, x, y0 + 1, zc + half, main);
            }
        }

        int cx = (int)(len * 0.45);
        v.Set(cx, y0 + 1, zc, Pal.W(Pal.Black));
        v.Set(cx + 1, y0 + 1, zc, Pal.W(Pal.Black));
        // A white trim is swapped for yellow on the helmet.
        v.Set(cx, y0 + 2, zc, trim == Pal.W(Pal.White) ? Pal.W(Pal.Yellow) : trim);
        v.PaintBox(0, y0, zc, len - 1, y0, zc, second);
        // Front and rear wings.
        v.Box(len, y0 - (y0 > 1 ? 1 : 0), -1, len, y0 - (y0 > 1 ? 1 : 0), wid, second);
        // The rear wing climbs a cell each time k * 0.6 passes a whole number, and the carbon post
        // below it fills the height up to wingY - 1.
        int wingY = y0 + 2 + (int)(k * 0.6);
        v.Box(0, y0 + 1, zc, 0, wingY - 1, zc, "carbon");
        v.Box(-1, wingY, -1, 0, wingY, wid, second);
        // Big wheels outside the body.
        int back = (int)Math.Round(wr) + 1, front = len - (int)Math.Round(wr) - 2;
        foreach (int x in new[] { back, front })
        {
            // Wheels start one cell outside the body, and above k = 2 they grow a second cell
            // outwards, so they do not cut into it.
            v.WheelZ(x, axle, -1 - (k > 2 ? 1 : 0), -1, wr, "rubber", "chrome");
            v.WheelZ(x, axle, wid, wid + (k > 2 ? 1 : 0), wr, "rubber", "chrome");
        }

        // A racing number on each side.
        if (len >= 10)
        {
            v.Paint(cx - 2, y0 + 1, 0, Pal.W(Pal.White));
            v.Paint(cx - 2, y0 + 1, z1, Pal.W(Pal.White));
        }
    }
}
