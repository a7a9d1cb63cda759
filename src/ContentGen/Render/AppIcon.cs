using CubeCity.Game.Preview;

namespace CubeCity.ContentGen.Render;

/// <summary>
/// The game's own icon: a small cube house on its lawn with the next cube flying in, drawn by the model
/// renderer on a rounded sky tile. Every size is drawn at that size (supersampled), not scaled from
/// another, so the small ones stay crisp.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes desktops ask for, in pixels (square).</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The file of one size, relative to the content folder.</summary>
    public static string File(int size) => Path.Combine("icons", "app", "cubecity-" + size + ".png");

    public static void WriteAll(string content)
    {
        Directory.CreateDirectory(Path.Combine(content, "icons", "app"));
        foreach (var size in Sizes) System.IO.File.WriteAllBytes(Path.Combine(content, File(size)), Draw(size).ToPng());
    }

    public static Image Draw(int size)
    {
        int s = Math.Max(2, (int)Math.Ceiling(1024.0 / size));
        int n = size * s;
        var tile = Tile(n);
        // Below 32 pixels the flying cube and the lawn's edge would be a smudge: the house alone reads better.
        var cells = Model(small: size < 32);
        var model = new Image(n, n, ModelPreview.Render(cells, n, n, (int)(n * (size < 32 ? 0.14 : 0.17)), n, CataloguePalette.Instance));
        tile.Blit(model, 0, (int)(n * 0.02));
        return tile.Downsample(s);
    }

    /// <summary>The model: a lawn, white walls with a window row, a red roof, and a gold cube above it.</summary>
    private static PreviewCell[] Model(bool small)
    {
        var cells = new List<PreviewCell>();
        int lawn = small ? 0 : 1;
        for (int x = -lawn; x < 3 + lawn; x++)
            for (int z = -lawn; z < 3 + lawn; z++)
                cells.Add(new PreviewCell(x, 0, z, "lime_clay"));
        for (int y = 1; y <= 2; y++)
            for (int x = 0; x < 3; x++)
                for (int z = 0; z < 3; z++)
                {
                    bool window = !small && y == 2 && x == 1 && (z == 2 || z == 0);
                    bool door = !small && y == 1 && z == 2 && x == 1;
                    cells.Add(new PreviewCell(x, y, z, door ? "brown_clay" : window ? "light_blue_clay" : "white_clay"));
                }
        for (int x = 0; x < 3; x++)
            for (int z = 0; z < 3; z++)
                cells.Add(new PreviewCell(x, 3, z, "red_clay"));
        cells.Add(new PreviewCell(1, 4, 1, "red_clay"));
        if (!small) cells.Add(new PreviewCell(3, 6, 0, "yellow_clay"));
        return [.. cells];
    }

    /// <summary>A rounded square with a sky gradient and a light rim, on a transparent ground.</summary>
    private static Image Tile(int n)
    {
        var img = new Image(n, n);
        double inset = n * 0.04, radius = n * 0.2, rim = n * 0.025;
        (double R, double G, double B) top = (132, 214, 255), bottom = (46, 134, 222), rimColour = (236, 248, 255);
        for (int y = 0; y < n; y++)
        {
            double t = y / (double)(n - 1);
            for (int x = 0; x < n; x++)
            {
                double d = RoundedBoxDistance(x + 0.5, y + 0.5, inset, n - inset, radius);
                if (d > 0) continue;
                var c = d > -rim ? rimColour : (top.R + (bottom.R - top.R) * t, top.G + (bottom.G - top.G) * t, top.B + (bottom.B - top.B) * t);
                img.SetPixel(x, y, (byte)c.Item1, (byte)c.Item2, (byte)c.Item3);
            }
        }
        return img;
    }

    /// <summary>Signed distance from (x, y) to the edge of the rounded square from lo to hi (negative inside).</summary>
    private static double RoundedBoxDistance(double x, double y, double lo, double hi, double radius)
    {
        double c = (lo + hi) / 2, half = (hi - lo) / 2 - radius;
        double qx = Math.Abs(x - c) - half, qy = Math.Abs(y - c) - half;
        double outside = Math.Sqrt(Math.Pow(Math.Max(qx, 0), 2) + Math.Pow(Math.Max(qy, 0), 2));
        return outside + Math.Min(Math.Max(qx, qy), 0) - radius;
    }
}
