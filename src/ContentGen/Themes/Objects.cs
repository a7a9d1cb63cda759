/*
 * Builds oversized everyday objects by writing materials into a block grid. Types pairs a name
 * with each static builder, and the builders do not call one another or keep state between calls;
 * what they share is the grid passed in. Each derives its dimensions from k and adds or changes
 * details at certain k thresholds. Burger and ToyBlocks depend on k alone, while the others also
 * draw materials from r. Parts overlap on purpose and the later write wins, so the order of
 * statements decides what shows.
 */
using CubeCity.ContentGen.Shapes;
using static CubeCity.ContentGen.Shapes.Parts;

namespace CubeCity.ContentGen.Themes;

/// <summary>Everyday things made big: furniture, food, instruments, tools and toys.</summary>
public sealed class Objects : ITheme
{
    public string Name => "objects";

    public IReadOnlyList<ModelType> Types { get; } =
    [
        new("burger", Burger, 0.3, 5),
        new("cake", Cake, 0.3, 5),
        new("ice_cream", IceCream, 0.3, 5, 0.8),
        new("donut", Donut, 0.4, 5, 0.7),
        new("chair", Chair, 0.3, 5, 0.8),
        new("sofa", Sofa, 0.3, 5, 0.7),
        new("guitar", Guitar, 0.3, 5, 0.7),
        new("piano", Piano, 0.3, 5, 0.7),
        new("hammer", Hammer, 0.3, 5, 0.6),
        new("teddy", Teddy, 0.3, 5, 0.8),
        new("duck", Duck, 0.3, 5, 0.8),
        new("toy_blocks", ToyBlocks, 0.3, 5, 0.6),
    ];

    public static void Burger(Vox v, Rng r, double k)
    {
        double rad = 2 + 1.6 * k;
        string bun = Pal.W(Pal.Orange);
        // Each y++ hands the current layer to a disc and then moves up, so the order of the
        // statements is the order of the stack. The extra patty for k above 1 shifts everything
        // over it by one.
        int y = 0;
        v.Disc(0, y++, 0, rad - 0.5, bun);
        v.Disc(0, y++, 0, rad, Pal.W(Pal.Brown));
        if (k > 1)
        {
            v.Disc(0, y++, 0, rad, Pal.W(Pal.Brown));
        }

        // Cheese with corners hanging over, lettuce, tomato.
        int c = (int)Math.Round(rad);
        // A square as wide as the round patty reaches past it at the corners. With k = 1, rad is
        // 3.6 and c is 4. Two opposite corners also droop one layer down, which is why y advances
        // only after them.
        v.Box(-c, y, -c, c, y, c, Pal.W(Pal.Yellow));
        v.Set(c + 1, y - 1, c + 1, Pal.W(Pal.Yellow));
        v.Set(-c - 1, y - 1, -c - 1, Pal.W(Pal.Yellow));
        y++;
        v.Disc(0, y++, 0, rad + 0.5, Pal.W(Pal.Lime));
        v.Disc(0, y++, 0, rad - 0.3, Pal.W(Pal.Red));
        double top = rad * 0.7;
        // The ellipsoid is centred on y, so its lower half would overwrite the fillings. Building
        // it in a scratch grid lets the loop copy just the upper half.
        var dome = new Vox();
        dome.Ellipsoid(0, y, 0, rad, top, rad, bun);
        foreach (var kv in dome.Cells.Where(p => p.Key.Y >= y))
        {
            // Seeds go only on cells with nothing above them, so none are buried in the bun. The
            // remainder test scatters them evenly: x = 1, z = 3 gives 14, which divides by 7.
            bool seed = (kv.Key.X * 5 + kv.Key.Z * 3) % 7 == 0 && !dome.Has(kv.Key.X, kv.Key.Y + 1, kv.Key.Z);
            v.Set(kv.Key.X, kv.Key.Y, kv.Key.Z, seed ? Pal.W(Pal.White) : bun);
        }
    }

