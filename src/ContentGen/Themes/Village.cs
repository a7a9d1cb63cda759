/*
 * Builds small country scenes out of named blocks. Types pairs each model name with a static
 * builder, which writes straight into the grid it is handed and returns nothing. The factor k
 * stretches the dimensions and, past fixed thresholds, adds extras such as a porch, silo or shed,
 * while r picks materials and variations. Builders share no state, but order counts inside each
 * one, because details such as doors and fruit go over cells laid earlier.
 */
using CubeCity.ContentGen.Shapes;
using static CubeCity.ContentGen.Shapes.Parts;

namespace CubeCity.ContentGen.Themes;

/// <summary>Country models: cottages, barns, wells, windmills, trees and fenced fields.</summary>
public sealed class Village : ITheme
{
    public string Name => "village";

    public IReadOnlyList<ModelType> Types { get; } =
    [
        new("cottage", Cottage, 0.05, 4, 1.8),
        new("barn", Barn, 0.1, 3.5),
        new("well", Well, 0.2, 4, 0.7),
        new("windmill", Windmill, 0.15, 3.5),
        new("tree", Tree, 0.3, 4, 0.9),
        new("farm", Farm, 0.1, 3.5),
        new("cart", Cart, 0.6, 3.5, 0.3),
    ];

    public static void Cottage(Vox v, Rng r, double k)
    {
        int w = L(4 + 3 * k, 1, 4) + r.Int(0, 1), d = L(3 + 2 * k, 1, 3) + r.Int(0, 1), h = L(2 + 1.3 * k, 1, 2);
        string wall = Pal.HouseWall(r), trim = r.Pick("oak_log", Pal.Trim(r)), roof = Pal.Roof(r);
        string door = r.Pick("spruce_planks", Pal.C(r.Pick(Pal.Bright)), "oak_planks");
        if (door == wall)
        {
            door = "spruce_planks";
        }

        int x1 = w - 1, z1 = d - 1;
        v.Walls(0, 0, 0, x1, h - 1, z1, wall);
        foreach (var (cx, cz) in new[] { (0, 0), (x1, 0), (0, z1), (x1, z1) })
        {
            v.Box(cx, 0, cz, cx, h - 1, cz, trim);
        }

        // Walls of five or more get two window rows: h = 5 gives rows 1 and 3. Lower walls get
        // one, and Min keeps it at row 0 when h is 1.
        var rows = h >= 5 ? new[] { 1, h - 2 } : [Math.Min(1, h - 1)];
        Windows(v, 0, 0, x1, z1, rows, r.Pick(2, 3), "glass", 1 + r.Int(0, 1));
        int doorX = w / 2;
        v.Box(doorX, 0, z1, doorX, Math.Min(1, h - 2), z1, door);
        // At h = 1 the box above is asked to end at -1, below its start, so this Set is what
        // guarantees a door cell. At h = 2 it only repeats the cell.
        if (h < 3)
        {
            v.Set(doorX, 0, z1, door);
        }

        // The chimney is measured from this returned height, so it must be built after the roof.
        int ridge = ProfileRoof(v, 0, 0, x1, z1, h, true, [0, 1], roof, r.Chance(0.5) ? wall : trim);
        if (k > 0.7)
        {
            int cx = r.Chance(0.5) ? 1 : x1 - 1;
            v.Box(cx, h, 1, cx, ridge + 1, 1, r.Pick("bricks", "cobblestone", "stone"));
        }

        if (k > 1.2)
        {
            // Porch roof over the door on two posts.
            v.Box(doorX - 1, h - 1, z1 + 1, doorX + 1, h - 1, z1 + 2, roof);
            v.Box(doorX - 1, 0, z1 + 2, doorX - 1, h - 2, z1 + 2, trim);
            v.Box(doorX + 1, 0, z1 + 2, doorX + 1, h - 2, z1 + 2, trim);
        }

        if (k > 1.7)
        {
            // A fenced garden with a path and a tree.
            int m = 3;
            // The front side lies two cells further out than the others, because a cottage this
            // large also has the porch reaching z1 + 2. The path starts just past the porch and
            // ends on the fence line itself.
            FenceRing(v, -m, -m, x1 + m, z1 + m + 2, 0, "fence", 2);
            for (int z = z1 + 3; z <= z1 + m + 2; z++)
            {
                v.Set(doorX, 0, z, "gravel");
            }

            RoundTree(v, r, -m + 2, 0, z1 + m, 1.3 + k * 0.3, r.Pick("leaves", Pal.W(Pal.Lime)));
        }
    }

