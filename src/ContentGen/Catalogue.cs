/*
 * Defines the block kinds once, as a table built when the class is first used, from which the JSON
 * catalogue and the materials are written. Build lists the plain kinds, the two thin ones, sixteen
 * wools, sixteen clays and the decorations, taking colours and excluded ids from the arrays above
 * it. Other code looks a kind up by name through Get, since an id alone does not tell the coloured
 * kinds apart. Colours are red, green, blue triples in 0..1, and decorations have none.
 */
namespace CubeCity.ContentGen;

public enum KindRole
{
    /// <summary>
    /// Has an id of its own and data 0, so the id alone finds it.
    /// </summary>
    Plain,
    /// <summary>
    /// Shares one id with fifteen other colours; the data value 0..15 tells them apart.
    /// </summary>
    Coloured,
    /// <summary>
    /// Built like a plain kind, but counts as see-through whatever its pattern.
    /// </summary>
    Thin,
    /// <summary>
    /// Carries an excluded id, an empty pattern and empty colour arrays, so it gets no material
    /// entry.
    /// </summary>
    Decoration,
}

/// <summary>One block kind: its catalogue entry and, for kinds that are built, its material.</summary>
public sealed record Kind(string Name, int Id, int Data, KindRole Role, string Pattern, float[] Color, float[] Accent)
{
    /// <summary>
    /// Decides what goes into materials.json; a decoration let through would be written there with
    /// empty colours.
    /// </summary>
    public bool Buildable => Role != KindRole.Decoration;

    /// <summary>Light passes through these, so cubes behind them stay visible.</summary>
    public bool SeeThrough => Role == KindRole.Thin || Pattern is "glass" || Name is "ice" or "crystal";
}

/// <summary>
/// The block catalogue and the materials of the game. Everything here is our own data: ids,
/// names, colours and the choice of pattern per kind.
/// </summary>
public static class Catalogue
{
    /// <summary>
    /// One id for the sixteen wool colours. An id-keyed table that keeps the last entry, as the one
    /// in Check does, ends up holding only brown wool, data 15.
    /// </summary>
    public const int WoolId = 35;
    public const int ClayId = 159;
    public const int FenceId = 85;
    public const int BarsId = 101;

    /// <summary>Kinds the building filter never builds; levels may still carry them as decoration.</summary>
    public static readonly int[] ExcludedIds =
    [
        6, 26, 32, 38, 50, 59, 63, 64, 65, 66, 68, 69, 72, 90, 97, 105, 115, 117, 119, 127, 131, 142,
        143, 144, 145, 148, 171, 177, 353,
    ];

    /// <summary>The sixteen colours of the coloured kinds, in data order 0..15.</summary>
    public static readonly (string Name, float[] Rgb)[] Colours =
    [
        ("white", [0.96f, 0.96f, 0.94f]),
        ("light_gray", [0.74f, 0.76f, 0.79f]),
        ("gray", [0.44f, 0.46f, 0.51f]),
        ("black", [0.16f, 0.16f, 0.20f]),
        ("red", [0.91f, 0.22f, 0.20f]),
        ("orange", [0.99f, 0.56f, 0.14f]),
        ("yellow", [1.00f, 0.84f, 0.20f]),
        ("lime", [0.58f, 0.86f, 0.22f]),
        ("green", [0.20f, 0.63f, 0.28f]),
        ("cyan", [0.12f, 0.76f, 0.78f]),
        ("light_blue", [0.46f, 0.72f, 0.97f]),
        ("blue", [0.20f, 0.38f, 0.85f]),
        ("purple", [0.55f, 0.30f, 0.78f]),
        ("magenta", [0.85f, 0.32f, 0.74f]),
        ("pink", [0.98f, 0.62f, 0.74f]),
        ("brown", [0.55f, 0.35f, 0.20f]),
    ];

    /// <summary>
    /// Paired by index with ExcludedIds, 29 entries each: "torch" gets id 6, "flower" 26, "plate"
    /// 353. An id added there needs a name at the same place here, or Build runs past the end of
    /// this array and the class fails to initialise.
    /// </summary>
    private static readonly string[] DecorationNames =
    [
        "torch", "flower", "sapling", "sign", "carpet", "lantern", "banner", "mushroom", "tall_grass",
        "vine", "candle", "flag", "ladder", "rope", "poster", "button", "lever", "chain", "shell",
        "pebble", "bush", "herb", "fern", "tulip", "rose", "daisy", "bell", "wreath", "plate",
    ];

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below
    /// Colours, ExcludedIds and DecorationNames, which Build reads, and above ByName, which reads
    /// it. Moved higher, Build would meet null arrays.
    /// </summary>
    public static readonly IReadOnlyList<Kind> Kinds = Build();