    public static void Cake(Vox v, Rng r, double k)
    {
        int tiers = k < 1 ? 1 : k < 2.5 ? 2 : 3;
        double rad = 2 + 1.6 * k;
        string[] sponge = [Pal.W(Pal.Pink), Pal.W(Pal.White), Pal.W(Pal.Yellow), "chocolate", Pal.W(Pal.LightBlue)];
        string body = r.Pick(sponge), cream = r.Pick("frosting", Pal.W(Pal.White), "chocolate");
        if (cream == body)
        {
            cream = Pal.W(Pal.White);
        }

        v.Disc(0, 0, 0, rad + 1, r.Pick("chrome", Pal.W(Pal.White), "gold"));
        int y = 1;
        for (int t = 0; t < tiers; t++)
        {
            // A tier takes th wall rows plus one cream layer, hence the step of th + 1 below. With
            // th = 2 the first tier has walls at y 1 and 2 and cream at 3, and the next starts at
            // 4.
            int th = L(1.5 + 0.8 * k, 1, 2);
            v.CylinderY(0, 0, y, y + th - 1, rad, body, hollow: true);
            v.Disc(0, y + th, 0, rad, cream);
            // Drips of cream down the side.
            var ring = new Vox();
            ring.Disc(0, y + th - 1, 0, rad, cream, hollow: true);
            foreach (var kv in ring.Cells)
            {
                if ((kv.Key.X * 7 + kv.Key.Z * 5) % 3 == 0)
                {
                    v.Set(kv.Key.X, kv.Key.Y, kv.Key.Z, cream);
                }
            }

            y += th + 1;
            rad = Math.Max(1, rad * 0.68);
        }

        // Cherries or candles on top.
        bool candles = r.Chance(0.6);
        // The radius has shrunk once more after the last tier, so the toppings stay well inside
        // its edge. With k = 1 it goes 3.6, 2.45, 1.66, so n is 2 and four toppings stand one
        // block from the centre.
        int n = Math.Max(1, (int)Math.Round(rad));
        for (int i = 0; i < n + 2; i++)
        {
            double a = i * Math.PI * 2 / (n + 2);
            int cx = (int)Math.Round(Math.Cos(a) * rad * 0.6), cz = (int)Math.Round(Math.Sin(a) * rad * 0.6);
            if (candles)
            {
                v.Box(cx, y, cz, cx, y + 1, cz, Pal.W(r.Pick(Pal.Blue, Pal.Pink, Pal.Yellow, Pal.Lime)));
                v.Set(cx, y + 2, cz, "lamp");
            }
            else
            {
                v.Set(cx, y, cz, Pal.W(Pal.Red));
            }
        }
    }

    public static void IceCream(Vox v, Rng r, double k)
    {
        double rad = 1.5 + 1.1 * k;
        int coneH = L(4 + 3 * k, 1, 3);
        v.Cone(0, 0, 0, coneH - 1, 0.4, rad, "oak_planks");
        // Iterates over a snapshot because the loop writes to the same grid. It has to run before
        // the scoops are added, as it recolours whatever the grid holds.
        foreach (var kv in v.Cells.ToList())
        {
            if ((kv.Key.X + kv.Key.Y + kv.Key.Z) % 3 == 0)
            {
                v.Set(kv.Key.X, kv.Key.Y, kv.Key.Z, "birch_planks");
            }
        }

        string[] flavours = [Pal.W(Pal.Pink), Pal.W(Pal.White), "chocolate", Pal.W(Pal.Lime), Pal.W(Pal.Yellow), Pal.W(Pal.LightBlue)];
        int scoops = k < 1.2 ? 1 : r.Int(2, 3);
        // The first centre is half a radius above the cone, so the scoop sinks into it. Each step
        // of 1.3 radii is less than the two neighbouring radii together, which makes the scoops
        // overlap instead of hanging apart.
        double y = coneH + rad * 0.5;
        for (int i = 0; i < scoops; i++)
        {
            double sr = rad * (1 - 0.12 * i);
            v.Sphere(0, y, 0, sr, r.Pick(flavours));
            y += sr * 1.3;
        }

        // After the loop y is 1.3 radii past the last centre, so stepping back a little puts the
        // red block on top of the scoop. For a single scoop that is 1.1 radii above its centre.
        v.Set(0, (int)Math.Round(y - rad * 0.2), 0, Pal.W(Pal.Red));
        v.Set(0, (int)Math.Round(y - rad * 0.2) + 1, 0, Pal.W(Pal.Green));
    }

