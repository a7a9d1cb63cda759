/*
 * Builds city models from cells and lists them in Types, where each name points to its static
 * builder. Sizes come from k and variety from r, and parts are written to v so that later ones
 * cover earlier ones. CityBlock sits on top of the rest: it has Apartments, Skyscraper or Tower
 * draw into a separate grid, then copies the result onto its own ground, cut to fit. Facade and
 * RoofStuff are helpers for Apartments. The same r runs through a whole model, so a changed number
 * of draws in one part alters the parts after it.
 */
using CubeCity.ContentGen.Shapes;
using static CubeCity.ContentGen.Shapes.Parts;

namespace CubeCity.ContentGen.Themes;

/// <summary>City models: apartment blocks, round towers, skyscrapers, bridges and whole city blocks.</summary>
public sealed class City : ITheme
{
    public string Name => "city";

    public IReadOnlyList<ModelType> Types { get; } =
    [
        new("apartments", Apartments, 0.2, 5, 1.4),
        new("tower", Tower, 0.2, 5),
        new("skyscraper", Skyscraper, 0.2, 5, 1.2),
        new("bridge", Bridge, 0.2, 5),
        new("block", CityBlock, 0.8, 4, 0.8),
    ];

    /// <summary>Glass in every other cell of the window rows of a box's walls (rows every `floor` cells).</summary>
    private static void Facade(Vox v, int x0, int y0, int z0, int x1, int y1, int z1, int floor, string glass, int every = 2)
    {
        for (int y = y0 + 1; y <= y1 - 1; y += floor)
        {
            for (int x = x0 + 1; x < x1; x++)
            {
                // Counts from the wall's own corner, so the pattern does not depend on where the
                // box stands. With x0 = 0 and x1 = 6, glass goes to x = 1, 3 and 5. The loops
                // leave out the corner columns, and a value of 1 for every fills the whole row
                // between them.
                if ((x - x0) % every != 0 || every == 1)
                {
                    v.Paint(x, y, z0, glass);
                    v.Paint(x, y, z1, glass);
                }
            }

            for (int z = z0 + 1; z < z1; z++)
            {
                if ((z - z0) % every != 0 || every == 1)
                {
                    v.Paint(x0, y, z, glass);
                    v.Paint(x1, y, z, glass);
                }
            }
        }
    }

    /// <summary>
    /// Expects the area inside the parapet and puts its things directly on level y. Narrow roofs
    /// may get nothing.
    /// </summary>
    private static void RoofStuff(Vox v, Rng r, int x0, int y, int z0, int x1, int z1)
    {
        // Water tank, vents and an antenna on flat roofs.
        if (x1 - x0 >= 4 && z1 - z0 >= 4)
        {
            // The tank stays at the low-z side and the vents at the high-z side. As the roof is at
            // least five cells deep here, they cannot meet.
            int tx = x0 + 1 + r.Int(0, Math.Max(0, (x1 - x0) / 2 - 2)), tz = z0 + 1;
            v.Box(tx, y, tz, tx + 1, y + 1, tz + 1, r.Pick("oak_planks", "metal", "steel"));
            v.Set(x1 - 1, y, z1 - 1, "metal");
            v.Set(x1 - 2, y, z1 - 1, "metal");
        }

        // The size test comes first, so r is not drawn from on a narrow roof.
        if (x1 - x0 >= 5 && r.Chance(0.5))
        {
            v.Box((x0 + x1) / 2, y, (z0 + z1) / 2, (x0 + x1) / 2, y + 2 + r.Int(0, 3), (z0 + z1) / 2, "steel");
        }
    }

