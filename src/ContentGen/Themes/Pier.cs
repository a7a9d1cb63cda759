/*
 * Builds voxel models for a harbour theme. Types ties a model name to a static builder, which
 * receives a grid, a random source and a size factor k, and writes its cells into that grid. A
 * builder first turns k into whole-cell dimensions, then picks materials, then places parts
 * roughly from the ground up; where parts share cells, such as a door in a wall, the order of the
 * calls decides what shows. The floating craft start with Hull.Build, and the deck height it
 * returns is the base for the parts above. Builders keep no state between calls.
 */
using CubeCity.ContentGen.Shapes;
using static CubeCity.ContentGen.Shapes.Parts;

namespace CubeCity.ContentGen.Themes;

/// <summary>Harbour models: boats, sailing boats, ships, lighthouses and wooden piers. Bows point to +x.</summary>
public sealed class Pier : ITheme
{
    public string Name => "pier";

    public IReadOnlyList<ModelType> Types { get; } =
    [
        new("lighthouse", Lighthouse, 0.3, 4, 1.2),
        new("boat", Boat, 0.3, 4),
        new("sailboat", Sailboat, 0.3, 4),
        new("ship", Ship, 0.5, 5, 1.2),
        new("jetty", Jetty, 0.3, 4, 0.8),
    ];

    public static void Lighthouse(Vox v, Rng r, double k)
    {
        int h = L(7 + 7 * k, 1, 6);
        double r0 = 1.4 + 0.8 * k, r1 = r0 * 0.7;
        // Red is listed twice to weight the pick toward it; the second stripe colour is fixed to
        // white.
        string a = Pal.W(r.Pick(Pal.Red, Pal.Red, Pal.Blue, Pal.Green, Pal.Black)), b = Pal.W(Pal.White);
        // The floor of 2 keeps stripes at least two rows high and keeps the division by band below
        // from dividing by zero. With h 25 the band is 5 rows, giving five stripes that start and
        // end in colour a.
        int band = Math.Max(2, h / 5);
        int baseY = 0;
        if (k > 0.8)
        {
            // Rocks and a bit of sea around the foot.
            double rock = r0 + 1.5 + k;
            // Stone goes over the water in the same layer, so only a ring 1.5 wide stays wet. For
            // k 1, r0 is 2.2 and the radii are 6.2 for water, 4.7 for stone and 3.7 for the
            // cobbles one row up.
            v.Disc(0, 0, 0, rock + 1.5, "water");
            v.Disc(0, 0, 0, rock, "stone");
            v.Disc(0, 1, 0, rock - 1, "cobblestone");
            // The foot fills rows 0 and 1, so the tower has to start on row 2.
            baseY = 2;
        }

        for (int y = 0; y < h; y++)
        {
            // Linear taper from r0 at the bottom row to r1 at the top row. It needs h above 1,
            // because with a single row the division is 0 by 0 and the radius becomes NaN.
            double rr = r0 + (r1 - r0) * y / (h - 1.0);
            v.Disc(0, baseY + y, 0, rr, (y / band) % 2 == 0 ? a : b, hollow: true);
        }

        // The door is two cells high in the +z side of the wall, at x 0. It has to follow the
        // shaft loop, which would otherwise cover it with stripes.
        v.Box(0, baseY, (int)Math.Round(r0), 0, baseY + 1, (int)Math.Round(r0), "spruce_planks");
        // The shaft ends at row baseY + h - 1, so this is the first free row, used for the gallery
        // floor.
        int top = baseY + h;
        v.Disc(0, top, 0, r1 + 1, "steel");
        v.Disc(0, top + 1, 0, r1 + 1, "iron_bars", hollow: true);
        int lampH = Math.Max(1, (int)Math.Round(r1));
        v.CylinderY(0, 0, top + 1, top + lampH, Math.Max(0.8, r1 - 0.5), "lamp");
        // The roof starts one row above the lamp. With r1 1.54 the lamp fills top + 1 to top + 2
        // and the cone runs from top + 3 to top + 4.
        v.Cone(0, 0, top + lampH + 1, top + lampH + 1 + Math.Max(1, (int)r1), r1, 0.2, a);
        // A k this large has also passed the 0.8 test above, so baseY is 2 and the cottage stands
        // level with the tower's foot.
        if (k > 1.6)
        {
            // Keeper's cottage beside the tower.
            int cx = (int)Math.Round(r0) + 1, w = L(3 + k, 1, 4);
            v.Walls(cx, baseY, -2, cx + w, baseY + 2, 2, b);
            v.Set(cx + w, baseY, 0, "spruce_planks");
            v.Set(cx + w, baseY + 1, 0, "spruce_planks");
            ProfileRoof(v, cx, -2, cx + w, 2, baseY + 3, true, [0, 1], a, b);
        }
    }

