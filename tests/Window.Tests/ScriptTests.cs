/*
 * Drives the game through whole sessions with scripts of clicks, keys, waits and screenshots, one
 * command a line, and judges each run by its exit code, its output and the files it wrote. Each
 * test writes its script into the test folder and hands it to Run, which returns once the game has
 * ended. The scripts meant to succeed finish with exit, so no signal is needed. Run takes the
 * display for granted, so a test must skip itself first when there is none.
 */
using CubeCity.Engine.Raylib.Drawing;

namespace CubeCity.Window.Tests;

/// <summary>The game in a real window driven by --script: the whole loop of play, and a script with a mistake.</summary>
public sealed class ScriptTests(VirtualDisplay display) : WindowTest("script"), IClassFixture<VirtualDisplay>
{
    [SkippableFact]
    public void A_script_plays_from_the_groups_screen_through_a_level_to_the_next_one()
    {
        Skip.If(display.Display == null, display.Unavailable);
        var script = Path.Combine(dir, "loop.txt");
        File.WriteAllText(script, """
            # accept the policy, pick the village and its first level, let autoplay build it
            click AcceptButton
            wait 3.5
            screenshot groups.png
            click "Village"
            wait 1
            click "1"
            click CollectButton
            wait 2.5
            screenshot next.png
            click NextLevelCard
            wait 1.5
            screenshot building.png
            key escape
            wait 1
            exit
            """);

        var (code, output) = Run("--script", script, "--autoplay", "40", "--data-dir", Path.Combine(dir, "data"), "--windowed", "540x960");

        Assert.True(code == 0, "the script failed with " + code + ":\n" + output);
        Assert.DoesNotContain("[ERROR]", output);
        foreach (var shot in new[] { "groups.png", "next.png", "building.png" })
        {
            var (w, h, rgba) = Screenshot.Read(Path.Combine(dir, shot));
            Assert.Equal((540, 960), (w, h));
            // A pixel is four bytes; alpha is dropped and the distinct colours are counted. A
            // window of a single colour would give 1, far below the 201 needed.
            Assert.True(rgba.Chunk(4).Select(p => (p[0], p[1], p[2])).Distinct().Count() > 200, shot + " is nearly blank");
        }
        // The file holds one record per line. The two names mean "Level passed" and "Level end/New
        // level chosen", so the run must both complete a level and pick the next one.
        var analytics = File.ReadAllLines(Path.Combine(dir, "data", "analytics.jsonl"));
        Assert.Contains(analytics, l => l.Contains("\"Уровень пройден\""));
        Assert.Contains(analytics, l => l.Contains("\"Конец уровня/Выбран новый уровень\""));
    }

    [SkippableFact]
    public void The_sorting_tool_files_three_levels_by_keys_and_saves_a_file_that_reads_back()
    {
        Skip.If(display.Display == null, display.Unavailable);
        var script = Path.Combine(dir, "sort.txt");
        File.WriteAllText(script, """
            # village, skip, set aside, then save with Ctrl+S
            wait 1.5
            key digit1
            wait 1
            key space
            wait 1
            key plus
            wait 1
            key control+s
            wait 1
            screenshot sorting.png
            exit
            """);
        var project = Path.Combine(dir, "project");

        var (code, output) = Run("--scene", "4", "--script", script, "--project-dir", project, "--data-dir", Path.Combine(dir, "data"), "--windowed", "540x960");

        Assert.True(code == 0, "the script failed with " + code + ":\n" + output);
        Assert.DoesNotContain("[ERROR]", output);
        var file = Path.Combine(project, "Assets", "_main", "groupsInfo1119.json");
        // The saved file is encoded, so it goes through the tool's own Decode before it is parsed
        // as JSON.
        var items = Game.Core.JsonHelper.FromJson<string>(Game.Tools.GroupsFile.Decode(File.ReadAllBytes(file)))!;
        Assert.Equal(12, items.Length);
        Assert.Single(items[0].Split(','));
        Assert.Single(items[11].Split(','));
        // The range 1..11 leaves out its end and covers indexes 1 to 10. These ten entries must
        // stay empty, so the level skipped with space may not turn up in them.
        Assert.All(items[1..11], item => Assert.Equal("", item));
        var (w, h, rgba) = Screenshot.Read(Path.Combine(dir, "sorting.png"));
        Assert.Equal((540, 960), (w, h));
        Assert.True(rgba.Chunk(4).Select(p => (p[0], p[1], p[2])).Distinct().Count() > 200, "the sorting tool's screenshot is nearly blank");
    }

