using System.Globalization;
using System.Numerics;

namespace CubeCity.Window.Tests;

/// <summary>
/// The cube editor with real clicks: a small house built on the plate by xdotool's mouse (drags for the floor,
/// clicks on the tops of cubes for the walls and the corners), saved with Ctrl+S, then played to its finish by the
/// autoplayer, collected and placed on the city map like any level.
/// </summary>
public sealed class EditorTests(VirtualDisplay display) : WindowTest("editor"), IClassFixture<VirtualDisplay>
{
    private readonly string? xdotool = GameProcess.FindOnPath("xdotool");

    [SkippableFact]
    public void A_house_built_with_clicks_is_saved_with_ctrl_s_played_collected_and_placed_on_the_map()
    {
        Skip.If(display.Display == null, display.Unavailable);
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        var data = Path.Combine(dir, "data");
        var log = Path.Combine(data, "cubecity.log");
        var file = Path.Combine(data, "models", "house.vox");
        // The script chooses each kind from the palette and waits while the test clicks; the waits are the sync points.
        var script = Path.Combine(dir, "house.txt");
        File.WriteAllText(script, """
            wait 2
            click Kind:oak_planks
            wait 10
            click Kind:bricks
            wait 10
            click Kind:red_clay
            wait 8
            key control+s
            wait 1
            key escape
            wait 4
            click AcceptButton
            wait 1
            click "house"
            wait 1
            click CollectButton
            wait 3
            key escape
            wait 2
            click MapButton
            wait 8
            exit
            """);
        using var game = GameProcess.Start(display.Display!, dir, GameProcess.Game, "--edit", file, "--script", script, "--autoplay", "40",
            "--data-dir", data, "--windowed", "540x960", "--verbose");

        var read = game.WaitForLog(log, "script line 3: wait 10", TimeSpan.FromSeconds(60));
        var view = View(log);
        var window = GameProcess.WindowId(display.Display!, xdotool!);
        // The floor: four rows of four oak planks, each row one drag across the plate, the farthest row first so
        // that no cube stands between the eye and the next row's start (the view looks from the low x and z side).
        for (var z = 8; z >= 5; z--) Drag(window, view.At(8.5f, 0, z + 0.5f), view.At(5.5f, 0, z + 0.5f));
        read = game.WaitForLog(log, "script line 5: wait 10", TimeSpan.FromSeconds(30), read);
        // The walls: a ring of bricks on the floor's edge, one click on the top of each edge plank.
        foreach (var (x, z) in Ring().OrderByDescending(c => c.X + c.Z)) Click(window, view.At(x + 0.5f, 1, z + 0.5f));
        read = game.WaitForLog(log, "script line 7: wait 8", TimeSpan.FromSeconds(30), read);
        // The corners: red clay on top of the four corner bricks.
        foreach (var (x, z) in new[] { (8, 8), (8, 5), (5, 8), (5, 5) }) Click(window, view.At(x + 0.5f, 2, z + 0.5f));

        var (code, output) = game.Wait(TimeSpan.FromSeconds(150));
        Assert.True(code == 0, "the script failed with " + code + ":\n" + output);
        Assert.DoesNotContain("[ERROR]", output);
        // Where a click went astray, the cells tell where (x, y, z: colour index).
        var cells = Game.Import.VoxFile.Read(File.ReadAllBytes(file)).Models[0].Voxels.Chunk(4).Select(v => $"{v[0]},{v[2]},{v[1]}:{v[3]}");
        Assert.True(output.Contains("saved model " + file + " (32 cubes)", StringComparison.Ordinal), string.Join(" ", cells));
        Assert.Contains("imported model house: 32 cubes", output);
        Assert.Contains("placed level result" + Game.App.ModelImporter.firstNumber, output);
        var saved = Game.Import.VoxFile.Read(File.ReadAllBytes(file)).Models[0];
        var kinds = new List<byte>();
        for (var i = 3; i < saved.Voxels.Length; i += 4) kinds.Add(saved.Voxels[i]);
        Assert.Equal([16, 12, 4], kinds.GroupBy(k => k).Select(g => g.Count()).OrderByDescending(n => n));
    }

    private static IEnumerable<(int X, int Z)> Ring()
    {
        for (var x = 5; x < 9; x++)
            for (var z = 5; z < 9; z++)
                if (x == 5 || x == 8 || z == 5 || z == 8) yield return (x, z);
    }

    /// <summary>Where the editor's grid lies on the screen, from its last "editor view" line.</summary>
    private sealed record GridView(Vector2 Origin, Vector2 X, Vector2 Y, Vector2 Z)
    {
        public Vector2 At(float x, float y, float z) => Origin + X * x + Y * y + Z * z;
    }

    private static GridView View(string log)
    {
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var line = new StreamReader(stream).ReadToEnd().Split('\n').Last(l => l.Contains("editor view: ", StringComparison.Ordinal));
        var n = line[(line.IndexOf("editor view: ", StringComparison.Ordinal) + 13)..]
            .Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(w => w is not ("x" or "y" or "z"))
            .Select(w => float.Parse(w, CultureInfo.InvariantCulture)).ToArray();
        return new GridView(new(n[0], n[1]), new(n[2], n[3]), new(n[4], n[5]), new(n[6], n[7]));
    }

    private void Click(string window, Vector2 p)
    {
        Xdotool("mousemove", "--window", window, P(p.X), P(p.Y));
        Xdotool("click", "1");
        Thread.Sleep(150);
    }

    private void Drag(string window, Vector2 from, Vector2 to)
    {
        Xdotool("mousemove", "--window", window, P(from.X), P(from.Y));
        Xdotool("mousedown", "1");
        Thread.Sleep(80);
        for (var i = 1; i <= 8; i++)
        {
            var p = Vector2.Lerp(from, to, i / 8f);
            Xdotool("mousemove", "--window", window, P(p.X), P(p.Y));
            Thread.Sleep(40);
        }
        Xdotool("mouseup", "1");
        Thread.Sleep(150);
    }

    private static string P(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private void Xdotool(params string[] args) => GameProcess.Tool(display.Display!, xdotool!, args);
}