    public static void Donut(Vox v, Rng r, double k)
    {
        double big = 2.5 + 2 * k, small = 1 + 0.75 * k;
        string dough = Pal.W(Pal.Orange), icing = r.Pick(Pal.W(Pal.Pink), "chocolate", Pal.W(Pal.White), Pal.W(Pal.LightBlue), Pal.W(Pal.Yellow));
        string[] sprinkles = [Pal.W(Pal.Red), Pal.W(Pal.Blue), Pal.W(Pal.Lime), Pal.W(Pal.Yellow), Pal.W(Pal.White)];
        int R = (int)Math.Ceiling(big + small);
        // Raising the tube's centre by its own radius rests the ring on y = 0.
        double cy = small;
        for (int x = -R; x <= R; x++)
        {
            for (int z = -R; z <= R; z++)
            {
                // Distance from the middle of the tube, measured outwards from the vertical axis;
                // together with dy it gives the position in the tube's round cross-section.
                double d = Math.Sqrt(x * x + z * z) - big;
                for (int y = 0; y <= (int)Math.Ceiling(2 * small); y++)
                {
                    double dy = y - cy;
                    // The slack of 0.3 gives the ring a base to stand on. With k = 1, small is
                    // 1.75 and the lowest row has dy = -1.75, which alone uses up the radius; the
                    // slack admits d up to about 0.55 either way.
                    if (d * d + dy * dy <= small * small + 0.3)
                    {
                        bool top = dy > small * 0.1;
                        string m = top ? icing : dough;
                        if (top && (x * 7 + z * 13 + y * 3) % 11 == 0)
                        {
                            // The remainder of a negative number is negative in C#, so the length
                            // is added and the remainder taken again to get a valid index. For x =
                            // -3 and z = 0 this turns -3 into 2.
                            m = sprinkles[((x + 2 * z) % sprinkles.Length + sprinkles.Length) % sprinkles.Length];
                        }

                        v.Set(x, y, z, m);
                    }
                }
            }
        }
    }

    public static void Chair(Vox v, Rng r, double k)
    {
        double s = 0.8 + 0.9 * k;
        int w = L(4 * s, 1, 3), legH = L(3 * s, 1, 2), backH = L(4 * s, 1, 2);
        string wood = r.Pick("oak_planks", "spruce_planks", "birch_planks", Pal.C(r.Pick(Pal.Red, Pal.Blue, Pal.Green, Pal.Yellow)));
        string cushion = Pal.W(r.Pick(Pal.Red, Pal.Blue, Pal.Green, Pal.Yellow, Pal.Purple, Pal.Orange));
        // Keeps the legs distinct from the seat when the seat itself is spruce.
        string legs = wood == "spruce_planks" ? "oak_log" : "spruce_planks";
        int x1 = w - 1;
        int t = Math.Max(1, w / 5);
        // The second position is x1 - t + 1, so thick legs end flush with the seat edge. With w =
        // 12, t is 2 and the legs cover 0 to 1 and 10 to 11.
        foreach (int lx in new[] { 0, x1 - t + 1 })
        {
            foreach (int lz in new[] { 0, x1 - t + 1 })
            {
                v.Box(lx, 0, lz, lx + t - 1, legH - 1, lz + t - 1, legs);
            }
        }

        v.Box(0, legH, 0, x1, legH, x1, wood);
        v.Box(0, legH + 1, 0, x1, legH + 1, x1, cushion);
        // Back with slats.
        for (int y = legH + 1; y <= legH + backH; y++)
        {
            for (int z = 0; z <= x1; z++)
            {
                // The top rail and both side posts are solid, and wide chairs add a slat at each
                // even z. With w = 6 the slats are at 0, 2, 4 and 5. The back stands at x = 0, so
                // its lowest row replaces part of the cushion.
                bool slat = y == legH + backH || z == 0 || z == x1 || (z % 2 == 0 && w > 4);
                if (slat)
                {
                    v.Set(0, y, z, wood);
                }
            }
        }

        if (k > 1.5)
        {
            // A round table beside it.
            int tx = w + 2;
            double tr = w * 0.7;
            // The cast applies before the division, so a tr of 5.6 gives 5 / 2 = 2. The post, and
            // the white and red blocks on the table, share this position and so stay in one
            // column.
            v.Box(tx + (int)tr, 0, (int)tr / 2, tx + (int)tr, legH + 1, (int)tr / 2, wood);
            v.Disc(tx + tr, legH + 2, tr / 2, tr, wood);
            v.Set(tx + (int)tr, legH + 3, (int)tr / 2, Pal.W(Pal.White));
            v.Set(tx + (int)tr, legH + 4, (int)tr / 2, Pal.W(Pal.Red));
        }
    }