    public static void Barn(Vox v, Rng r, double k)
    {
        int w = L(5 + 3.5 * k, 1, 5), d = L(4 + 2.5 * k, 1, 4), h = L(2 + 1.6 * k, 1, 3);
        string wall = r.Pick(Pal.C(Pal.Red), Pal.C(Pal.Red), Pal.C(Pal.Brown), "spruce_planks", Pal.C(Pal.Orange));
        string trim = r.Pick(Pal.C(Pal.White), "birch_planks", "quartz");
        string roof = r.Pick("slate", "shingles", Pal.C(Pal.Gray), "roof_tiles", Pal.C(Pal.Green));
        int x1 = w - 1, z1 = d - 1;
        v.Walls(0, 0, 0, x1, h - 1, z1, wall);
        foreach (var (cx, cz) in new[] { (0, 0), (x1, 0), (0, z1), (x1, z1) })
        {
            v.Box(cx, 0, cz, cx, h - 1, cz, trim);
        }

        // Big door on the gable end, framed in the trim colour with a cross brace.
        int dz0 = d / 2 - Math.Max(1, d / 4), dz1 = (d - 1) / 2 + Math.Max(1, d / 4);
        int dh = Math.Max(2, h - 1);
        // The two door ends add up to d - 1, which centres the door: d = 8 gives 2 to 5, and d = 7
        // gives 2 to 4.
        for (int z = dz0; z <= dz1; z++)
        {
            for (int y = 0; y < dh; y++)
            {
                bool frame = z == dz0 || z == dz1 || y == dh - 1;
                // A cell is on a diagonal when its share of the width equals its share of the
                // height; multiplying crosswise tests that in whole numbers. For a door from z = 2
                // to 5 with dh = 4, one diagonal takes (2,0), (3,1), (4,2), (5,3) and the other
                // mirrors it.
                bool brace = dz1 > dz0 + 1 && (z - dz0) * (dh - 1) == y * (dz1 - dz0) || (dz1 - z) * (dh - 1) == y * (dz1 - dz0);
                v.Set(x1, y, z, frame || brace ? trim : "spruce_planks");
            }
        }

        Windows(v, 0, 0, x1, z1, [h - 1], 3, trim, 2);

        // Gambrel roof: steep lower slopes, then a shallow top.
        int half = (d + 1) / 2 + 1;
        var insets = new List<int>();
        int e = 0;
        // The loop ends by the inset e, not by i. Below 45% of half, e grows by one on odd passes
        // only, so values come in pairs; after that it grows by two. For d = 8, half is 5 and the
        // list is 0, 0, 1, 1, 2, 2, 3, 5. With d = 5 the extra one per steep pass gives 0, 1, 3.
        for (int i = 0; e <= half; i++)
        {
            insets.Add(e);
            e += e < half * 0.45 ? (i % 2 == 0 ? 0 : 1) + (d <= 5 ? 1 : 0) : 2;
        }

        int top = ProfileRoof(v, 0, 0, x1, z1, h, true, [.. insets], roof, wall);
        v.Set(x1, h + 1, d / 2, "spruce_planks");

        if (k > 0.9)
        {
            // Hay bales by the door.
            for (int i = 0; i < r.Int(2, 4); i++)
            {
                int z = r.Int(-1, d);
                v.Add(x1 + 2 + r.Int(0, 1), 0, z, "hay");
            }
        }

        if (k > 1.3)
        {
            // A silo behind the barn.
            double sr = 1.2 + k * 0.6;
            int sh = top + r.Int(1, 4);
            // Taking the centre from the radius keeps the near side at z = -1.5 for any size,
            // clear of the wall at z = 0: k = 1.5 gives sr = 2.1 and sz = -3.6.
            double sz = -sr - 1.5;
            string silo = r.Pick("metal", Pal.C(Pal.LightGray), Pal.C(Pal.White), "bricks");
            v.CylinderY(sr + 0.5, sz, 0, sh, sr, silo, hollow: true);
            v.Ellipsoid(sr + 0.5, sh + 1, sz, sr, sr * 0.7, sr, r.Pick("metal", roof, Pal.C(Pal.Red)));
        }
    }