    /// <summary>
    /// Raises a walled box two cells per floor, paints the windows, adds balconies, and then
    /// finishes the top in one of two ways depending on the number of floors.
    /// </summary>
    public static void Apartments(Vox v, Rng r, double k)
    {
        int w = L(4 + 3 * k, 1, 4) + r.Int(0, 2), d = L(4 + 2 * k, 1, 3) + r.Int(0, 1);
        int floors = L(2 + 2.5 * k, 1, 2);
        int fh = 2;
        int h = floors * fh + 1;
        // All arguments are evaluated before the choice is made, so the inner pastel pick uses up
        // a draw even when another material wins.
        string wall = r.Pick(Pal.C(r.Pick(Pal.Pastel)), "bricks", Pal.C(Pal.Red), Pal.C(Pal.Orange), Pal.C(Pal.LightBlue),
            Pal.C(Pal.Lime), "sandstone", Pal.C(Pal.Yellow), Pal.C(Pal.Cyan), "concrete");
        string band = r.Pick("concrete", Pal.C(Pal.White), "quartz", Pal.C(Pal.Gray));
        string balcony = r.Pick(band, Pal.C(r.Pick(Pal.Bright)));
        int x1 = w - 1, z1 = d - 1;
        v.Walls(0, 0, 0, x1, h - 1, z1, wall);
        v.Box(0, h - 1, 0, x1, h - 1, z1, band);
        for (int f = 1; f < floors; f++)
        {
            v.Walls(0, f * fh, 0, x1, f * fh, z1, band);
        }

        // Starting at -1 puts the first window row at y = 0 and the next at 2, 4 and so on. Those
        // are also the band rows, so the bands must be written before this call, which then breaks
        // them up with glass.
        Facade(v, 0, -1, 0, x1, h - 1, z1, fh, "glass");
        // Entrance and balconies on the front.
        v.Box(w / 2, 0, z1, w / 2, 0, z1, "dark_glass");
        v.Box(w / 2 - 1, 1, z1 + 1, w / 2 + 1, 1, z1 + 1, band);
        for (int f = 1; f < floors; f++)
        {
            // Balconies are two cells wide and repeat every four, at x = 1 to 2, 5 to 6 and so on.
            // As x stays below x1, the second cell does not pass the end of the wall.
            for (int x = 1; x < x1; x += 4)
            {
                v.Set(x, f * fh, z1 + 1, balcony);
                v.Set(x + 1, f * fh, z1 + 1, balcony);
                v.Add(x, f * fh + 1, z1 + 1, "iron_bars");
                v.Add(x + 1, f * fh + 1, z1 + 1, "iron_bars");
            }
        }

        if (floors <= 3)
        {
            // Low blocks get a pitched roof: from above they read as houses of flats, not as boxes.
            v.Clear(0, h - 1, 0, x1, h - 1, z1);
            // The flat slab is reduced to a ring at the same height, and the pitched roof starts
            // one row above it, at h. The return skips the parapet and roof fittings, which need a
            // flat top.
            v.Walls(0, h - 1, 0, x1, h - 1, z1, band);
            ProfileRoof(v, 0, 0, x1, z1, h, w >= d, [0, 1], r.Pick("roof_tiles", "slate", Pal.C(Pal.Red), Pal.C(Pal.Blue), Pal.C(Pal.Green)), wall);
            return;
        }

        v.Box(1, h - 1, 1, x1 - 1, h - 1, z1 - 1, r.Pick("gravel", "asphalt", "slate"));
        v.Walls(0, h, 0, x1, h, z1, band);
        // The bounds are pulled in by one cell, so the fittings stand inside the parapet written
        // just above.
        RoofStuff(v, r, 1, h, 1, x1 - 1, z1 - 1);
    }

