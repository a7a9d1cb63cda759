using CubeCity.ContentGen.Shapes;

namespace CubeCity.ContentGen.Themes;

/// <summary>
/// Builds one model into an empty voxel model. <paramref name="k"/> is the model's scale: about
/// 1 for the smallest sensible version, larger for bigger ones; a builder derives all its
/// dimensions from it and every other choice from <paramref name="r"/>.
/// </summary>
public delegate void Builder(Vox v, Rng r, double k);

/// <summary>One kind of model of a theme (a cottage, a barn, …) with the scale range it supports.</summary>
public sealed record ModelType(string Name, Builder Build, double MinK = 0.6, double MaxK = 6, double Weight = 1);

public interface ITheme
{
    string Name { get; }

    IReadOnlyList<ModelType> Types { get; }
}

public static class Themes
{
    public static readonly IReadOnlyDictionary<string, ITheme> ByName = new ITheme[]
    {
        new Village(), new Town(), new City(), new Transport(), new Airport(), new Pier(), new Action(),
        new Kingdom(), new Space(), new Statues(), new Objects(),
    }.ToDictionary(t => t.Name);
}

/// <summary>Colour choices shared by the themes: bright, toy-like, and in combinations that go together.</summary>
public static class Pal
{
    public const int White = 0, LightGray = 1, Gray = 2, Black = 3, Red = 4, Orange = 5, Yellow = 6, Lime = 7,
        Green = 8, Cyan = 9, LightBlue = 10, Blue = 11, Purple = 12, Magenta = 13, Pink = 14, Brown = 15;

    public static readonly int[] Bright = [Red, Orange, Yellow, Lime, Green, Cyan, LightBlue, Blue, Purple, Magenta, Pink];

    public static readonly int[] Pastel = [White, Yellow, Pink, LightBlue, Lime, Orange, Cyan];

    /// <summary>Main colour, second colour and trim colour that look good together.</summary>
    public static readonly (int Main, int Second, int Trim)[] Schemes =
    [
        (Red, Yellow, White), (Blue, LightBlue, White), (Lime, Green, Yellow), (Pink, Magenta, White),
        (Orange, Red, Yellow), (Cyan, Blue, White), (Purple, Yellow, White), (Yellow, Orange, Red),
        (LightBlue, Blue, Yellow), (Green, Lime, White), (Magenta, Purple, Pink), (Red, White, Black),
        (Blue, Red, White), (Orange, Brown, Yellow), (White, Red, Blue), (Yellow, Blue, White),
    ];

    public static string W(int colour) => Catalogue.Wool(colour);

    public static string C(int colour) => Catalogue.Clay(colour);

    public static (string Main, string Second, string Trim) Scheme(Rng r, bool clay = false)
    {
        var s = r.Pick(Schemes);
        return clay ? (C(s.Main), C(s.Second), C(s.Trim)) : (W(s.Main), W(s.Second), W(s.Trim));
    }

    public static string BrightWool(Rng r) => W(r.Pick(Bright));

    /// <summary>Walls of houses: light, warm colours and natural materials.</summary>
    public static string HouseWall(Rng r) => r.Pick(
        C(White), C(Yellow), C(Pink), C(LightBlue), C(Orange), C(Lime), "birch_planks", "oak_planks", "bricks",
        "sandstone", C(Cyan), "quartz");

    public static string Roof(Rng r) => r.Pick("roof_tiles", "slate", "shingles", "roof_tiles", C(Red), C(Blue), C(Green), C(Brown), C(Gray), C(Orange));

    public static string Trim(Rng r) => r.Pick(C(White), "quartz", "oak_planks", "spruce_planks", C(Brown), "birch_planks");
}
