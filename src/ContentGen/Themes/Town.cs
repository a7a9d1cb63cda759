/*
 * Draws town buildings block by block into the voxel model it is handed, with y pointing up and
 * the ground at y = 0. Types pairs each builder with its scale range and weight; the builders keep
 * no state and do not call one another. A builder sizes itself from k, picks materials from r,
 * raises its main shape and then adds openings, roofs and extras. Blocks drawn later replace
 * earlier ones, so moving a step can bury a door or a window. Adding or moving a draw from r
 * changes the choices that follow it.
 */
using CubeCity.ContentGen.Shapes;
using static CubeCity.ContentGen.Shapes.Parts;

namespace CubeCity.ContentGen.Themes;

/// <summary>Town models: houses with roofs and chimneys, shops, churches, fountains, rows and a town hall.</summary>
public sealed class Town : ITheme
{
    public string Name => "town";

    /// <summary>
    /// The numbers are the smallest scale, the largest scale and the weight, which is 1 when left
    /// out. Thresholds on k inside a builder only matter if they fall within its range here.
    /// </summary>
    public IReadOnlyList<ModelType> Types { get; } =
    [
        new("house", House, 0.1, 4, 1.8),
        new("shop", Shop, 0.4, 4),
        new("church", Church, 0.4, 3.5),
        new("fountain", Fountain, 0.3, 4, 0.8),
        new("row", Row, 0.2, 3.5),
        new("hall", Hall, 0.5, 3.5, 0.7),
    ];

    /// <summary>A house of one or more storeys with a gable roof, chimney and door; big ones get a wing.</summary>
    public static void House(Vox v, Rng r, double k)
    {
        int w = L(4 + 3.2 * k, 1, 4) + r.Int(0, 1), d = L(4 + 2.2 * k, 1, 3) + r.Int(0, 1);
        // Storeys go up in steps: k = 0.8 gives one, k = 2 two and k = 3 three. The wing further
        // down relies on large k giving at least two.
        int storeys = k < 0.9 ? 1 : k < 2.2 ? 2 : 3;
        int storey = 3;
        // Each storey takes three layers, so two make h = 6. Below k = 0.6 the single storey loses
        // a layer and h is 2.
        int h = storeys * storey - (k < 0.6 ? 1 : 0);
        string wall = Pal.HouseWall(r), roof = Pal.Roof(r), trim = Pal.Trim(r);
        string door = Pal.C(r.Pick(Pal.Red, Pal.Blue, Pal.Green, Pal.Brown));
        int x1 = w - 1, z1 = d - 1;
        v.Walls(0, 0, 0, x1, h - 1, z1, wall);
        // A band of trim between storeys.
        for (int s = 1; s < storeys; s++)
        {
            // The band replaces the top wall layer of the storey below, at y = 2 and 5 for three
            // storeys, clear of the window rows at 1, 4 and 7.
            v.Walls(0, s * storey - 1, 0, x1, s * storey - 1, z1, trim);
        }

        var rows = Enumerable.Range(0, storeys).Select(s => s * storey + 1).Where(y => y < h).ToArray();
        Windows(v, 0, 0, x1, z1, rows, 2, "glass", 1);
        int doorX = w / 2;
        // Drawn after the windows so that the door wins its column. It is two blocks high, or one
        // when h is 2, which keeps the top wall layer whole.
        v.Box(doorX, 0, z1, doorX, Math.Min(1, h - 2), z1, door);
        bool alongX = w >= d;
        int ridge = ProfileRoof(v, 0, 0, x1, z1, h, alongX, [0, 1], roof, wall);
        if (k > 0.6)
        {
            // The draw chooses between the two gable ends. One Chance call runs whichever way the
            // ridge lies, so both layouts use up the same number of draws here.
            int cx = alongX ? (r.Chance(0.5) ? 1 : x1 - 1) : w / 2 + 1;
            int cz = alongX ? 1 : (r.Chance(0.5) ? 1 : z1 - 1);
            v.Box(cx, h, cz, cx, ridge + 1, cz, r.Pick("bricks", "cobblestone", Pal.C(Pal.Red)));
        }

        // The window faces +z, so it needs a roof that slopes that way, which is the alongX case,
        // and a house deep enough to set it one block behind the front wall.
        if (storeys >= 2 && alongX && d >= 5)
        {
            // A dormer window in the front slope.
            int y = h + 1;
            v.Box(doorX - 1, h, z1 - 1, doorX + 1, y, z1 - 1, wall);
            v.Set(doorX, y - 1, z1 - 1, "glass");
            v.Box(doorX - 2, y + 1, z1 - 1, doorX + 2, y + 1, z1 - 1, roof);
        }

        if (k > 1.6)
        {
            // A lower wing at the side with its own roof.
            int ww = Math.Max(3, w / 2), wh = h - storey;
            // At this scale h is 6 or 9, so wh is 3 or 6 and the wing keeps at least one storey.
            int wx0 = x1 + 1, wx1 = x1 + ww, wz1 = z1;
            // The wing's front is flush with the house and its back is set in: d = 8 gives z1 = 7
            // and wz0 = 1.
            int wz0 = z1 - Math.Max(3, d - 2);
            v.Walls(wx0, 0, wz0, wx1, wh - 1, wz1, wall);
            Windows(v, wx0, wz0, wx1, wz1, [1], 2, "glass", 1);
            ProfileRoof(v, wx0, wz0, wx1, wz1, wh, alongX, [0, 1], roof, wall);
        }

        if (k > 1.1)
        {
            // Front steps and a small balcony or porch.
            v.Box(doorX - 1, 0, z1 + 1, doorX + 1, 0, z1 + 1, r.Pick("stone", "cobblestone", "quartz"));
            if (storeys >= 2)
            {
                // The balcony floor is two blocks deep at y = 3, where the second storey begins,
                // and the fence stands on its outer edge.
                v.Box(doorX - 1, storey, z1 + 1, doorX + 1, storey, z1 + 1, trim);
                v.Box(doorX - 1, storey + 1, z1 + 2, doorX + 1, storey + 1, z1 + 2, "fence");
                v.Box(doorX - 1, storey, z1 + 2, doorX + 1, storey, z1 + 2, trim);
            }
        }
    }