    /// <summary>
    /// Stacks hollow rings around x = 0, z = 0, so half of the tower has negative coordinates. Each
    /// further section starts where y2 was left by the one before.
    /// </summary>
    public static void Tower(Vox v, Rng r, double k)
    {
        double radius = 2 + 1.4 * k;
        int h = L(8 + 8 * k, 1, 8);
        string glass = r.Pick("glass", "dark_glass", "glass");
        // Two of the five choices are bright colours, and both inner picks are drawn whichever one
        // is used.
        string frame = r.Pick("metal", Pal.C(Pal.White), "chrome", Pal.C(r.Pick(Pal.Bright)), Pal.C(r.Pick(Pal.Bright)));
        int bandEvery = r.Int(2, 3);
        for (int y = 0; y < h; y++)
        {
            v.Disc(0, y, 0, radius, y % bandEvery == 0 ? frame : glass, hollow: true);
        }

        v.Disc(0, h, 0, radius, frame);
        // A stepped crown and a spire.
        int y2 = h + 1;
        double rr = radius * 0.7;
        // Each step is two wall rows and a lid, hence the advance of 3. For k = 1 the radii are
        // 2.38 and about 1.43; a step that would fall below 1 is left out.
        for (int i = 0; i < 2 && rr >= 1; i++)
        {
            v.CylinderY(0, 0, y2, y2 + 1, rr, i == 0 ? glass : frame, hollow: true);
            v.Disc(0, y2 + 2, 0, rr, frame);
            y2 += 3;
            rr *= 0.6;
        }

        int spire = L(2 + k * 2, 1, 2);
        v.Box(0, y2, 0, 0, y2 + spire, 0, frame == "chrome" ? "steel" : "chrome");
        v.Set(0, y2 + spire + 1, 0, Pal.W(Pal.Red));
        // Low podium around the foot.
        if (k > 1.2)
        {
            v.CylinderY(0, 0, 0, 1, radius + 2, "concrete", hollow: true);
            // The lid is solid and runs through the tower at y = 2. Row 1 of the podium wall is
            // then turned to glass, which is why that disc comes last.
            v.Disc(0, 2, 0, radius + 2, "concrete");
            v.Disc(0, 1, 0, radius + 2, "glass", hollow: true);
        }
    }

    /// <summary>
    /// Builds upwards tier by tier, with y as the running height and x0, z0, x1, z1 as the current
    /// footprint. After the loop these values tell where the mast goes.
    /// </summary>
    public static void Skyscraper(Vox v, Rng r, double k)
    {
        int w = L(4 + 2.5 * k, 1, 4) + r.Int(0, 1), d = L(4 + 2 * k, 1, 4) + r.Int(0, 1);
        int tiers = k < 1 ? 1 : k < 2.5 ? 2 : 3;
        int h = L(8 + 9 * k, 1, 8);
        string glass = r.Pick("dark_glass", "glass", "dark_glass");
        string frame = r.Pick("steel", "metal", "chrome", Pal.C(Pal.White), Pal.C(Pal.Black), Pal.C(r.Pick(Pal.Bright)), "gold", "copper");
        int y = 0, x0 = 0, z0 = 0, x1 = w - 1, z1 = d - 1;
        for (int t = 0; t < tiers; t++)
        {
            // The first tier takes half of h, a middle one 30%, and the last whatever is left,
            // including the rows used by slabs. With h = 20 and three tiers the walls are 10, 6
            // and 2 rows high, and the top slab lies at y = 20.
            int th = t == tiers - 1 ? h - y : (int)(h * (t == 0 ? 0.5 : 0.3));
            for (int yy = y; yy < y + th; yy++)
            {
                // Counting from the tier's own base gives each tier a frame row at the bottom,
                // then two rows of glass.
                bool band = (yy - y) % 3 == 0;
                v.Walls(x0, yy, z0, x1, yy, z1, band ? frame : glass);
                // Corner columns.
                foreach (var (cx, cz) in new[] { (x0, z0), (x1, z0), (x0, z1), (x1, z1) })
                {
                    v.Set(cx, yy, cz, frame);
                }
            }

            y += th;
            v.Box(x0, y, z0, x1, y, z1, frame);
            // Stops adding tiers once the footprint is too small to shrink further. In that case y
            // still points at the slab, and the mast replaces its middle cell; otherwise y has
            // moved one row above it.
            if (x1 - x0 < 4 || z1 - z0 < 4)
            {
                break;
            }

            x0++;
            z0++;
            x1--;
            z1--;
            y++;
        }

        int cx0 = (x0 + x1) / 2, cz0 = (z0 + z1) / 2;
        v.Box(cx0, y, cz0, cx0, y + L(3 + 2 * k, 1, 3), cz0, "chrome");
        // Uses the same height expression as the mast, so the light lands directly on its tip;
        // change both together.
        v.Set(cx0, y + L(3 + 2 * k, 1, 3) + 1, cz0, Pal.W(Pal.Red));
        // Lobby.
        v.Box(w / 2 - 1, 0, d - 1, w / 2, 1, d - 1, "glass");
        v.Box(w / 2 - 2, 2, d, w / 2 + 1, 2, d, frame);
    }

