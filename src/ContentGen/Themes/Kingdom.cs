/*
 * Builds medieval models by writing named materials into a block grid. Types pairs a name with
 * each builder; a builder draws one stone, roof and flag material through Colours, works out its
 * dimensions from k, and then fills v. Castle, Gate and RoundTower share TowerAt for their towers,
 * while Castle and Keep finish with Flag. Later blocks replace earlier ones, so the order runs
 * from solid volumes to openings to trim, and a flag placed from the grid's bounds has to follow
 * the parts it must clear.
 */
using CubeCity.ContentGen.Shapes;
using static CubeCity.ContentGen.Shapes.Parts;

namespace CubeCity.ContentGen.Themes;

/// <summary>Medieval models: castles, keeps, walls with gates and round towers.</summary>
public sealed class Kingdom : ITheme
{
    public string Name => "kingdom";

    public IReadOnlyList<ModelType> Types { get; } =
    [
        new("castle", Castle, 0.4, 4, 1.5),
        new("keep", Keep, 0.3, 4),
        new("gate", Gate, 0.3, 4),
        new("round_tower", RoundTower, 0.3, 4),
    ];

    /// <summary>
    /// Tuple elements are evaluated left to right, so stone, roof and flag are drawn in that order.
    /// Reordering them, or adding a draw before them, changes what a given random sequence
    /// produces.
    /// </summary>
    private static (string Stone, string Roof, string Flag) Colours(Rng r) => (
        r.Pick("stone", "cobblestone", "sandstone", "bricks", "granite", "quartz", Pal.C(Pal.LightGray)),
        r.Pick(Pal.C(Pal.Blue), Pal.C(Pal.Red), "slate", Pal.C(Pal.Purple), Pal.W(Pal.Blue), Pal.W(Pal.Red), "roof_tiles"),
        Pal.W(r.Pick(Pal.Red, Pal.Yellow, Pal.Blue, Pal.Purple, Pal.Magenta)));

    /// <summary>
    /// The pole fills size + 2 blocks upwards from y, and the cloth is a square beside it that
    /// leaves the lowest and highest pole block bare. With size 2 the pole covers y to y + 3 and
    /// the cloth y + 1 to y + 2.
    /// </summary>
    private static void Flag(Vox v, int x, int y, int z, string flag, int size = 2)
    {
        v.Box(x, y, z, x, y + size + 1, z, "steel");
        v.Box(x + 1, y + 1, z, x + size, y + size, z, flag);
    }

    /// <summary>A round tower with battlements or a pointed roof; returns its top height.</summary>
    public static int TowerAt(Vox v, double cx, double cz, int y0, int h, double radius, string stone, string roof, string flag, bool pointed)
    {
        v.CylinderY(cx, cz, y0, y0 + h - 1, radius, stone, hollow: true);
        // Window rows start two above the base and stay below the top wall row, so a tower with h
        // of 3 or less gets none. With y0 = 1 and h = 7 the rows are 3 and 6.
        for (int y = y0 + 2; y < y0 + h - 1; y += 3)
        {
            v.Paint((int)Math.Round(cx), y, (int)Math.Round(cz + radius), "dark_glass");
            v.Paint((int)Math.Round(cx + radius), y, (int)Math.Round(cz), "dark_glass");
        }

        if (pointed)
        {
            // The roof height follows the diameter, so wide towers keep a steep cone. With radius
            // 1.9, y0 = 1 and h = 5, ch is 5, the cone spans y 6 to 11, and the flag block and the
            // returned height are both 12.
            int ch = (int)Math.Round(radius * 2 + 1);
            v.Cone(cx, cz, y0 + h, y0 + h + ch, radius + 1, 0.2, roof);
            v.Set((int)Math.Round(cx), y0 + h + ch + 1, (int)Math.Round(cz), flag);
            return y0 + h + ch + 1;
        }

        v.Disc(cx, y0 + h - 1, cz, radius + 1, stone);
        RoundBattlements(v, cx, cz, y0 + h, radius + 1, stone);
        return y0 + h;
    }