    /// <summary>A shop with a flat roof, big windows, a striped awning and a coloured sign band.</summary>
    public static void Shop(Vox v, Rng r, double k)
    {
        int w = L(4 + 3.5 * k, 1, 4) + r.Int(0, 2), d = L(3 + 2 * k, 1, 3) + r.Int(0, 1), h = L(3 + 1.4 * k, 1, 3);
        string wall = r.Pick(Pal.HouseWall(r), "bricks", Pal.C(Pal.White));
        var (a, b, _) = Pal.Scheme(r);
        string sign = Pal.W(r.Pick(Pal.Bright));
        int x1 = w - 1, z1 = d - 1;
        v.Walls(0, 0, 0, x1, h - 1, z1, wall);
        // The flat roof fills the top layer inside the walls, so the parapet added later at y = h
        // stands one block above it.
        v.Box(1, h - 1, 1, x1 - 1, h - 1, z1 - 1, r.Pick("gravel", "slate", "asphalt"));
        // Shop window across the front, door in the middle.
        for (int x = 1; x < x1; x++)
        {
            for (int y = 0; y < Math.Min(2, h - 1); y++)
            {
                // The bottom row stays wall outside the door column, which gives the window a
                // sill.
                v.Set(x, y, z1, y == 0 && x != w / 2 ? wall : "glass");
            }
        }

        v.Box(w / 2, 0, z1, w / 2, 1, z1, "dark_glass");
        // With h = 4 the window row h - 2 is y = 2, the same layer as the sign band, so the band
        // has to come second to win on the front.
        if (h >= 4)
        {
            Windows(v, 0, 0, x1, z1, [h - 2], 2, "glass", 1);
            for (int x = 1; x < x1; x++)
            {
                v.Set(x, 2, z1, sign);
            }
        }

        // Awning: stripes along x, sloping down to the front.
        int ay = Math.Min(2, h - 1);
        for (int x = 0; x <= x1; x++)
        {
            string stripe = x % 2 == 0 ? a : b;
            v.Set(x, ay, z1 + 1, stripe);
            // The second strip lies one block lower and further out, which makes the slope;
            // smaller shops keep a flat awning.
            if (k > 1.2)
            {
                v.Set(x, ay - 1, z1 + 2, stripe);
            }
        }

        // Parapet and a sign on the roof.
        v.Walls(0, h, 0, x1, h, z1, r.Pick(wall, "quartz", "stone"));
        if (k > 0.8)
        {
            int sx0 = 1, sx1 = x1 - 1;
            v.Box(sx0, h + 1, z1, sx1, h + 1 + (k > 2 ? 1 : 0), z1, sign);
        }

        if (k > 1.6)
        {
            // Tables with umbrellas in front.
            for (int x = 1; x < x1 - 1; x += 4)
            {
                // The umbrella reaches from z1 + 3 to z1 + 5, so it just clears the awning, whose
                // outer strip is at z1 + 2.
                int z = z1 + 4;
                v.Set(x, 0, z, "spruce_planks");
                v.Box(x, 1, z, x, 2, z, "metal");
                // x runs 1, 5, 9 and so on, so x % 8 is 1 and 5 in turn and neighbouring umbrellas
                // alternate between a and b.
                v.Box(x - 1, 3, z - 1, x + 1, 3, z + 1, x % 8 == 1 ? a : b);
            }
        }
    }

