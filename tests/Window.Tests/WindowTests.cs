using CubeCity.Engine.Raylib.Drawing;

namespace CubeCity.Window.Tests;

/// <summary>Starts real executables in a real window on a virtual display and looks at their screenshots.</summary>
public sealed class WindowTests(VirtualDisplay display) : WindowTest("window"), IClassFixture<VirtualDisplay>
{
    [SkippableFact]
    public void The_backend_showcase_draws_sky_panels_and_lit_cubes()
    {
        Skip.If(display.Display == null, display.Unavailable);
        var shot = Path.Combine(dir, "showcase.png");

        var (code, output) = Run(GameProcess.Executable("bench", "RenderBench"), "--showcase", shot, "--frames", "20");

        Assert.True(code == 0, "showcase exited with " + code + ":\n" + output);
        var (w, h, rgba) = Screenshot.Read(shot);
        Assert.Equal((540, 960), (w, h));
        AssertNotBlank(w, h, rgba);
        // The top row is sky: blue clearly above red.
        var (r, _, b) = Pixel(w, rgba, w / 2, 2);
        Assert.True(b > r + 60, $"top of the picture is not sky blue (r {r}, b {b})");
    }

    /// <summary>The showcase's last frame after <paramref name="frames"/> frames, with its further options.</summary>
    private byte[] ShowcaseFrame(string name, int frames, params string[] options)
    {
        var shot = Path.Combine(dir, name + ".png");
        var (code, output) = Run(GameProcess.Executable("bench", "RenderBench"), ["--showcase", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), .. options]);
        Assert.True(code == 0, "showcase exited with " + code + ":\n" + output);
        var (w, h, rgba) = Screenshot.Read(shot);
        Assert.Equal((540, 960), (w, h));
        return rgba;
    }

    /// <summary>
    /// The showcase's clock stands still, so every frame after the first (which may meet the window still
    /// settling its size) is the same. The third frame draws every shape; by the thirtieth the still runs of
    /// the interface come from the pictures kept of them. Scrolled, its list's rows move up a whole number of
    /// pixels a frame, so by the thirtieth frame they are drawn from their pictures moved with them (and the
    /// header above them from its still picture); compared with the rows standing there, drawn shape by shape
    /// on the third frame.
    /// </summary>
    [SkippableTheory]
    [InlineData("still")]
    [InlineData("scrolled", "--scroll", "4")]
    public void An_interface_drawn_from_its_kept_pictures_looks_as_drawn_shape_by_shape(string name, params string[] scroll)
    {
        Skip.If(display.Display == null, display.Unavailable);
        var drawn = ShowcaseFrame(name + "-drawn", 3, [.. scroll, .. scroll.Length > 0 ? new[] { "--scrolled-frames", "30" } : []]);
        var kept = ShowcaseFrame(name + "-kept", 30, scroll);
        int worst = 0, far = 0;
        for (int i = 0; i < drawn.Length; i++)
        {
            int d = Math.Abs(drawn[i] - kept[i]);
            worst = Math.Max(worst, d);
            if (d > 2) far++;
        }
        // Premultiplied pictures round once more than direct drawing: a step or two on soft edges.
        Assert.True(worst <= 6 && far < 200, $"the kept pictures differ from the drawing: {far} channels off by more than 2, up to {worst}");
    }

    [SkippableFact]
    public void Cubes_kept_as_records_without_objects_are_drawn_exactly_as_cube_objects()
    {
        Skip.If(display.Display == null, display.Unavailable);
        byte[] Picture(string variant, params string[] extra)
        {
            var shots = Path.Combine(dir, variant);
            var (code, output) = Run(GameProcess.Executable("bench", "RenderBench"), ["--cubes", "3000", "--frames", "2", "--rounds", "1", "--shots", shots, .. extra]);
            Assert.True(code == 0, "RenderBench exited with " + code + ":\n" + output);
            var (w, h, rgba) = Screenshot.Read(Path.Combine(shots, "ours-3000.png"));
            AssertNotBlank(w, h, rgba);
            return rgba;
        }

        Assert.Equal(Picture("objects"), Picture("records", "--records"));
    }

    /// <summary>
    /// A small city whose screen cameras keep their picture, under an interface: case by case one thing
    /// changes (none, a sprite added, a lot recoloured, the camera moved by one pixel, a zoom step, a
    /// sprite's colour or pixels, a cube record added, the light turned, a label's text, a panel's colour, a
    /// button pressed, the window resized). The frame of the change must be drawn afresh and show it, and a
    /// still frame later, shown whole from the kept frame (3D and interface), must be the very pixels of the
    /// view drawn without keeping anything.
    /// </summary>
    [SkippableFact]
    public void A_view_shown_from_its_kept_picture_is_the_fresh_drawing_and_any_change_shows_at_once()
    {
        Skip.If(display.Display == null, display.Unavailable);
        var shots = Path.Combine(dir, "kept");
        var (code, output) = Run(GameProcess.Executable("bench", "RenderBench"), "--kept-image", shots);
        Assert.True(code == 0, "RenderBench exited with " + code + ":\n" + output);
        var lines = output.Split('\n').Where(l => l.Contains(": changed frame reused ")).Select(l => l.Trim()).ToList();
        Assert.Equal(13, lines.Count);
        byte[]? before = null;
        foreach (var line in lines)
        {
            var name = line[..line.IndexOf(':')];
            byte[] Picture(string kind) => Screenshot.Read(Path.Combine(shots, $"{name}-{kind}.png")).Rgba;
            var fresh = Picture("fresh");
            Assert.True(line.EndsWith("still frame reused True, composed True"), line);
            if (name != "still")
            {
                // A change in the interface alone keeps the cameras' picture but not the whole frame.
                Assert.True(line.Contains("composed False, still"), line);
                if (name is not ("label-text" or "panel-recoloured" or "button-pressed")) Assert.True(line.Contains("changed frame reused False"), line);
                Assert.False(before != null && before.AsSpan().SequenceEqual(fresh), name + ": the change does not show");
                Assert.False(before != null && before.AsSpan().SequenceEqual(Picture("changed")), name + ": the change does not show in its own frame");
            }
            // Resized, the interface is scaled: its outlined title is drawn as glyphs on that frame and from
            // its new picture after it, which differ in the last bits.
            if (name != "window-resized")
                Assert.True(fresh.AsSpan().SequenceEqual(Picture("changed")), name + ": the frame of the change is not the fresh drawing");
            Assert.True(fresh.AsSpan().SequenceEqual(Picture("kept")), name + ": the kept picture is not the fresh drawing");
            before = fresh;
        }
    }

    [SkippableFact]
    public void The_game_writes_a_screenshot_of_its_window()
    {
        Skip.If(display.Display == null, display.Unavailable);
        var shot = Path.Combine(dir, "game.png");

        var (code, output) = Run(GameProcess.Game, "--screenshot", shot, "--frames", "30", "--data-dir", Path.Combine(dir, "data"), "--scene", "0", "--windowed", "540x960");

        Assert.True(code == 0, "game exited with " + code + ":\n" + output);
        // A machine without a sound card: one line of the game's own, none of the sound library's.
        Assert.DoesNotContain("ALSA lib", output);
        var (w, h, rgba) = Screenshot.Read(shot);
        Assert.Equal((540, 960), (w, h));
        AssertNotBlank(w, h, rgba);
    }

    [SkippableFact]
    public void The_first_frame_fills_the_window_and_a_second_start_shows_the_same_frame_from_the_picture_cache()
    {
        Skip.If(display.Display == null, display.Unavailable);
        var data = Path.Combine(dir, "data");
        byte[] FirstFrame(string name)
        {
            var shot = Path.Combine(dir, name + ".png");
            var (code, output) = Run(GameProcess.Game, "--screenshot", shot, "--frames", "1", "--seed", "7", "--verbose", "--data-dir", data, "--windowed", "540x960");
            Assert.True(code == 0, "game exited with " + code + ":\n" + output);
            Assert.Contains("first frame after ", output);
            var (w, h, rgba) = Screenshot.Read(shot);
            Assert.Equal((540, 960), (w, h));
            // The window was shown at its size: the frame reaches the top left corner (sky, not the unfilled black).
            var (r, g, b) = Pixel(w, rgba, 4, 4);
            Assert.True(b > 150 && b > r + 60, $"the first frame does not fill the window (top left is {r},{g},{b})");
            return rgba;
        }

        var painted = FirstFrame("painted");
        var kept = Directory.GetFiles(Path.Combine(data, "cache", "pictures"));
        Assert.Contains(kept, f => Path.GetFileName(f).StartsWith("art_rays", StringComparison.Ordinal));
        Assert.Equal(painted, FirstFrame("cached"));
    }

    [SkippableFact]
    public void The_music_stream_is_opened_and_fed_on_a_sound_device()
    {
        Skip.If(display.Display == null, display.Unavailable);
        // The machines have no sound card: ALSA's null device takes the samples and plays them into nothing,
        // which is enough for the music stream to be opened and fed as on a real device.
        var home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default {\n  type null\n}\n");

        using var game = GameProcess.Start(new Dictionary<string, string> { ["HOME"] = home }, display.Display!, dir, GameProcess.Game,
            "--frames", "90", "--data-dir", Path.Combine(dir, "sound"), "--scene", "0", "--windowed", "540x960", "--verbose");
        var (code, output) = game.Wait(TimeSpan.FromMinutes(3));

        Assert.True(code == 0, "game exited with " + code + ":\n" + output);
        Skip.If(output.Contains("no audio device", StringComparison.Ordinal), "ALSA's null device could not be opened here:\n" + output);
        Assert.Contains("music stream opened: music/theme", output);
        var fed = System.Text.RegularExpressions.Regex.Match(output, @"music streams fed (\d+) times");
        Assert.True(fed.Success, output);
        Assert.True(int.Parse(fed.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 60, output);
    }

    [SkippableFact]
    public void A_level_of_about_a_thousand_cubes_builds_under_autoplay_to_its_collect_panel()
    {
        Skip.If(display.Display == null, display.Unavailable);
        var (level, cubes) = LevelNear(1000);
        var data = Path.Combine(dir, "level");
        // On a fresh save a tap places one cube, so at 60 taps a second the build takes cubes/60 s of game
        // time, and the collect panel is up about 1.5 s after the last landing. Script waits count game time,
        // so a slower machine only takes longer. A fresh save first asks for the privacy policy.
        double build = cubes / 60.0;
        var script = Path.Combine(dir, "level.txt");
        File.WriteAllText(script, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"""
            click AcceptButton
            wait {build * 0.4:F1}
            screenshot mid.png
            wait {build * 0.6 + 4:F1}
            screenshot collect.png
            exit
            """));

        var (code, output) = Run(GameProcess.Game, "--script", script, "--level", level, "--autoplay", "60", "--data-dir", data, "--windowed", "540x960");

        Assert.True(code == 0, "game exited with " + code + ":\n" + output);
        var log = File.ReadAllLines(Path.Combine(data, "cubecity.log"));
        var finishes = log.Count(l => l.Contains("] finished level #", StringComparison.Ordinal));
        Assert.True(finishes == 1, $"{level} ({cubes} cubes) logged its finish {finishes} times");
        Assert.DoesNotContain(log, l => l.Contains("[ERROR]", StringComparison.Ordinal));
        foreach (var shot in new[] { "mid.png", "collect.png" })
        {
            var (w, h, rgba) = Screenshot.Read(Path.Combine(dir, shot));
            Assert.Equal((540, 960), (w, h));
            AssertNotBlank(w, h, rgba);
        }
    }

    /// <summary>A picture is not blank when it has many colours and a good share of it differs from its commonest colour.</summary>
    private static void AssertNotBlank(int w, int h, byte[] rgba)
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < w * h; i++)
        {
            int c = rgba[4 * i] << 16 | rgba[4 * i + 1] << 8 | rgba[4 * i + 2];
            counts[c] = counts.GetValueOrDefault(c) + 1;
        }
        Assert.True(counts.Count > 200, $"only {counts.Count} colours: the picture is blank or nearly so");
        float commonest = counts.Values.Max() / (float)(w * h);
        Assert.True(commonest < 0.5f, $"{commonest:P0} of the picture is one colour");
    }

    private static (int R, int G, int B) Pixel(int w, byte[] rgba, int x, int y)
    {
        int i = 4 * (y * w + x);
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>The shipped level whose cube count (content/blocksCount.txt, "name:count,…") is closest to <paramref name="cubes"/>.</summary>
    private static (string Name, int Cubes) LevelNear(int cubes)
    {
        var text = File.ReadAllText(Path.Combine(GameProcess.RepositoryRoot(), "content", "blocksCount.txt"));
        var levels = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(e => e.Split(':'))
            .Where(p => p.Length == 2 && int.TryParse(p[1], System.Globalization.CultureInfo.InvariantCulture, out _))
            .Select(p => (Name: p[0], Cubes: int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();
        Assert.NotEmpty(levels);
        return levels.MinBy(l => Math.Abs(l.Cubes - cubes));
    }

    private (int Code, string Output) Run(string dll, params string[] args) => GameProcess.Run(display.Display!, dir, dll, args);
}