    public static void Sofa(Vox v, Rng r, double k)
    {
        double s = 0.8 + 0.9 * k;
        int len = L(7 * s, 1, 5), dep = L(3.5 * s, 1, 3), seatH = L(1.6 * s, 1, 1), backH = L(2.5 * s, 1, 2);
        var (main, second, _) = Pal.Scheme(r);
        v.Box(0, 0, 0, 0, 0, 0, "spruce_planks");
        v.Box(len - 1, 0, 0, len - 1, 0, 0, "spruce_planks");
        v.Box(0, 0, dep - 1, 0, 0, dep - 1, "spruce_planks");
        v.Box(len - 1, 0, dep - 1, len - 1, 0, dep - 1, "spruce_planks");
        v.Box(0, 1, 0, len - 1, seatH, dep - 1, main);
        int back = Math.Max(1, dep / 3);
        v.Box(0, seatH + 1, 0, len - 1, seatH + backH, back - 1, main);
        int arm = Math.Max(1, (int)Math.Round(s * 0.8));
        v.Box(0, seatH + 1, 0, arm - 1, seatH + backH / 2 + 1, dep - 1, main);
        v.Box(len - arm, seatH + 1, 0, len - 1, seatH + backH / 2 + 1, dep - 1, main);
        // Seat cushions and throw pillows.
        int cushions = Math.Max(2, (len - 2 * arm) / Math.Max(2, (int)(3 * s)));
        int cw = (len - 2 * arm) / cushions;
        for (int c = 0; c < cushions; c++)
        {
            int x0 = arm + c * cw;
            v.Box(x0, seatH + 1, back, x0 + cw - 2, seatH + 1, dep - 1, second);
        }

        // Pillows stand on the cushion layer against the backrest, one beside each arm and as wide
        // as that arm.
        v.Box(arm, seatH + 2, back, arm + Math.Max(0, arm - 1), seatH + 3, back, Pal.W(Pal.Yellow));
        v.Box(len - arm - 1 - Math.Max(0, arm - 1), seatH + 2, back, len - arm - 1, seatH + 3, back, Pal.W(Pal.Yellow));
    }

    public static void Guitar(Vox v, Rng r, double k)
    {
        double s = 0.8 + 0.9 * k;
        string body = r.Pick(Pal.W(Pal.Red), Pal.W(Pal.Orange), "oak_planks", Pal.W(Pal.Blue), Pal.W(Pal.Black), "spruce_planks");
        string neck = r.Pick("spruce_planks", "oak_log", "birch_planks");
        int depth = Math.Max(1, (int)Math.Round(s * 0.8));
        // The lower disc is centred at its own radius, so it touches y = 0. The upper centre is
        // only 0.6 of its radius above the lower disc's top, which makes the two merge into a
        // waist.
        double lower = 2.2 * s, upper = 1.7 * s;
        // Two overlapping discs standing up (in the x-y plane), neck up, head at the top.
        v.CylinderZ(0, depth - 1, 0, lower, lower, body);
        v.CylinderZ(0, depth - 1, 0, lower * 2 + upper * 0.6, upper, body);
        v.CylinderZ(depth, depth, 0, lower * 1.6, Math.Max(0.6, upper * 0.45), Pal.W(Pal.Black));
        int neckTop = (int)Math.Round(lower * 2 + upper * 1.5 + 6 * s);
        // Half the neck's width: the neck is 2 * nw + 1 blocks wide, so it stays centred on x = 0
        // and is one block wide when nw is 0.
        int nw = Math.Max(0, (int)Math.Round(s * 0.3));
        v.Box(-nw, (int)(lower * 2 + upper), 0, nw, neckTop, depth - 1, neck);
        v.Box(-nw - 1, neckTop + 1, 0, nw + 1, neckTop + (int)(2 * s) + 1, depth - 1, Pal.W(Pal.Black));
        v.Box(-nw, (int)(lower * 0.7), depth, nw, (int)(lower * 0.7), depth, Pal.W(Pal.Black));
        // A stand so that it does not fall over.
        v.Box(-2 - (int)s, 0, -2, 2 + (int)s, 0, depth + 2, "steel");
        v.Clear(-1, 0, 0, 1, 0, depth - 1);
        v.Box(-1, 0, -2, 1, 0, -2, "steel");
    }