    /// <summary>
    /// Lays water, banks and deck first, then supports the deck with either suspension cables or
    /// stone arches, and ends with the lamps. Railings and cables stand at z = -1 and z = wid, just
    /// outside the deck.
    /// </summary>
    public static void Bridge(Vox v, Rng r, double k)
    {
        int len = L(12 + 12 * k, 1, 12), wid = L(3 + 1.2 * k, 1, 3);
        int deckY = L(2 + 1.5 * k, 1, 2);
        string deck = r.Pick("asphalt", "tarmac", "oak_planks", "stone");
        string steel = r.Pick(Pal.C(Pal.Red), Pal.C(Pal.Orange), "steel", Pal.C(Pal.White), Pal.C(Pal.Blue), "metal");
        string pillar = r.Pick("stone", "concrete", "bricks", steel);
        int x1 = len - 1, z1 = wid - 1;
        // Water under the bridge, banks at both ends.
        v.Box(2, 0, -2, x1 - 2, 0, z1 + 2, "water");
        v.Box(0, 0, -2, 1, deckY - 1, z1 + 2, "grass");
        v.Box(x1 - 1, 0, -2, x1, deckY - 1, z1 + 2, "grass");
        v.Box(0, deckY, 0, x1, deckY, z1, deck);
        for (int x = 0; x <= x1; x++)
        {
            v.Set(x, deckY + 1, -1, "iron_bars");
            v.Set(x, deckY + 1, wid, "iron_bars");
        }

        // Short bridges fail the first test, which leaves r untouched and means they get arches.
        bool suspension = k > 0.8 && r.Chance(0.6);
        if (suspension)
        {
            int t1 = len / 4, t2 = x1 - len / 4;
            int th = deckY + L(4 + 4 * k, 1, 4);
            foreach (int tx in new[] { t1, t2 })
            {
                v.Box(tx, 0, -1, tx, th, -1, steel);
                v.Box(tx, 0, wid, tx, th, wid, steel);
                v.Box(tx, th, -1, tx, th, wid, steel);
                v.Box(tx, deckY + 4, -1, tx, deckY + 4, wid, steel);
            }

            // Main cables hang between the towers and down to the banks; hangers drop to the deck.
            foreach (int z in new[] { -1, wid })
            {
                for (int x = 0; x <= x1; x++)
                {
                    double cy;
                    if (x < t1)
                    {
                        // Outside the towers the cable is a straight line, from deckY + 1 at the
                        // end of the bridge up to th at the tower.
                        cy = deckY + 1 + (th - deckY - 1) * (x / (double)t1);
                    }
                    else if (x > t2)
                    {
                        cy = deckY + 1 + (th - deckY - 1) * ((x1 - x) / (double)(x1 - t2));
                    }
                    else
                    {
                        // Maps the stretch between the towers to -1 to 1, so that u * u gives a
                        // sag with its low point in the middle. With deckY = 4 and th = 12 the
                        // cable is at 12 at the towers, at 7.5 halfway in, which rounds to 8, and
                        // at 6 in the centre.
                        double u = (x - t1) / (double)(t2 - t1) * 2 - 1;
                        cy = deckY + 2 + (th - deckY - 2) * u * u;
                    }

                    int cyi = (int)Math.Round(cy);
                    v.Set(x, cyi, z, steel);
                    if (x > t1 && x < t2 && x % 2 == 0)
                    {
                        // The hanger ends one cell below the cable. Near the middle, where the
                        // cable is down at deckY + 2, the loop does not run at all.
                        for (int yy = deckY + 2; yy < cyi; yy++)
                        {
                            v.Set(x, yy, z, "iron_bars");
                        }
                    }
                }
            }
        }
        else
        {
            // Stone arches under the deck.
            int arches = Math.Max(2, len / 8);
            // Leaves out the two bank cells at each end and shares the rest equally. For len = 24
            // that makes three arches of about 6.67 cells.
            double span = (len - 4) / (double)arches;
            for (int a = 0; a < arches; a++)
            {
                double cx = 2 + span * (a + 0.5);
                for (int x = (int)(2 + span * a); x <= (int)(2 + span * (a + 1)); x++)
                {
                    double u = (x - cx) / (span / 2);
                    // top is the height of the opening, and the loop below fills the stone from
                    // there up to the deck. At the centre of an arch only the row under the deck
                    // is filled; at its edge the pillar goes down to y = 0. Cutting x to a whole
                    // number can push u past -1, so Math.Max keeps the root from becoming NaN.
                    int top = (int)Math.Round((deckY - 1) * Math.Sqrt(Math.Max(0, 1 - u * u)));
                    for (int y = top; y < deckY; y++)
                    {
                        v.Set(x, y, 0, pillar);
                        v.Set(x, y, z1, pillar);
                    }
                }
            }
        }

        // Street lamps along the deck.
        for (int x = 2; x < x1 - 1; x += 5)
        {
            v.Box(x, deckY + 1, 0, x, deckY + 2, 0, "steel");
            v.Set(x, deckY + 3, 0, "lamp");
        }
    }