    /// <summary>A church: a long nave with a steep roof and a tower with a spire at the front.</summary>
    public static void Church(Vox v, Rng r, double k)
    {
        int len = L(6 + 4 * k, 1, 5), wid = L(4 + 2 * k, 1, 3), h = L(3 + 1.5 * k, 1, 3);
        string wall = r.Pick("stone", "sandstone", Pal.C(Pal.White), "bricks", "quartz", "cobblestone");
        string roof = r.Pick("slate", "roof_tiles", Pal.C(Pal.Blue), Pal.C(Pal.Red), "copper");
        string spire = r.Pick(roof, "slate", "copper", Pal.C(Pal.Green));
        int x1 = len - 1, z1 = wid - 1;
        v.Walls(0, 0, 0, x1, h - 1, z1, wall);
        for (int x = 2; x < x1; x += 2)
        {
            v.Box(x, 1, 0, x, h - 2, 0, r.Chance(0.1) ? "crystal" : "glass");
            v.Box(x, 1, z1, x, h - 2, z1, "glass");
        }

        ProfileRoof(v, 0, 0, x1, z1, h, true, [0, 0, 1, 1, 2, 2, 3, 3, 4, 4], roof, wall, 1);
        // Tower at the +x end.
        int tw = Math.Max(3, wid / 2 + 1 + (wid % 2 == 0 ? 0 : 0));
        // Centres the tower on the nave: wid = 5 gives tw = 3 and z from 1 to 3. If wid - tw is
        // odd it sits half a block off, as with wid = 7, tw = 4 and z from 1 to 4.
        int tz0 = (wid - tw) / 2, tz1 = tz0 + tw - 1;
        int tx0 = len, tx1 = len + tw - 1;
        int th = h + L(4 + 3.5 * k, 1, 4);
        v.Walls(tx0, 0, tz0, tx1, th - 1, tz1, wall);
        // An even tower has no middle block, so its door is two wide: z from 1 to 4 puts it at 2
        // and 3.
        v.Box(tx1, 0, (tz0 + tz1) / 2, tx1, 1, (tz0 + tz1) / 2 + (tw % 2 == 0 ? 1 : 0), "spruce_planks");
        v.Set(tx1, th - 2, (tz0 + tz1) / 2, "dark_glass");
        v.Set((tx0 + tx1) / 2, th - 2, tz1, "dark_glass");
        if (k > 1.3)
        {
            // A clock face on the front.
            v.Set(tx1, th - 4, (tz0 + tz1) / 2, Pal.W(Pal.White));
            Battlements(v, tx0, tz0, tx1, tz1, th, wall);
        }

        v.HipRoof(tx0, tz0, tx1, tz1, th, spire, 0, solid: false);
        int top = th + tw / 2 + 1;
        int sx = (tx0 + tx1) / 2, sz = (tz0 + tz1) / 2;
        // An even width puts the centre between two blocks, hence the half-block shift: tx0 = 10
        // and tx1 = 13 give sx = 11 but a centre of 11.5.
        v.Cone(sx + (tw % 2 == 0 ? 0.5 : 0), sz + (tw % 2 == 0 ? 0.5 : 0), th, th + L(3 + 3.5 * k, 1, 4), tw / 2.0, 0.2, spire);
        // Measured once the spire stands, so the gold piece sits on the highest block whatever
        // height was reached. Anything taller must be drawn after this line.
        top = v.Bounds().MaxY;
        v.Box(sx, top + 1, sz, sx, top + 2, sz, "gold");
        v.Set(sx, top + 2, sz - 1, "gold");
        v.Set(sx, top + 2, sz + 1, "gold");
        if (k > 2)
        {
            // A graveyard fence and a path.
            FenceRing(v, -2, -3, tx1 + 3, z1 + 3, 0, "fence", 3);
        }
    }