    public static void Piano(Vox v, Rng r, double k)
    {
        double s = 0.8 + 0.8 * k;
        int len = L(8 * s, 1, 6), dep = L(3 * s, 1, 2), h = L(5 * s, 1, 4), keyY = L(3 * s, 1, 2);
        string wood = r.Pick(Pal.W(Pal.Black), "spruce_planks", Pal.W(Pal.White), Pal.W(Pal.Red), "oak_planks");
        v.Box(0, 0, 0, len - 1, h - 1, dep - 1, wood);
        // Keyboard sticking out in front.
        int kd = Math.Max(1, dep / 2);
        v.Box(0, keyY - 1, dep, len - 1, keyY - 1, dep + kd, wood);
        // Skips the first and last column, which the wooden cheeks fill afterwards.
        for (int x = 1; x < len - 1; x++)
        {
            v.Box(x, keyY, dep, x, keyY, dep + kd - 1, Pal.W(Pal.White));
            // Gives the familiar groups of two and three black keys: columns 1, 2 and 4, 5, 6 have
            // one, 3 and 7 do not. They sit one layer up and only in the rear row, leaving white
            // visible in front when the keyboard is deeper than one row.
            if (x % 7 is 1 or 2 or 4 or 5 or 6)
            {
                v.Set(x, keyY + 1, dep, Pal.W(Pal.Black));
            }
        }

        v.Box(0, keyY, dep, 0, keyY + 1, dep + kd, wood);
        v.Box(len - 1, keyY, dep, len - 1, keyY + 1, dep + kd, wood);
        v.Box(1, keyY - 2, dep + kd, 1, 0, dep + kd, wood);
        v.Box(len - 2, keyY - 2, dep + kd, len - 2, 0, dep + kd, wood);
        v.Box(len / 2 - 2, keyY + 2, dep, len / 2 + 1, keyY + 3, dep, Pal.W(Pal.White));
        // Bench.
        int bz = dep + kd + 2;
        v.Box(len / 2 - 2, keyY - 1, bz, len / 2 + 1, keyY - 1, bz + 1, wood);
        v.Box(len / 2 - 2, 0, bz, len / 2 - 2, keyY - 2, bz, wood);
        v.Box(len / 2 + 1, 0, bz + 1, len / 2 + 1, keyY - 2, bz + 1, wood);
        v.Box(len / 2 - 2, 0, bz + 1, len / 2 - 2, keyY - 2, bz + 1, wood);
        v.Box(len / 2 + 1, 0, bz, len / 2 + 1, keyY - 2, bz, wood);
        v.Set(len - 2, h, 1, "lamp");
        v.Set(len - 2, h, 0, "gold");
    }

    public static void Hammer(Vox v, Rng r, double k)
    {
        double s = 0.8 + 0.9 * k;
        int handle = L(9 * s, 1, 6), hw = Math.Max(1, (int)Math.Round(s * 0.7));
        string grip = Pal.W(r.Pick(Pal.Red, Pal.Yellow, Pal.Blue, Pal.Orange, Pal.Black));
        string head = r.Pick("steel", "metal", "chrome");
        // Standing on its head, handle up, as a giant tool would.
        int hl = L(5 * s, 1, 3), hh = L(2.2 * s, 1, 2);
        // Both ends are included, so the head is hl + 1 blocks long: hl = 7 covers x -3 to 4. For
        // hh of 2 or more, the end plates added next each omit one row, the top on one side and
        // the bottom on the other, which bevels the ends.
        v.Box(-hl / 2, 0, 0, hl - hl / 2, hh - 1, hh - 1, head);
        v.Box(hl - hl / 2 + 1, 0, 0, hl - hl / 2 + 1, hh - 2 < 0 ? 0 : hh - 2, hh - 1, head);
        v.Box(-hl / 2 - 1, 1, 0, -hl / 2 - 1, hh - 1, hh - 1, head);
        int hz = (hh - hw) / 2;
        v.Box(0, hh, hz, hw - 1, hh + handle, hz + hw - 1, "oak_planks");
        // Replaces the upper end of the handle already placed. With handle = 15 the grip covers
        // the top six rows.
        v.Box(0, hh + handle - handle / 3, hz, hw - 1, hh + handle, hz + hw - 1, grip);
        if (k > 1.3)
        {
            // A couple of giant nails beside it.
            for (int i = 0; i < 2; i++)
            {
                // Starts beyond the hammer head, and the spacing of 3 keeps the nails' three-wide
                // tops from touching each other.
                int nx = hl + 2 + i * 3, nz = i * 2;
                v.Box(nx, 0, nz, nx, 3 + (int)k, nz, "chrome");
                v.Box(nx - 1, 4 + (int)k, nz - 1, nx + 1, 4 + (int)k, nz + 1, "chrome");
            }
        }
    }