    public static void Well(Vox v, Rng r, double k)
    {
        double radius = 1.2 + 0.8 * k;
        int ring = k > 1.4 ? 3 : 2;
        int baseY = 0;
        string stone = r.Pick("cobblestone", "stone", "bricks", "sandstone", "granite");
        if (k > 1.1)
        {
            v.Disc(0, 0, 0, radius + 1.5 + k * 0.5, r.Pick("gravel", "grass", "cobblestone", "sand"));
            baseY = 1;
        }

        v.CylinderY(0, 0, baseY, baseY + ring - 1, radius, stone, hollow: true);
        v.Disc(0, baseY, 0, radius - 0.9, "water");
        int ri = (int)Math.Ceiling(radius);
        // With k = 1 the ring fills layers 0 and 1, the posts 2 to 4, and the beam lies at 4. The
        // block hung two below the beam stays above the ring, because postTop is at least baseY +
        // ring + 2.
        int postTop = baseY + ring + 2 + (int)(k * 0.8);
        string post = r.Pick("oak_log", "spruce_planks", "oak_planks");
        v.Box(-ri, baseY + ring, 0, -ri, postTop, 0, post);
        v.Box(ri, baseY + ring, 0, ri, postTop, 0, post);
        v.Box(-ri, postTop, 0, ri, postTop, 0, "spruce_planks");
        v.Set(0, postTop - 2, 0, r.Pick("oak_planks", "metal", "copper"));
        string roof = r.Pick("roof_tiles", "shingles", "thatch", Pal.C(Pal.Red), Pal.C(Pal.Blue));
        ProfileRoof(v, -ri, -1 - (int)(k * 0.4), ri, 1 + (int)(k * 0.4), postTop + 1, true, [0, 1], roof, "spruce_planks");
        if (k > 2)
        {
            for (int i = 0; i < 3; i++)
            {
                double a = r.Range(0, Math.PI * 2);
                int bx = (int)Math.Round(Math.Cos(a) * (radius + 2)), bz = (int)Math.Round(Math.Sin(a) * (radius + 2));
                v.Ellipsoid(bx, baseY + 0.5, bz, 1, 0.8, 1, "leaves");
            }
        }
    }

    public static void Windmill(Vox v, Rng r, double k)
    {
        int h = L(6 + 5 * k, 1, 5);
        double r0 = 1.4 + 0.9 * k, r1 = r0 * 0.62;
        string body = r.Pick(Pal.C(Pal.White), "sandstone", "cobblestone", "birch_planks", "bricks", Pal.C(Pal.LightGray));
        string roof = r.Pick("shingles", "roof_tiles", "slate", Pal.C(Pal.Red), Pal.C(Pal.Blue), "thatch");
        string sail = r.Pick("canvas", Pal.W(Pal.White), Pal.W(Pal.Red), Pal.W(Pal.Yellow), "canvas");
        v.Cone(0, 0, 0, h - 1, r0, r1, body, hollow: true);
        int front = (int)Math.Round(r0);
        // The rounded radius may miss the cells the cone really filled, so this walks inwards
        // until it meets one, or stops at 0. The door then lands in the shell.
        while (front > 0 && !v.Has(0, 0, front))
        {
            front--;
        }

        v.Box(0, 0, front, 0, 1, front, "spruce_planks");
        for (int y = 3; y < h - 2; y += 3)
        {
            // Radius at height y, interpolated from foot to top; 1.0 forces floating division.
            // With k = 1 and h = 11, y = 3 gives 2.04, so the same inward search starts at z = 2.
            int z = (int)Math.Round(r0 + (r1 - r0) * y / (h - 1.0));
            while (z > 0 && !v.Has(0, y, z))
            {
                z--;
            }

            v.Paint(0, y, z, "glass");
        }

        int capH = Math.Max(2, (int)Math.Round(r1 + 1));
        v.Cone(0, 0, h, h + capH - 1, r1 + 1, 0.3, roof);
        int hubY = h, hubZ = (int)Math.Round(r1) + 2;
        v.Box(0, hubY, (int)Math.Round(r1), 0, hubY, hubZ, "spruce_planks");
        int arm = L(h * 0.6, 1, 3);
        int width = Math.Max(1, (int)Math.Round(arm / 2.6));
        // Each direction is the previous one turned a quarter, (x, y) to (-y, x). The cloth offset
        // uses the same turn, so each sail spreads towards the next arm: on arm (1, 1) the first
        // cloth cell is one left and one up from the arm cell.
        int[][] dirs = [[1, 1], [-1, 1], [-1, -1], [1, -1]];
        foreach (var dir in dirs)
        {
            for (int t = 1; t <= arm; t++)
            {
                int ax = dir[0] * t, ay = hubY + dir[1] * t;
                v.Set(ax, ay, hubZ, "spruce_planks");
                if (t >= 2)
                {
                    // Cloth on one side of each arm, turning the same way round the hub.
                    for (int s = 1; s <= width; s++)
                    {
                        int sx = ax - dir[1] * s, sy = ay + dir[0] * s;
                        // Sails on the two arms with dir[0] = -1 spread downwards, so cloth that
                        // would reach layer 0 is left out.
                        if (sy > 0)
                        {
                            v.Add(sx, sy, hubZ, sail);
                        }
                    }
                }
            }
        }
    }