    public static void Castle(Vox v, Rng r, double k)
    {
        var (stone, roof, flag) = Colours(r);
        int size = L(10 + 8 * k, 1, 9), h = L(3 + 1.6 * k, 1, 3);
        int s1 = size - 1;
        // The ground lies at y = 0, so the walls, towers and gatehouse start at y = 1. Grass fills
        // two of the three slots in the draw.
        v.Box(-2, 0, -2, size + 1, 0, size + 1, r.Pick("grass", "grass", "dirt"));
        v.Walls(0, 1, 0, s1, h, s1, stone);
        Battlements(v, 0, 0, s1, s1, h + 1, stone);
        double tr = 1.4 + 0.5 * k;
        // Drawn once, so that the four corner towers and the keep share one roof style.
        bool pointed = r.Chance(0.6);
        foreach (var (cx, cz) in new[] { (0, 0), (s1, 0), (0, s1), (s1, s1) })
        {
            TowerAt(v, cx, cz, 1, h + 2 + (int)k, tr, stone, roof, flag, pointed);
        }

        // Gatehouse with a portcullis.
        int g = size / 2;
        // The block is filled solid first and the bars go into its outer face. The clear then
        // hollows only the two layers behind them, which also cuts the passage through the curtain
        // wall at s1.
        v.Box(g - 2, 1, s1 - 1, g + 2, h + 2, s1 + 1, stone);
        v.Box(g - 1, 1, s1 + 1, g + 1, 2 + (int)(k * 0.5), s1 + 1, "iron_bars");
        v.Clear(g - 1, 1, s1 - 1, g + 1, 2 + (int)(k * 0.5), s1);
        Battlements(v, g - 2, s1 - 1, g + 2, s1 + 1, h + 3, stone);
        v.Box(g - 1, 1, s1 + 2, g + 1, 1, s1 + 2 + (int)k, "spruce_planks");
        // The keep in the middle.
        int kw = Math.Max(3, size / 3), kh = h + L(3 + 3 * k, 1, 3);
        // The extra - 1 moves the keep one block off centre, away from the gatehouse in z. With
        // size 18 and kw 6 it covers 5 to 10 instead of 6 to 11.
        int k0 = (size - kw) / 2 - 1, k1 = k0 + kw - 1;
        v.Walls(k0, 1, k0, k1, kh, k1, stone);
        Windows(v, k0, k0, k1, k1, Enumerable.Range(1, kh / 3).Select(i => i * 3), 2, "dark_glass", 1);
        if (pointed)
        {
            v.HipRoof(k0, k0, k1, k1, kh + 1, roof, 1);
        }
        else
        {
            Battlements(v, k0, k0, k1, k1, kh + 1, stone);
            v.Box(k0, kh, k0, k1, kh, k1, stone);
        }

        // MaxY covers everything placed so far, towers included, so taller parts have to be added
        // before this call.
        Flag(v, (k0 + k1) / 2, v.Bounds().MaxY + 1, (k0 + k1) / 2, flag);
        if (k > 1.8)
        {
            // A moat round the walls.
            for (int x = -4; x <= size + 3; x++)
            {
                for (int z = -4; z <= size + 3; z++)
                {
                    // Skips the ground slab, which covers -2 to size + 1, and leaves a ring of
                    // water two blocks wide.
                    if (x < -2 || z < -2 || x > size + 1 || z > size + 1)
                    {
                        v.Set(x, 0, z, "water");
                    }
                }
            }

            // Bridges both water rows in front of the gate; it must follow the loop, which would
            // otherwise flood it.
            v.Box(g - 1, 0, size + 2, g + 1, 0, size + 3, "spruce_planks");
        }
    }