    public static void Teddy(Vox v, Rng r, double k)
    {
        double s = 0.8 + 0.8 * k;
        string fur = Pal.W(r.Pick(Pal.Brown, Pal.Orange, Pal.Pink, Pal.White, Pal.Yellow, Pal.LightBlue));
        // White fur gets pink patches, since white ones would not show.
        string light = Pal.W(fur == Pal.W(Pal.White) ? Pal.Pink : Pal.White);
        string bow = Pal.W(r.Pick(Pal.Red, Pal.Blue, Pal.Purple, Pal.Green));
        double br = 2 * s, hr = 1.7 * s;
        double by = br;
        // Sitting body, legs forward, arms at the sides, head with ears and muzzle.
        v.Ellipsoid(0, by, 0, br, br * 1.05, br * 0.9, fur);
        v.Ellipsoid(0, by, br * 0.55, br * 0.6, br * 0.7, br * 0.4, light);
        foreach (int side in new[] { -1, 1 })
        {
            v.Ellipsoid(side * br * 0.6, br * 0.45, br * 0.9, br * 0.45, br * 0.45, br * 0.6, fur);
            v.Ellipsoid(side * br * 1.05, by + br * 0.2, br * 0.2, br * 0.4, br * 0.6, br * 0.4, fur);
        }

        // The centre is less than one head radius above the body's top, so the head sinks in
        // slightly and the two stay joined.
        double hy = by + br + hr * 0.7;
        v.Ellipsoid(0, hy, 0, hr, hr, hr * 0.9, fur);
        v.Ellipsoid(0, hy - hr * 0.35, hr * 0.8, hr * 0.45, hr * 0.35, hr * 0.3, light);
        v.Set(0, (int)Math.Round(hy - hr * 0.2), (int)Math.Round(hr * 1.1), Pal.W(Pal.Black));
        foreach (int side in new[] { -1, 1 })
        {
            v.Sphere(side * hr * 0.75, hy + hr * 0.8, 0, Math.Max(0.6, hr * 0.35), fur);
            int ex = (int)Math.Round(side * hr * 0.4), ey = (int)Math.Round(hy + hr * 0.25);
            int ez = (int)Math.Round(hr * 0.9);
            // Walks from the front towards the middle until it meets the head, so that the eye
            // replaces a surface block instead of floating before it. Starting at 3 with the
            // surface at 2, it steps once and stops. The head must already be in the grid, and ez
            // > 0 ends the search if nothing is found.
            while (ez > 0 && !v.Has(ex, ey, ez + 1) && !v.Has(ex, ey, ez))
            {
                ez--;
            }

            v.Set(ex, ey, ez + (v.Has(ex, ey, ez + 1) ? 1 : 0), Pal.W(Pal.Black));
        }

        int ny = (int)Math.Round(by + br * 0.95);
        v.Disc(0, ny, 0, Math.Max(1, br * 0.55), bow);
    }