    /// <summary>A round fountain: basin, water, a column with one or two bowls and a spout.</summary>
    public static void Fountain(Vox v, Rng r, double k)
    {
        double radius = 2 + 1.6 * k;
        string stone = r.Pick("marble", "stone", "sandstone", "quartz", "granite", Pal.C(Pal.White));
        string accent = r.Pick("gold", "copper", Pal.C(Pal.LightBlue), "marble", Pal.C(Pal.Pink));
        // Marble is in both lists. Gold is not among the stones, so the replacement still stands
        // out from the basin.
        if (accent == stone)
        {
            accent = "gold";
        }
        // Height at which the basin starts; paving underneath lifts everything above it by one.
        int baseY = 0;
        if (k > 1)
        {
            v.Disc(0, 0, 0, radius + 1.5, r.Pick("cobblestone", "gravel", "sandstone", "grass"));
            baseY = 1;
        }

        v.Disc(0, baseY, 0, radius, stone);
        v.CylinderY(0, 0, baseY + 1, baseY + 1 + (k > 2 ? 1 : 0), radius, stone, hollow: true);
        v.Disc(0, baseY + 1, 0, radius - 1, "water");
        int colTop = baseY + 3 + (int)(k * 1.2);
        // Drawn after the water because the column rises through the middle of the basin.
        v.Box(0, baseY + 1, 0, 0, colTop, 0, stone);
        double bowl = Math.Max(1, radius * 0.45);
        v.Disc(0, colTop, 0, bowl, accent);
        v.Disc(0, colTop + 1, 0, bowl, accent, hollow: true);
        // The bowl reaches 2 at about k = 1.53, where radius is 4.45; smaller ones get a rim but
        // no water.
        if (bowl >= 2)
        {
            v.Disc(0, colTop + 1, 0, bowl - 1, "water");
        }

        int top = colTop + 1;
        if (k > 1.4)
        {
            v.Box(0, colTop + 1, 0, 0, colTop + 3, 0, stone);
            v.Disc(0, colTop + 3, 0, Math.Max(1, bowl * 0.5), accent);
            top = colTop + 3;
        }

        v.Box(0, top + 1, 0, 0, top + 2, 0, "water");
        if (k > 2.2)
        {
            // Benches and lamps around the square.
            for (int i = 0; i < 4; i++)
            {
                // The eighth turn puts the posts on the diagonals: k = 3 gives radius 6.8, and 7.8
                // * 0.707 rounds to 6 on both axes.
                double a = i * Math.PI / 2 + Math.PI / 4;
                int bx = (int)Math.Round(Math.Cos(a) * (radius + 1)), bz = (int)Math.Round(Math.Sin(a) * (radius + 1));
                v.Box(bx, baseY, bz, bx, baseY + 2, bz, "steel");
                v.Set(bx, baseY + 3, bz, "lamp");
            }
        }
    }