    /// <summary>
    /// When a name occurs twice the last entry wins, the same rule by which Check fills its name
    /// table; ToDictionary without the grouping would throw on a duplicate.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Kind> ByName =
        Kinds.GroupBy(k => k.Name).ToDictionary(g => g.Key, g => g.Last());

    /// <summary>
    /// Matches the exact name, case included. An unknown name throws, so a misspelt material stops
    /// the run instead of reaching the written levels.
    /// </summary>
    public static Kind Get(string name) =>
        ByName.TryGetValue(name, out var kind) ? kind : throw new KeyNotFoundException("unknown kind " + name);

    /// <summary>
    /// Takes an index into Colours, 0..15; anything else throws. Wool(4) gives "red_wool". The
    /// suffix must stay the one Build uses, or Get will not find the name.
    /// </summary>
    public static string Wool(int colour) => Colours[colour].Name + "_wool";

    public static string Clay(int colour) => Colours[colour].Name + "_clay";

    /// <summary>
    /// Turns 0..255 components into 0..1, so C(255, 230, 130) is about 1, 0.902, 0.51.
    /// </summary>
    private static float[] C(int r, int g, int b) => [r / 255f, g / 255f, b / 255f];

    /// <summary>
    /// The order of the list is the order of the written catalogue, and it decides which entry is
    /// the last for a repeated name or id.
    /// </summary>
    private static List<Kind> Build()
    {
        var list = new List<Kind>();
        void Plain(int id, string name, string pattern, float[] color, float[] accent) =>
            list.Add(new Kind(name, id, 0, KindRole.Plain, pattern, color, accent));

        // The ids skip 6, 26, 32, 38 and 50, which are excluded, and 35, which is wool. A new kind
        // must avoid these too: the filter goes by id, so a plain kind with an excluded id would
        // be dropped from every level.
        Plain(1, "stone", "stone", C(150, 152, 158), C(112, 114, 122));
        Plain(2, "grass", "grass", C(104, 184, 72), C(70, 140, 52));
        Plain(3, "dirt", "sand", C(140, 98, 64), C(108, 74, 48));
        Plain(4, "cobblestone", "cobble", C(136, 136, 140), C(92, 92, 98));
        Plain(5, "oak_planks", "planks", C(196, 150, 92), C(150, 108, 62));
        Plain(7, "spruce_planks", "planks", C(130, 92, 58), C(96, 66, 40));
        Plain(8, "birch_planks", "planks", C(226, 206, 156), C(186, 164, 116));
        Plain(9, "water", "water", C(64, 150, 230), C(140, 200, 250));
        Plain(10, "sand", "sand", C(238, 214, 150), C(214, 186, 120));
        Plain(11, "gravel", "cobble", C(160, 150, 140), C(120, 112, 104));
        Plain(12, "oak_log", "log", C(120, 86, 52), C(84, 58, 34));
        Plain(13, "leaves", "leaves", C(76, 168, 64), C(44, 122, 48));
        Plain(14, "pine_leaves", "leaves", C(46, 124, 78), C(28, 88, 56));
        Plain(15, "glass", "glass", C(170, 222, 246), C(240, 248, 252));
        Plain(16, "bricks", "bricks", C(186, 84, 62), C(226, 214, 200));
        Plain(17, "sandstone", "bricks", C(230, 204, 146), C(204, 174, 116));
        Plain(18, "snow", "plain", C(246, 250, 255), C(214, 226, 240));
        Plain(19, "ice", "glass", C(168, 210, 250), C(214, 236, 255));
        Plain(20, "gold", "metal", C(250, 200, 60), C(255, 236, 140));
        Plain(21, "metal", "metal", C(176, 184, 194), C(130, 138, 150));
        Plain(22, "steel", "metal", C(96, 104, 116), C(66, 72, 84));
        Plain(23, "copper", "metal", C(214, 122, 70), C(244, 170, 120));
        Plain(24, "lamp", "lamp", C(255, 230, 130), C(255, 250, 220));
        Plain(25, "roof_tiles", "tiles", C(196, 78, 56), C(148, 52, 40));
        Plain(27, "slate", "tiles", C(88, 98, 122), C(60, 68, 88));
        Plain(28, "thatch", "thatch", C(214, 178, 92), C(168, 132, 60));
        Plain(29, "hay", "thatch", C(238, 206, 88), C(196, 160, 56));
        Plain(30, "concrete", "plain", C(200, 200, 196), C(172, 172, 168));
        Plain(31, "asphalt", "sand", C(70, 72, 78), C(96, 98, 104));
        Plain(33, "marble", "stone", C(240, 238, 232), C(210, 206, 200));
        Plain(34, "granite", "stone", C(176, 120, 104), C(140, 92, 80));
        Plain(36, "obsidian", "stone", C(52, 40, 70), C(82, 66, 108));
        Plain(37, "quartz", "plain", C(244, 240, 234), C(220, 214, 204));
        Plain(39, "dark_glass", "glass", C(60, 96, 140), C(150, 176, 204));
        Plain(40, "rubber", "plain", C(44, 44, 50), C(70, 70, 78));
        Plain(41, "chrome", "metal", C(220, 226, 234), C(255, 255, 255));
        Plain(42, "solar_panel", "panel", C(40, 70, 150), C(150, 180, 230));
        Plain(43, "crystal", "glass", C(190, 130, 250), C(240, 220, 255));
        Plain(44, "lava", "water", C(250, 110, 30), C(255, 210, 80));
        Plain(45, "moon_rock", "cobble", C(186, 186, 198), C(146, 146, 160));
        Plain(46, "pumpkin", "stripes", C(240, 140, 30), C(200, 100, 20));
        Plain(47, "melon", "stripes", C(110, 180, 60), C(60, 120, 40));
        Plain(48, "bookshelf", "books", C(150, 106, 62), C(200, 70, 60));
        Plain(49, "shingles", "tiles", C(150, 100, 66), C(110, 70, 44));
        Plain(51, "canvas", "fabric", C(246, 240, 224), C(222, 212, 190));
        Plain(52, "carbon", "checker", C(56, 60, 70), C(80, 86, 98));
        Plain(53, "neon", "lamp", C(90, 240, 230), C(210, 255, 250));
        Plain(54, "chocolate", "tiles", C(112, 66, 40), C(84, 46, 28));
        Plain(55, "frosting", "plain", C(255, 214, 230), C(255, 236, 244));
        Plain(56, "tarmac", "road", C(84, 86, 92), C(240, 240, 240));

        list.Add(new Kind("fence", FenceId, 0, KindRole.Thin, "fence", C(190, 142, 86), C(140, 100, 56)));
        list.Add(new Kind("iron_bars", BarsId, 0, KindRole.Thin, "bars", C(120, 126, 138), C(170, 176, 188)));

        // The index becomes the data value, so the order of Colours fixes the number of each
        // colour: white is 0, red 4, brown 15. Reordering that array renumbers both the wools and
        // the clays.
        for (int d = 0; d < Colours.Length; d++)
        {
            var (name, rgb) = Colours[d];
            // The kind holds the very array that Colours holds, so writing to one would change the
            // other. The accent is a new array, 82% as bright.
            list.Add(new Kind(name + "_wool", WoolId, d, KindRole.Coloured, "fabric", rgb, Shade(rgb, 0.82f)));
        }

        for (int d = 0; d < Colours.Length; d++)
        {
            var (name, rgb) = Colours[d];
            // Clay is the matte, slightly earthy twin of wool: a little darker and less saturated.
            var clay = Mix(rgb, [0.72f, 0.56f, 0.46f], 0.18f);
            // Mixing 18% of a fixed tan pulls light colours down and dark ones up: the red
            // component of white goes from 0.96 to about 0.917, that of black from 0.16 to about
            // 0.261.
            list.Add(new Kind(name + "_clay", ClayId, d, KindRole.Coloured, "plain", clay, Shade(clay, 0.86f)));
        }

        // Decorations enter the catalogue so that their names resolve to an id, by which the
        // filter then drops them.
        for (int i = 0; i < ExcludedIds.Length; i++)
        {
            list.Add(new Kind(DecorationNames[i], ExcludedIds[i], 0, KindRole.Decoration, "", [], []));
        }

        return list;
    }

    /// <summary>
    /// Scales the three components alike into a new array; a factor from 0 to 1 keeps them within
    /// 0..1.
    /// </summary>
    private static float[] Shade(float[] c, float k) => [c[0] * k, c[1] * k, c[2] * k];

    /// <summary>
    /// Linear blend: t = 0 gives a, t = 1 gives b. The result is a new array, so the inputs stay
    /// unchanged.
    /// </summary>
    private static float[] Mix(float[] a, float[] b, float t) =>
        [a[0] + (b[0] - a[0]) * t, a[1] + (b[1] - a[1]) * t, a[2] + (b[2] - a[2]) * t];
}