    public static void Boat(Vox v, Rng r, double k)
    {
        int len = L(7 + 5 * k, 1, 6);
        double beam = 3 + 1.5 * k;
        int depth = L(2 + 0.8 * k, 1, 2);
        var (main, second, trim) = Pal.Scheme(r);
        // The returned deck row is the reference for the cabin, funnel and rails, so the hull must
        // be built before them.
        int deck = Hull.Build(v, len, beam, depth, main, r.Pick("oak_planks", "birch_planks", Pal.W(Pal.White)), second);
        // Wheelhouse toward the stern, with windows.
        int cx0 = (int)(len * 0.2), cx1 = cx0 + Math.Max(2, (int)(len * 0.3));
        int hw = Math.Max(1, (int)(beam / 2) - 1);
        int ch = L(2 + 0.8 * k, 1, 2);
        v.Walls(cx0, deck + 1, -hw, cx1, deck + ch, hw, r.Pick(Pal.W(Pal.White), trim));
        Windows(v, cx0, -hw, cx1, hw, [deck + ch - 1], 1, "glass", 1);
        v.Box(cx0, deck + ch + 1, -hw, cx1, deck + ch + 1, hw, second);
        v.Box(cx0 + 1, deck + ch + 2, 0, cx0 + 1, deck + ch + 3 + (int)k, 0, "steel");
        // Railing round the bow and a life ring.
        for (int x = cx1 + 1; x < len - 1; x++)
        {
            // Rails follow the hull's own outline. Below a half width of 1 both floors would give
            // z 0, so the test ends the two rails before they meet on the centre line.
            double w2 = Hull.HalfWidth(x, depth - 1, len, beam, depth);
            if (w2 >= 1)
            {
                v.Add(x, deck + 1, (int)Math.Floor(w2), "iron_bars");
                v.Add(x, deck + 1, -(int)Math.Floor(w2), "iron_bars");
            }
        }

        v.Set(cx0 - 1, deck + 1, 0, Pal.W(Pal.Orange));
    }

    public static void Sailboat(Vox v, Rng r, double k)
    {
        int len = L(7 + 4 * k, 1, 6);
        double beam = 2.5 + 1.2 * k;
        int depth = L(2 + 0.6 * k, 1, 2);
        var (main, second, _) = Pal.Scheme(r);
        int deck = Hull.Build(v, len, beam, depth, r.Pick(main, Pal.W(Pal.White), "oak_planks"), "oak_planks", second);
        int mastX = (int)(len * 0.55);
        int mastH = L(6 + 6 * k, 1, 6);
        v.Box(mastX, deck + 1, 0, mastX, deck + mastH, 0, "spruce_planks");
        // Mainsail behind the mast, jib in front: triangles in the x-y plane.
        string sail = r.Pick("canvas", Pal.W(Pal.White), Pal.W(Pal.White), second);
        for (int y = 0; y < mastH - 1; y++)
        {
            // Cells in this sail row, shrinking linearly to 0 toward the masthead. With mastX 6
            // and mastH 12, the bottom row has 5 cells (x 1 to 5) and row 6 has 2 (x 4 and 5).
            int back = (int)Math.Round((mastX - 1) * (1 - y / (double)(mastH - 1)));
            for (int x = mastX - back; x < mastX; x++)
            {
                // Canvas gets a light gray seam on rows 3, 7, 11 and so on; the other sail
                // materials stay plain.
                v.Set(x, deck + 2 + y, 0, y % 4 == 3 && sail == "canvas" ? Pal.W(Pal.LightGray) : sail);
            }

            int front = (int)Math.Round((len - 1 - mastX) * 0.9 * (1 - y / (double)(mastH - 1)));
            for (int x = mastX + 1; x <= mastX + front; x++)
            {
                // The jib takes the hull scheme's main colour and switches to white if the
                // mainsail already uses it.
                v.Set(x, deck + 2 + y, 0, main == sail ? Pal.W(Pal.White) : main);
            }
        }

        v.Box(1, deck + 1, 0, mastX - 1, deck + 1, 0, "spruce_planks");
        v.Set(mastX, deck + mastH + 1, 0, Pal.W(Pal.Red));
    }

