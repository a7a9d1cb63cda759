/*
 * Starts the real game repeatedly on a virtual display and checks how its window placement
 * survives between runs. One test chains its runs on a single data directory: xdotool resizes and
 * moves a live window, and each later start opens from what the run before saved, so the order of
 * its steps matters. The other plants a placement by hand before a single start. Two measures are
 * compared: the screenshot's size shows how the window opened, and window.json shows what was
 * saved.
 */
using System.Text.Json;
using CubeCity.Engine.Raylib.Drawing;

namespace CubeCity.Window.Tests;

/// <summary>The window opens where the player left it: size, place and full screen, kept from one clean exit to the next start.</summary>
public sealed class WindowMemoryTests(VirtualDisplay display) : WindowTest("windowmemory"), IClassFixture<VirtualDisplay>
{
    /// <summary>
    /// Null when the tool is not found, which skips only the test that moves a live window.
    /// </summary>
    private readonly string? xdotool = GameProcess.FindOnPath("xdotool");

    private string Data => Path.Combine(dir, "data");

    private string Placement => Path.Combine(Data, "window.json");

    [SkippableFact]
    public void Size_place_and_full_screen_come_back_at_the_next_start_and_windowed_overrides_one_run()
    {
        Skip.If(display.Display == null, display.Unavailable);
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");

        // The player moves and resizes the window while the game runs, then the game closes (its script ends it).
        var stay = Path.Combine(dir, "stay.txt");
        // The six seconds must outlast the search, the resize and the move below, because the exit
        // after them ends the game. The log line waited for quotes this script's first line, so
        // the two change together.
        File.WriteAllText(stay, "wait 6\nexit\n");
        using (var game = GameProcess.Start(display.Display!, dir, GameProcess.Game, "--data-dir", Data, "--script", stay))
        {
            // Logged from the frame loop: the window reads its events from here on.
            game.WaitForLog(Path.Combine(Data, "cubecity.log"), "script line 1: wait 6", TimeSpan.FromMinutes(1));
            var window = Search();
            GameProcess.Tool(display.Display!, xdotool!, "windowsize", window, "700", "500");
            GameProcess.Tool(display.Display!, xdotool!, "windowmove", window, "123", "77");
            var (code, output) = game.Wait(TimeSpan.FromMinutes(1));
            Assert.True(code == 0, output);
        }
        Assert.Equal((123, 77, 700, 500, false), Read());

        // Opened again it is that size, and there: closing it writes the same place back.
        Assert.Equal((700, 500), Shot("again"));
        Assert.Equal((123, 77, 700, 500, false), Read());

        // --windowed is for its run only.
        Assert.Equal((540, 960), Shot("windowed", "--windowed", "540x960"));
        // The run was 540x960, yet the file still says 700x500: the override is not saved.
        Assert.Equal((123, 77, 700, 500, false), Read());

        // Full screen is kept too, with the window's size for when it is left.
        var script = Path.Combine(dir, "full.txt");
        File.WriteAllText(script, "key f11\nwait 1\nexit\n");
        var (fullCode, fullOutput) = GameProcess.Run(display.Display!, dir, GameProcess.Game, "--data-dir", Data, "--script", script);
        Assert.True(fullCode == 0, fullOutput);
        Assert.Equal((123, 77, 700, 500, true), Read());
        // 1280x1400 is the screen VirtualDisplay gives its Xvfb server, so the picture covers the
        // screen although the saved size is still 700x500.
        Assert.Equal((1280, 1400), Shot("fullscreen"));
    }

    /// <summary>
    /// The cases are valid JSON larger than the screen, JSON cut off in mid-value, and JSON that
    /// parses but gives a 20x20 window.
    /// </summary>
    [SkippableTheory]
    [InlineData("""{"x":0,"y":0,"width":5000,"height":3000,"fullscreen":false}""", 1280, 1400, "does not fit the screen (1280x1400): it opens at 1280x1400")]
    [InlineData("""{"x":10,"y":10,"width":""", 540, 960, "cannot read the window's placement")]
    [InlineData("""{"x":10,"y":10,"width":20,"height":20}""", 540, 960, "has a size of 20x20")]
    public void A_saved_placement_too_large_is_fitted_to_the_screen_and_a_damaged_one_is_the_default(string saved, int width, int height, string message)
    {
        Skip.If(display.Display == null, display.Unavailable);
        Directory.CreateDirectory(Data);
        File.WriteAllText(Placement, saved);
        var shot = Path.Combine(dir, "shot.png");

        var (code, output) = GameProcess.Run(display.Display!, dir, GameProcess.Game, "--data-dir", Data, "--frames", "10", "--screenshot", shot);

        Assert.True(code == 0, output);
        // Two cases end at 540x960, so only the message tells which reason led there.
        Assert.Contains(message, output);
        var (w, h, _) = Screenshot.Read(shot);
        Assert.Equal((width, height), (w, h));
    }

    /// <summary>
    /// A missing file or property throws, so an incomplete save fails the test instead of reading
    /// as zeros.
    /// </summary>
    private (int X, int Y, int W, int H, bool Full) Read()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Placement));
        var r = doc.RootElement;
        return (r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(), r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(), r.GetProperty("fullscreen").GetBoolean());
    }

    /// <summary>
    /// Each call is a full start and exit on the shared data directory, so it can rewrite the
    /// placement that the next step reads.
    /// </summary>
    private (int, int) Shot(string name, params string[] more)
    {
        var shot = Path.Combine(dir, name + ".png");
        var (code, output) = GameProcess.Run(display.Display!, dir, GameProcess.Game, ["--data-dir", Data, "--frames", "10", "--screenshot", shot, .. more]);
        Assert.True(code == 0, output);
        var (w, h, _) = Screenshot.Read(shot);
        return (w, h);
    }

    private string Search()
    {
        var start = new System.Diagnostics.ProcessStartInfo(xdotool!, ["search", "--sync", "--name", "Cube City"]) { RedirectStandardOutput = true, UseShellExecute = false };
        // The test process may have no DISPLAY of its own when Xvfb was started for the run.
        start.Environment["DISPLAY"] = display.Display;
        using var p = System.Diagnostics.Process.Start(start)!;
        // With several matches the first window is taken; with none the line is null and the
        // assertion below fails.
        var id = p.StandardOutput.ReadLine();
        p.WaitForExit();
        Assert.False(string.IsNullOrWhiteSpace(id), "the game's window was not found");
        return id!.Trim();
    }
}