    [SkippableTheory]
    [InlineData("normal", "rewarded video: Skipped")]
    [InlineData("fails", "The ad did not finish due to an error.")]
    public void The_shops_video_plays_and_is_skipped_or_fails_as_the_settings_say(string mode, string line)
    {
        Skip.If(display.Display == null, display.Unavailable);
        var data = Path.Combine(dir, "data-" + mode);
        Directory.CreateDirectory(data);
        // Written before the game starts, so that adsMode is in place when the video is asked for.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"adsMode\": \"" + mode + "\"}");
        var script = Path.Combine(dir, "video.txt");
        // For "fails" the Replace at the end cuts out the click on SkipButton, as that video is
        // expected to end in an error; for "normal" it puts the same text back. The waits place
        // that click 2.5 + 3 = 5.5 seconds after the one on AdButton.
        File.WriteAllText(script, """
            # into the shop, then its video: skipped once it can be where it plays
            click AcceptButton
            wait 1.5
            click ShopButton
            wait 2.5
            click AdButton
            wait 2.5
            screenshot video.png
            wait 3
            click SkipButton
            wait 1
            screenshot shop.png
            exit
            """.Replace("click SkipButton\n", mode == "normal" ? "click SkipButton\n" : "", StringComparison.Ordinal));

        var (code, output) = Run("--script", script, "--data-dir", data, "--windowed", "540x960");

        Assert.True(code == 0, "the script failed with " + code + ":\n" + output);
        Assert.DoesNotContain("[ERROR]", output);
        Assert.Contains(line, output);
        // Neither a skipped nor a failed video may be reported as watched to the end.
        Assert.DoesNotContain("rewarded video: Finished", output);
        foreach (var shot in new[] { "video.png", "shop.png" })
        {
            var (w, h, rgba) = Screenshot.Read(Path.Combine(dir, shot));
            Assert.Equal((540, 960), (w, h));
            Assert.True(rgba.Chunk(4).Select(p => (p[0], p[1], p[2])).Distinct().Count() > 200, shot + " is nearly blank");
        }
    }

    [SkippableFact]
    public void An_imported_model_builds_by_autoplay_and_goes_on_the_city_map()
    {
        Skip.If(display.Display == null, display.Unavailable);
        // A small tower of our own: a grey base of 4 × 4 and a red top that leans to one side.
        var voxels = new List<(int, int, int, int)>();
        for (var x = 0; x < 4; x++)
            for (var y = 0; y < 4; y++)
                for (var z = 0; z < 3; z++)
                    voxels.Add((x, y, z, 1));
        // Each entry is x, y, z and a colour index. The base gives 4 × 4 × 3 = 48 voxels and this
        // line adds 4, so the model holds 52. Its z runs from 0 to 4, hence the height of 5 below.
        voxels.AddRange([(0, 0, 3, 2), (1, 0, 3, 2), (0, 1, 3, 2), (0, 0, 4, 2)]);
        var model = Path.Combine(dir, "tower.vox");
        // Colours are packed with red in the lowest byte: 0xFF2020D0 has red D0, green 20, blue 20
        // and full alpha. Index 1 is the grey of the base; the other indexes get the red.
        File.WriteAllBytes(model, new Game.Import.VoxWriter()
            .Model(4, 4, 5, [.. voxels])
            .Palette(i => i == 1 ? 0xFF808080u : 0xFF2020D0u)
            .Bytes());
        var script = Path.Combine(dir, "import.txt");
        File.WriteAllText(script, """
            click AcceptButton
            wait 3
            click "My models"
            wait 1.5
            click "tower"
            click CollectButton
            wait 3
            key escape
            wait 2
            click MapButton
            wait 8
            screenshot city.png
            exit
            """);

        var (code, output) = Run("--import", model, "--script", script, "--autoplay", "40", "--data-dir", Path.Combine(dir, "data"), "--windowed", "540x960");

        Assert.True(code == 0, "the script failed with " + code + ":\n" + output);
        Assert.DoesNotContain("[ERROR]", output);
        var level = "result" + Game.App.ModelImporter.firstNumber;
        // The expected count is 48, not the 52 voxels written. Four of them, at x and y 1 to 2 and
        // z 1, have neighbours on all six sides, and 52 - 4 = 48.
        Assert.Contains("imported model tower: 48 cubes", output);
        Assert.Contains("placed level #" + Game.App.ModelImporter.firstNumber + " on the city map", output);
        Assert.True(File.Exists(Path.Combine(dir, "data", "models", "tower.vox")));
        var (w, h, _) = Screenshot.Read(Path.Combine(dir, "city.png"));
        Assert.Equal((540, 960), (w, h));
    }

    [SkippableTheory]
    [InlineData("jump AcceptButton", "line 3: unknown command \"jump\"")]
    // A number is no key name: the digit keys are digit0 to digit9.
    [InlineData("key 1", "line 3: unknown key \"1\"; a key is one of escape, enter, space, backspace, tab, left, right, up, down, f1, ")]
    [InlineData("key control+comma", "line 3: unknown key \"control+comma\"; a key is one of escape, ")]
    public void An_unknown_command_or_key_stops_the_script_before_the_window_opens_and_names_its_line(string line, string message)
    {
        Skip.If(display.Display == null, display.Unavailable);
        var script = Path.Combine(dir, "bad.txt");
        File.WriteAllText(script, "wait 1\n\n" + line + "\n");

        var (code, output) = Run("--script", script, "--data-dir", Path.Combine(dir, "data"));

        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }

    private (int Code, string Output) Run(params string[] args) => GameProcess.Run(display.Display!, dir, GameProcess.Game, args);
}