    public static void Ship(Vox v, Rng r, double k)
    {
        int len = L(14 + 8 * k, 1, 12);
        double beam = 4 + 2 * k;
        int depth = L(3 + 1.2 * k, 1, 3);
        bool cruise = r.Chance(0.5);
        string hull = cruise ? Pal.W(Pal.White) : r.Pick(Pal.W(Pal.Red), Pal.W(Pal.Blue), Pal.W(Pal.Black), Pal.W(Pal.Green));
        string stripe = cruise ? Pal.W(r.Pick(Pal.Blue, Pal.Cyan, Pal.Red)) : Pal.W(Pal.White);
        int deck = Hull.Build(v, len, beam, depth, hull, cruise ? "oak_planks" : "steel", stripe);
        int hw = Math.Max(1, (int)(beam / 2) - 1);
        string funnel = Pal.W(r.Pick(Pal.Red, Pal.Yellow, Pal.Orange, Pal.Blue));
        if (cruise)
        {
            // Stacked decks of cabins with window rows.
            int decks = Math.Clamp((int)Math.Round(1 + k), 1, 5);
            int x0 = (int)(len * 0.12), x1 = (int)(len * 0.72);
            int y = deck + 1;
            // A storey takes three rows, two of cabin wall and one of ceiling. The next one starts
            // one cell further forward and ends two cells further back, which steps the decks more
            // strongly at the bow.
            for (int d = 0; d < decks; d++)
            {
                v.Walls(x0, y, -hw, x1, y + 1, hw, Pal.W(Pal.White));
                for (int x = x0 + 1; x < x1; x++)
                {
                    v.Set(x, y, -hw, "glass");
                    v.Set(x, y, hw, "glass");
                }

                v.Box(x0, y + 2, -hw, x1, y + 2, hw, d == decks - 1 ? Pal.W(Pal.LightBlue) : Pal.W(Pal.White));
                y += 3;
                x0 += 1;
                x1 -= 2;
                // This runs after the last but one storey is drawn, so just the top storey is
                // narrower. With a single deck the test would need d to be -1, and the full width
                // stays.
                if (d == decks - 2)
                {
                    hw = Math.Max(1, hw - 1);
                }
            }

            // The loop leaves y on the first row above the last roof, and x0 and x1 one step
            // further in, so the funnel stands centred on the top deck.
            int fx = (x0 + x1) / 2;
            v.Box(fx - 1, y, -1, fx + 1, y + 2 + (int)k, 1, funnel);
            v.Box(fx - 1, y + 3 + (int)k, -1, fx + 1, y + 3 + (int)k, 1, Pal.W(Pal.Black));
        }
        else
        {
            // Cargo ship: bridge at the stern, containers in stacks.
            int bx0 = 1, bx1 = Math.Max(3, (int)(len * 0.18));
            int bh = L(3 + 1.5 * k, 1, 3);
            v.Walls(bx0, deck + 1, -hw, bx1, deck + bh, hw, Pal.W(Pal.White));
            v.Box(bx0, deck + bh, -hw, bx1, deck + bh, hw, "glass");
            v.Box(bx0, deck + bh + 1, -hw - 1, bx1, deck + bh + 1, hw + 1, Pal.W(Pal.White));
            v.Box(bx0, deck + bh + 2, 0, bx0 + 1, deck + bh + 3 + (int)k, 0, funnel);
            int[] colours = [Pal.Red, Pal.Blue, Pal.Yellow, Pal.Green, Pal.Orange, Pal.LightBlue];
            int stack = Math.Clamp((int)Math.Round(1 + k * 0.8), 1, 4);
            // Containers are 3 long with a gap of 1. The bound subtracts 2 so that the far end x +
            // 2 stays below 80% of the length: with len 22 and bx1 3 they start at x 5, 9 and 13.
            for (int x = bx1 + 2; x < len * 0.8 - 2; x += 4)
            {
                for (int s = 0; s < stack; s++)
                {
                    for (int z = -hw; z <= hw; z += 2)
                    {
                        string c = Pal.W(colours[r.Int(0, colours.Length - 1)]);
                        // Containers are two cells wide and the last is cut at hw. With hw 2 the
                        // pairs are -2 to -1 and 0 to 1, then a single cell at 2.
                        v.Box(x, deck + 1 + s, z, x + 2, deck + 1 + s, Math.Min(hw, z + 1), c);
                    }
                }
            }

            v.Box((int)(len * 0.85), deck + 1, 0, (int)(len * 0.85), deck + 4 + (int)k, 0, "steel");
        }

        // A mast with a lamp near the bow.
        v.Set(len - 3, deck + 1, 0, "lamp");
    }