    public static void Duck(Vox v, Rng r, double k)
    {
        double s = 0.8 + 0.9 * k;
        string body = Pal.W(r.Pick(Pal.Yellow, Pal.Yellow, Pal.Pink, Pal.LightBlue, Pal.White));
        double br = 2.2 * s;
        v.Ellipsoid(0, br * 0.7, 0, br * 1.3, br * 0.75, br, body);
        v.Ellipsoid(-br * 1.2, br * 1.1, 0, br * 0.35, br * 0.4, br * 0.3, body);
        // The duck faces +x: the head sits forward over the body, opposite the tail at negative x.
        double hr = 1.3 * s, hx = br * 0.7, hy = br * 1.4 + hr * 0.8;
        v.Sphere(hx, hy, 0, hr, body);
        int beakY = (int)Math.Round(hy - hr * 0.2);
        int bx = (int)Math.Round(hx + hr);
        int bw = Math.Max(0, (int)Math.Round(hr * 0.4));
        // The upper half of the beak reaches 0.7 of the head radius and the lower 0.5, both cut to
        // whole blocks. With k = 2 they extend 2 and 1 blocks past bx; at k = 1 both extend 1.
        v.Box(bx, beakY, -bw, bx + Math.Max(1, (int)(hr * 0.7)), beakY, bw, Pal.W(Pal.Orange));
        v.Box(bx, beakY - 1, -bw, bx + Math.Max(0, (int)(hr * 0.5)), beakY - 1, bw, Pal.W(Pal.Orange));
        int ey = (int)Math.Round(hy + hr * 0.25);
        foreach (int side in new[] { -1, 1 })
        {
            // Offsets of 0.4, 0.25 and 0.9 of the head radius add up to a distance of about 1.02
            // radii, so before rounding the eyes lie right at the surface.
            int ez = side * (int)Math.Round(hr * 0.9);
            int ex = (int)Math.Round(hx + hr * 0.4);
            v.Set(ex, ey, ez, Pal.W(Pal.Black));
        }

        if (k > 1.2)
        {
            // Sitting in a little pool.
            v.Disc(0, 0, 0, br * 1.9, "water");
        }
    }

    public static void ToyBlocks(Vox v, Rng r, double k)
    {
        int b = L(2 + 1.2 * k, 1, 2);
        int[] colours = [Pal.Red, Pal.Blue, Pal.Yellow, Pal.Green, Pal.Orange, Pal.Purple, Pal.Cyan];
        int count = Math.Clamp((int)Math.Round(3 + k * 2), 3, 10);
        // A pyramid of cubes, each a solid colour with a contrasting letter mark on its face.
        int row = (int)Math.Ceiling((Math.Sqrt(8 * count + 1) - 1) / 2);
        int placed = 0;
        for (int level = 0; level < row && placed < count; level++)
        {
            int n = row - level;
            for (int i = 0; i < n && placed < count; i++)
            {
                // Each level moves in by half a block pitch, so cubes rest across the gap below.
                // With b = 3 the pitch is 4, which puts level 0 at x 0, 4, 8 and level 1 at 2, 6.
                int x0 = i * (b + 1) + level * (b + 1) / 2, y0 = level * b;
                // Stepping by 3 through seven colours keeps neighbours different: the first three
                // cubes are red, green and cyan.
                string c = Pal.W(colours[(placed * 3 + level) % colours.Length]);
                v.Box(x0, y0, 0, x0 + b - 1, y0 + b - 1, b - 1, c);
                // Smaller cubes have no room for a mark inside a one-block border; at b = 3 it is
                // a single block on the front and on the right side.
                if (b >= 3)
                {
                    v.Box(x0 + 1, y0 + 1, b - 1, x0 + b - 2, y0 + b - 2, b - 1, Pal.W(Pal.White));
                    v.Box(x0 + b - 1, y0 + 1, 1, x0 + b - 1, y0 + b - 2, b - 2, Pal.W(Pal.White));
                }

                placed++;
            }
        }

        if (k > 1.4)
        {
            // A ball beside the stack.
            double br = b * 0.8;
            // The centre lies one radius plus one block left of the stack, so the ball ends near x
            // = -1 and does not touch the cubes.
            v.Sphere(-br - 1, br, b / 2.0, br, Pal.W(Pal.Red));
            // Cubes start at x = 0, so the x test selects the ball alone, and the height test
            // picks a band round its middle: rows 2 and 3 for b = 3, row 4 for b = 5. The list is
            // copied first because the loop writes to the same grid.
            foreach (var kv in v.Cells.Where(c => c.Key.X < -0.5 && c.Value == Pal.W(Pal.Red) && Math.Abs(c.Key.Y - br) < 0.8).Select(c => c.Key).ToList())
            {
                v.Set(kv.X, kv.Y, kv.Z, Pal.W(Pal.White));
            }
        }
    }
}