    /// <summary>
    /// Divides a paved square into four plots, fills up to three with buildings and may turn the
    /// last into a park.
    /// </summary>
    public static void CityBlock(Vox v, Rng r, double k)
    {
        int size = L(10 + 7 * k, 1, 10);
        v.Box(0, 0, 0, size - 1, 0, size - 1, r.Pick("concrete", "stone", "asphalt"));
        int half = size / 2;
        // The plots leave a paved rim and a two-cell street between them. For size = 17, half is 8
        // and the plots cover 1 to 6 and 9 to 15 on each axis.
        var spots = new List<(int X, int Z, int W, int D)>
        {
            (1, 1, half - 2, half - 2), (half + 1, 1, size - half - 2, half - 2),
            (1, half + 1, half - 2, size - half - 2), (half + 1, half + 1, size - half - 2, size - half - 2),
        };
        r.Shuffle(spots);
        for (int i = 0; i < spots.Count; i++)
        {
            var (x, z, w, d) = spots[i];
            // Plots too small to build on stay paved. If the fourth one after the shuffle is
            // skipped here, the block has no park.
            if (w < 3 || d < 3)
            {
                continue;
            }

            if (i == 3)
            {
                // A small park with trees in one corner.
                v.Box(x, 0, z, x + w - 1, 0, z + d - 1, "grass");
                for (int t = 0; t < Math.Max(1, w * d / 16); t++)
                {
                    // The offsets keep each trunk position at least one cell in from the edge of
                    // the lawn. A plot of 6 by 7 gets two trees.
                    RoundTree(v, r, x + 1 + r.Int(0, Math.Max(0, w - 3)), 1, z + 1 + r.Int(0, Math.Max(0, d - 3)), 1.2 + k * 0.2, "leaves");
                }

                continue;
            }

            var b = new Vox();
            // Buildings are scaled down to suit a plot, and towers once more by 0.7 below.
            double kk = k * r.Range(0.5, 0.9);
            switch (r.Int(0, 2))
            {
                case 0: Apartments(b, r, kk); break;
                case 1: Skyscraper(b, r, kk); break;
                default: Tower(b, r, kk * 0.7); break;
            }

            var n = b.Normalised();
            var (ax, _, az, bx, _, bz) = n.Bounds();
            // Squeeze into the spot by cutting what sticks out.
            foreach (var kv in n.Cells)
            {
                int px = kv.Key.X - ax + x, pz = kv.Key.Z - az + z;
                // The building's lowest corner is moved to the corner of the plot, so only the two
                // far sides need this test. The height is not limited, and the + 1 below sets the
                // building on top of the paving.
                if (px < x + w && pz < z + d)
                {
                    v.Set(px, kv.Key.Y + 1, pz, kv.Value);
                }
            }

            _ = bx + bz;
        }
    }
}