    public static void Jetty(Vox v, Rng r, double k)
    {
        int len = L(9 + 7 * k, 1, 8), wid = L(3 + 1 * k, 1, 3);
        int deckY = 2;
        string wood = r.Pick("oak_planks", "spruce_planks", "birch_planks");
        v.Box(-2, 0, -3 - (int)k, len + 2, 0, wid + 2 + (int)k, "water");
        // The beach replaces the water it overlaps and rises to deckY, so the sand is level with
        // the first deck board at x 0.
        v.Box(-3, 0, -3 - (int)k, -1, deckY, wid + 2 + (int)k, "sand");
        v.Box(0, deckY, 0, len - 1, deckY, wid - 1, wood);
        for (int x = 0; x < len; x += 3)
        {
            v.Box(x, 1, -1, x, deckY + 1, -1, "oak_log");
            v.Box(x, 1, wid, x, deckY + 1, wid, "oak_log");
        }

        // A hut at the end, lamps and a moored rowing boat.
        int hx = len - 3 - (int)(k * 0.8);
        int hh = 2 + (int)(k * 0.6);
        string hut = Pal.C(r.Pick(Pal.Red, Pal.Blue, Pal.White, Pal.Yellow));
        v.Walls(hx, deckY + 1, 0, len - 1, deckY + hh, wid - 1, hut);
        v.Box(hx, deckY + 1, wid / 2, hx, deckY + 2, wid / 2, "spruce_planks");
        ProfileRoof(v, hx, 0, len - 1, wid - 1, deckY + hh + 1, false, [0, 1], r.Pick("shingles", "roof_tiles", "slate"), hut);
        // Lamps stand every fourth cell along the z 0 edge and stop short of the hut: with hx 13
        // they are at x 2, 6 and 10.
        for (int x = 2; x < hx - 1; x += 4)
        {
            v.Box(x, deckY + 1, 0, x, deckY + 3, 0, "steel");
            v.Set(x, deckY + 4, 0, "lamp");
        }

        // Hull.Build takes no position, so the rowing boat is made in its own grid and then
        // stamped beside the deck. Its deck height is not needed, as nothing is built on it.
        var boat = new Vox();
        Hull.Build(boat, L(4 + 2 * k, 1, 4), 2.5, 2, Pal.W(r.Pick(Pal.Red, Pal.Yellow, Pal.White, Pal.Green)), "oak_planks");
        v.Stamp(boat, 1, 1, wid + 1);
        if (k > 1.5)
        {
            // Crates and a barrel stacked on the deck.
            v.Box(1, deckY + 1, wid - 2, 2, deckY + 2, wid - 1, "oak_planks");
            v.Set(4, deckY + 1, wid - 1, "spruce_planks");
        }
    }
}