    public static void Tree(Vox v, Rng r, double k)
    {
        int kind = r.Int(0, 4);
        double size = 1 + 1.5 * k;
        double patch = Math.Max(1.5, size * 1.3);
        // The && skips the Chance draw unless kind is 1, so the draws made before the tree differ
        // by kind. The ground takes layer 0 and trees start on layer 1.
        v.Disc(0, 0, 0, patch, kind == 1 && r.Chance(0.4) ? "snow" : r.Pick("grass", "grass", "dirt"));
        switch (kind)
        {
            case 0:
                RoundTree(v, r, 0, 1, 0, size, "leaves");
                break;
            case 1:
                PineTree(v, 0, 1, 0, 0.6 + 0.9 * k, "pine_leaves", "oak_log", r.Chance(0.3) ? "snow" : null);
                break;
            case 2:
                RoundTree(v, r, 0, 1, 0, size, r.Pick(Pal.W(Pal.Orange), Pal.W(Pal.Yellow), Pal.W(Pal.Orange)));
                break;
            case 3:
                RoundTree(v, r, 0, 1, 0, size, r.Pick("leaves", Pal.W(Pal.Lime)), "birch_planks");
                break;
            default:
                RoundTree(v, r, 0, 1, 0, size, "leaves");
                string fruit = r.Pick(Pal.W(Pal.Red), Pal.W(Pal.Orange), Pal.W(Pal.Yellow), Pal.W(Pal.Pink));
                // ToList copies the keys first, because the loop writes to the grid it reads from.
                // Fruit replaces about one in eight of the leaf cells with nothing at x + 1, so
                // the crown keeps its shape.
                foreach (var cell in v.Cells.Where(c => c.Value == "leaves").Select(c => c.Key).ToList())
                {
                    if (r.Chance(0.12) && !v.Has(cell.X + 1, cell.Y, cell.Z))
                    {
                        v.Set(cell.X, cell.Y, cell.Z, fruit);
                    }
                }

                break;
        }

        if (k > 1.8)
        {
            // A bench or a stone ring under big trees.
            int bx = (int)Math.Round(patch) - 1;
            v.Box(bx, 1, -1, bx, 1, 1, "oak_planks");
        }
    }

