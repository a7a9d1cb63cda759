/*
 * Starts the game, finds its window with xdotool and has xprop print the icon property as decimal
 * numbers. These are cut into icons keyed by size, the set of sizes is checked, and each icon is
 * compared pixel by pixel with the PNG of that size in the content folder.
 */
using System.Globalization;
using CubeCity.Engine.Raylib.Drawing;

namespace CubeCity.Window.Tests;

/// <summary>The window shows the game's own icon: read back from the window's icon property as a desktop reads it.</summary>
public sealed class IconTests(VirtualDisplay display) : WindowTest("icon"), IClassFixture<VirtualDisplay>
{
    [SkippableFact]
    public void The_window_carries_the_games_icon_in_every_size_it_offers()
    {
        Skip.If(display.Display == null, display.Unavailable);
        var xdotool = GameProcess.FindOnPath("xdotool");
        var xprop = GameProcess.FindOnPath("xprop");
        Skip.If(xdotool == null || xprop == null, "xdotool or xprop is missing (apt-get install xdotool x11-utils)");
        var data = Path.Combine(dir, "data");

        using var game = GameProcess.Start(display.Display!, dir, GameProcess.Game, "--data-dir", data, "--windowed", "540x960");
        game.WaitForLog(Path.Combine(data, "cubecity.log"), "scene loaded: 0 main", TimeSpan.FromMinutes(1));
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Display };
        var (_, window) = Command.Run(xdotool!, ["search", "--sync", "--name", "Cube City"], TimeSpan.FromSeconds(30), env);
        // The limit must hold the whole property: the seven sizes expected below come to 90190
        // numbers. Of several window ids, one a line, the first is used.
        var (code, printed) = Command.Run(xprop!, ["-len", "4000000", "-id", window.Trim().Split('\n')[0], "-notype", "-f", "_NET_WM_ICON", "32c", "=$0+\\n", "_NET_WM_ICON"], TimeSpan.FromSeconds(30), env);
        Assert.True(code == 0, printed);

        // The property is a run of icons, each its width, its height and that many ARGB pixels.
        var values = printed[(printed.IndexOf('=', StringComparison.Ordinal) + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(v => uint.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var icons = new Dictionary<int, uint[]>();
        // A 16 px icon takes 2 + 256 = 258 values, so the one after it starts at 258.
        for (var at = 0; at + 2 <= values.Length;)
        {
            int w = (int)values[at], h = (int)values[at + 1];
            // Checked before slicing, so a cut-off property fails with this message and not with a
            // range exception.
            Assert.True(w == h && at + 2 + w * h <= values.Length, "a broken icon of " + w + "x" + h + " at " + at + " of " + values.Length + ": " + printed[..Math.Min(200, printed.Length)]);
            icons[w] = values[(at + 2)..(at + 2 + w * h)];
            at += 2 + w * h;
        }
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], icons.Keys.Order());

        // Each is the picture the content holds for that size.
        foreach (var (size, argb) in icons)
        {
            var (pw, ph, rgba) = Screenshot.Read(Path.Combine(GameProcess.RepositoryRoot(), "content", "icons", "app", "cubecity-" + size + ".png"));
            Assert.Equal((size, size), (pw, ph));
            // Alpha is the top byte of an ARGB number but the fourth of the picture's RGBA bytes:
            // 0x80FF0000 matches 255, 0, 0, 128. Where alpha is 0 on both sides, the colours may
            // differ.
            var differing = Enumerable.Range(0, size * size).Count(i =>
                (argb[i] >> 24) != rgba[4 * i + 3] || (rgba[4 * i + 3] > 0 && (((argb[i] >> 16) & 0xFF) != rgba[4 * i] || ((argb[i] >> 8) & 0xFF) != rgba[4 * i + 1] || (argb[i] & 0xFF) != rgba[4 * i + 2])));
            Assert.True(differing == 0, size + " px icon: " + differing + " pixels differ from the content's picture");
        }
    }
}