    public static void Keep(Vox v, Rng r, double k)
    {
        var (stone, roof, flag) = Colours(r);
        int w = L(5 + 3 * k, 1, 4), h = L(6 + 5 * k, 1, 5);
        int x1 = w - 1;
        v.Walls(0, 0, 0, x1, h - 1, x1, stone);
        v.Box(0, h - 1, 0, x1, h - 1, x1, stone);
        // Rows fall at 2, 5, 8 and so on, and the filter keeps them out of the solid slab at h -
        // 1. With h = 6 the candidates are 2 and 5, and only 2 remains.
        Windows(v, 0, 0, x1, x1, Enumerable.Range(1, h / 3).Select(i => i * 3 - 1).Where(y => y < h - 1), 2, "dark_glass", 1);
        v.Box(w / 2, 0, x1, w / 2, 1, x1, "spruce_planks");
        // Overhanging top with battlements and corner turrets.
        v.Box(-1, h, -1, w, h, w, stone);
        Battlements(v, -1, -1, w, w, h + 1, stone);
        if (k > 0.9)
        {
            foreach (var (cx, cz) in new[] { (-1, -1), (w, -1), (-1, w), (w, w) })
            {
                v.Box(cx, h + 1, cz, cx, h + 2, cz, stone);
                v.Set(cx, h + 3, cz, roof);
            }
        }

        if (r.Chance(0.5))
        {
            v.HipRoof(1, 1, x1 - 1, x1 - 1, h + 1, roof, 0);
        }

        Flag(v, w / 2, v.Bounds().MaxY + 1, w / 2, flag);
        // Banners hanging on the front.
        if (h > 8)
        {
            v.Box(1, h - 4, w, 1, h - 2, w, flag);
            v.Box(x1 - 1, h - 4, w, x1 - 1, h - 2, w, flag);
        }
    }

    public static void Gate(Vox v, Rng r, double k)
    {
        var (stone, roof, flag) = Colours(r);
        int len = L(12 + 8 * k, 1, 10), h = L(3 + 1.5 * k, 1, 3), th = 2;
        // A wall along x with a gatehouse flanked by two towers in the middle.
        v.Box(0, 0, 0, len - 1, h - 1, th - 1, stone);
        Battlements(v, 0, 0, len - 1, th - 1, h, stone);
        int g = len / 2;
        int gw = L(2 + 0.6 * k, 1, 2);
        double tr = 1.5 + 0.6 * k;
        int towerH = h + L(3 + 2 * k, 1, 2);
        bool pointed = r.Chance(0.5);
        // Each centre lies one tower radius beyond the gatehouse side, so the towers touch it
        // without narrowing the passage.
        TowerAt(v, g - gw - tr, 0.5, 0, towerH, tr, stone, roof, flag, pointed);
        TowerAt(v, g + gw + tr, 0.5, 0, towerH, tr, stone, roof, flag, pointed);
        v.Box(g - gw, 0, -1, g + gw, h + 1, th, stone);
        // Carves the passage right through the solid gatehouse, leaving side walls one block thick
        // and a lintel two blocks high. The bars start at y = 1 because the road takes y = 0.
        v.Clear(g - gw + 1, 0, -1, g + gw - 1, h - 1, th);
        for (int x = g - gw + 1; x <= g + gw - 1; x++)
        {
            v.Box(x, 1, th, x, h - 1, th, "iron_bars");
        }

        Battlements(v, g - gw, -1, g + gw, th, h + 2, stone);
        v.Box(g - 1, h + 2, th, g + 1, h + 3, th, flag);
        // A road through the gate.
        v.Box(g - gw + 1, 0, -3, g + gw - 1, 0, th + 3, "gravel");
        if (k > 1.5)
        {
            // End towers.
            TowerAt(v, 0, 0.5, 0, h + 2, tr * 0.8, stone, roof, flag, false);
            TowerAt(v, len - 1, 0.5, 0, h + 2, tr * 0.8, stone, roof, flag, false);
        }
    }

    public static void RoundTower(Vox v, Rng r, double k)
    {
        var (stone, roof, flag) = Colours(r);
        double radius = 1.8 + 1.1 * k;
        int h = L(7 + 6 * k, 1, 6);
        v.Disc(0, 0, 0, radius + 1.5, r.Pick("grass", "cobblestone", "dirt"));
        int top = TowerAt(v, 0, 0, 1, h, radius, stone, roof, flag, r.Chance(0.65));
        // Set into the wall after the tower is built, so that it replaces stone. It fills y 1 and
        // 2, just below the first window row at y = 3.
        v.Box(0, 1, (int)Math.Round(radius), 0, 2, (int)Math.Round(radius), "spruce_planks");
        if (k > 1.2)
        {
            // A balcony ring two thirds up.
            v.Disc(0, (int)(h * 0.65), 0, radius + 1, stone, hollow: true);
            v.Disc(0, (int)(h * 0.65) + 1, 0, radius + 1, "iron_bars", hollow: true);
        }

        _ = top;
    }
}