    public static void Farm(Vox v, Rng r, double k)
    {
        int w = L(6 + 4 * k, 1, 5), d = L(5 + 3 * k, 1, 4);
        int x1 = w - 1, z1 = d - 1;
        v.Box(0, 0, 0, x1, 0, z1, "dirt");
        string[] crops = ["hay", "pumpkin", "melon", "leaves", Pal.W(Pal.Lime)];
        string a = r.Pick(crops), b = r.Pick(crops);
        for (int z = 1; z < z1; z += 2)
        {
            // Crops stand on odd rows with bare dirt between, and z / 2 alternates them: z = 1
            // gives a, 3 gives b, 5 gives a.
            string crop = (z / 2) % 2 == 0 ? a : b;
            for (int x = 1; x < x1; x++)
            {
                // The pattern covers both names before && applies, so pumpkins and melons stand on
                // odd x with leaves between them.
                if (crop is "pumpkin" or "melon" && (x % 2 == 0))
                {
                    v.Set(x, 1, z, "leaves");
                    continue;
                }

                v.Set(x, 1, z, crop);
            }
        }

        v.Box(0, 0, z1 + 1, x1, 0, z1 + 1, "grass");
        FenceRing(v, -1, -1, w, z1 + 2, 1, "fence", 2);
        // These four strips follow the rectangle given to FenceRing, but on layer 0, beyond the
        // edges of the dirt.
        v.Box(-1, 0, -1, w, 0, -1, "grass");
        v.Box(-1, 0, -1, -1, 0, z1 + 2, "grass");
        v.Box(w, 0, -1, w, 0, z1 + 2, "grass");
        v.Box(-1, 0, z1 + 2, w, 0, z1 + 2, "grass");

        // A scarecrow in the middle of the field.
        int sx = w / 2, sz = d / 2;
        // Row sz is planted when it is odd, so its middle is cleared before the post goes in.
        v.Clear(sx - 1, 1, sz, sx + 2, 1, sz);
        v.Box(sx, 1, sz, sx, 2, sz, "oak_log");
        v.Box(sx - 1, 3, sz, sx + 1, 3, sz, Pal.W(r.Pick(Pal.Blue, Pal.Red, Pal.Green)));
        v.Set(sx, 4, sz, "pumpkin");
        v.Set(sx, 5, sz, "hay");

        if (k > 1.2)
        {
            int sh = L(2 + k, 1, 2);
            int bx = x1 + 3;
            v.Walls(bx, 0, 0, bx + 3, sh - 1, 3, "spruce_planks");
            v.Box(bx + 3, 0, 1, bx + 3, 1, 2, "oak_log");
            ProfileRoof(v, bx, 0, bx + 3, 3, sh, false, [0, 1], r.Pick("shingles", "roof_tiles", "slate"), "spruce_planks");
        }
    }

    public static void Cart(Vox v, Rng r, double k)
    {
        int len = L(4 + 2.5 * k, 1, 4), wid = L(3 + 1.2 * k, 1, 3);
        double wr = 1.5 + 0.6 * k;
        // The rounded wheel radius serves as axle height, which puts the wheels' lowest cells near
        // layer 0: k = 1 gives wr = 2.1, axle 2 and bed 3.
        int axle = (int)Math.Round(wr);
        int bedY = axle + 1;
        string wood = r.Pick("oak_planks", "spruce_planks", "birch_planks");
        string side = r.Pick("spruce_planks", Pal.C(Pal.Red), Pal.C(Pal.Blue), Pal.C(Pal.Green));
        v.Box(0, bedY, 0, len - 1, bedY, wid - 1, wood);
        v.Walls(0, bedY + 1, 0, len - 1, bedY + 1, wid - 1, side);
        int wx = len / 2;
        v.WheelZ(wx, axle, -1, -1, wr, "spruce_planks", "oak_log");
        v.WheelZ(wx, axle, wid, wid, wr, "spruce_planks", "oak_log");
        v.Box(wx, axle, 0, wx, axle, wid - 1, "oak_log");
        string load = r.Pick("hay", "pumpkin", "melon", "hay", "oak_log");
        // The centre is the middle of the cell range and the radii stop short of the side boards:
        // len = 7 gives centre 3 and radius 2.7, so the load spans 0.3 to 5.7 between boards at 0
        // and 6.
        v.Ellipsoid((len - 1) / 2.0, bedY + 1.5, (wid - 1) / 2.0, len / 2.0 - 0.8, 0.8 + k * 0.5, wid / 2.0 - 0.8, load);
        int shaft = 2 + (int)Math.Round(k);
        v.Box(len, bedY, 0, len + shaft, bedY, 0, "oak_log");
        v.Box(len, bedY, wid - 1, len + shaft, bedY, wid - 1, "oak_log");
        v.Box(len + shaft, bedY, 0, len + shaft, bedY, wid - 1, "oak_log");
    }
}