    /// <summary>A row of narrow town houses in different colours and heights.</summary>
    public static void Row(Vox v, Rng r, double k)
    {
        // Math.Round takes halves to the even number, so k = 2.5 gives 4 houses and k = 3.5 gives
        // 6.
        int count = Math.Clamp((int)Math.Round(2 + k), 2, 6);
        int d = L(4 + 1.5 * k, 1, 4);
        int x = 0;
        var walls = new List<string>(Pal.Pastel.Select(c => Pal.C(c)));
        r.Shuffle(walls);
        string roof = Pal.Roof(r);
        for (int i = 0; i < count; i++)
        {
            int w = r.Int(3, 4) + (k > 2 ? 1 : 0);
            // Three layers per storey plus one: two storeys give h = 7, with window rows at y = 1
            // and 4.
            int h = 3 * r.Int(1, Math.Max(1, (int)Math.Round(1 + k * 0.7))) + 1;
            // There are seven pastel colours and at most six houses, so no wall colour repeats.
            string wall = walls[i % walls.Count];
            int x1 = x + w - 1, z1 = d - 1;
            v.Walls(x, 0, 0, x1, h - 1, z1, wall);
            for (int y = 1; y < h - 1; y += 3)
            {
                for (int wx = x + 1; wx < x1; wx++)
                {
                    v.Set(wx, y, z1, "glass");
                    v.Set(wx, y, 0, "glass");
                }
            }

            // The door follows the windows because its upper block replaces the glass at y = 1.
            v.Set(x + w / 2, 0, z1, Pal.C(r.Pick(Pal.Red, Pal.Blue, Pal.Green, Pal.Brown)));
            v.Set(x + w / 2, 1, z1, Pal.C(Pal.Brown));
            // Roofs alternate between a gable facing the street and a flat top with a cornice.
            if (r.Chance(0.6))
            {
                ProfileRoof(v, x, 0, x1, z1, h, false, [0, 1], roof, wall, 0);
            }
            else
            {
                v.Box(x, h, 0, x1, h, z1, Pal.C(Pal.White));
            }

            x += w;
        }
    }

    /// <summary>A town hall: a wide two-storey building with columns and a clock tower in the middle.</summary>
    public static void Hall(Vox v, Rng r, double k)
    {
        // The | 1 applies to w alone and makes it odd, so that w / 2 is a true middle: 14 becomes
        // 15, with mid = 7.
        int w = L(7 + 4 * k, 1, 7) | 1, d = L(4 + 2 * k, 1, 4), h = L(4 + 1.5 * k, 1, 4);
        string wall = r.Pick("sandstone", "bricks", Pal.C(Pal.White), "quartz", Pal.C(Pal.Yellow));
        string roof = Pal.Roof(r);
        int x1 = w - 1, z1 = d - 1;
        v.Walls(0, 0, 0, x1, h - 1, z1, wall);
        Windows(v, 0, 0, x1, z1, [1, h - 2], 2, "glass", 1);
        // Columns in front of the entrance.
        int mid = w / 2;
        for (int x = mid - 2; x <= mid + 2; x += 2)
        {
            v.Box(x, 0, z1 + 2, x, h - 1, z1 + 2, "quartz");
        }

        // The beam replaces the columns' top blocks and ties them to the front wall.
        v.Box(mid - 2, h - 1, z1 + 1, mid + 2, h - 1, z1 + 2, wall);
        v.Box(mid, 0, z1, mid, 1, z1, "spruce_planks");
        ProfileRoof(v, 0, 0, x1, z1, h, true, [0, 1], roof, wall);
        // Clock tower.
        int tz = d / 2;
        int th = h + L(4 + 2 * k, 1, 4);
        // The tower starts at y = h, inside the roof's space, so it has to be drawn after the
        // roof.
        v.Walls(mid - 1, h, tz - 1, mid + 1, th, tz + 1, wall);
        v.Set(mid, th - 1, tz + 1, Pal.W(Pal.White));
        v.Set(mid + 1, th - 1, tz, Pal.W(Pal.White));
        v.HipRoof(mid - 1, tz - 1, mid + 1, tz + 1, th + 1, roof, 1);
        // This is a fixed offset, not a measured one as in Church, so recheck it if the tower's
        // width or roof changes.
        v.Set(mid, th + 4, tz, "gold");
    }
}
