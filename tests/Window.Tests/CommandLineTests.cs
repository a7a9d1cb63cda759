/*
 * Runs the game's executable as a separate process and judges it by exit code, output and the
 * files it leaves. Each run that starts the game, or tries to, gets a data folder below the test's
 * own directory, so a folder that appears or stays away tells whether the game got that far. Tests
 * that need a real window are skipped when there is no virtual display, while the version and
 * headless runs pass an empty display name.
 */
using CubeCity.Engine.Raylib.Drawing;

namespace CubeCity.Window.Tests;

/// <summary>The executable's options: every wrong value is named in a clear message before anything starts; a seeded run repeats itself.</summary>
[Collection("window, alone")]
public sealed class CommandLineTests(VirtualDisplay display) : WindowTest("options")
{
    /// <summary>
    /// The options are split at spaces, so no value in a case can contain one. "--autoplay="
    /// followed by a space therefore passes an empty value, which the message must show as "".
    /// </summary>
    [Theory]
    [InlineData("--frames 0", "--frames needs 1 or more frames, not 0")]
    [InlineData("--frames -3", "--frames needs 1 or more frames, not -3")]
    [InlineData("--frames many", "--frames needs a whole number, not \"many\"")]
    [InlineData("--autoplay 0", "--autoplay RATE is taps a second from 0.1 to 240, not \"0\"")]
    [InlineData("--autoplay x", "--autoplay RATE is taps a second from 0.1 to 240, not \"x\"")]
    [InlineData("--autoplay 1000 --frames 5", "--autoplay RATE is taps a second from 0.1 to 240, not \"1000\"")]
    [InlineData("--windowed 10x10", "--windowed needs WIDTHxHEIGHT of 100 pixels or more each, e.g. 540x960, not \"10x10\"")]
    [InlineData("--screenshot no-such-folder/shot.png", "no-such-folder does not exist")]
    [InlineData("--headless --frames 5 --screenshot shot.png", "--screenshot needs a window: it cannot be used with --headless")]
    [InlineData("--scene 9", "--scene must be 0 to 6")]
    [InlineData("--jump", "unknown option --jump")]
    [InlineData("--frames=0", "--frames needs 1 or more frames, not 0")]
    [InlineData("--autoplay= --frames 5", "--autoplay RATE is taps a second from 0.1 to 240, not \"\"")]
    [InlineData("--headless=yes --frames 5", "--headless takes no value, not \"yes\"")]
    public void A_wrong_value_stops_the_game_with_a_message_that_names_it(string options, string message)
    {
        // A missing display becomes an empty name instead of a skip, because the options must be
        // refused before a window is opened.
        var (code, output) = GameProcess.Run(display.Display ?? "", dir, GameProcess.Game, [.. options.Split(' '), "--data-dir", Path.Combine(dir, "data")]);

        Assert.True(code == 2, "exit code " + code + ":\n" + output);
        Assert.Contains(message, output);
        Assert.False(Directory.Exists(Path.Combine(dir, "data")), "the game started before it read its options");
    }

    [Fact]
    public void Version_prints_the_projects_version_and_an_equals_sign_joins_an_option_to_its_value()
    {
        var project = File.ReadAllText(Path.Combine(GameProcess.RepositoryRoot(), "src", "CubeCity", "CubeCity.csproj"));
        var version = System.Text.RegularExpressions.Regex.Match(project, "<Version>([^<]+)</Version>").Groups[1].Value;
        // A pattern that finds nothing gives an empty group, not an exception, so a project file
        // without a version is caught here and not in a later comparison.
        Assert.NotEmpty(version);

        var (code, output) = GameProcess.Run("", dir, GameProcess.Game, "--version");
        Assert.Equal(0, code);
        Assert.Equal("Cube City " + version, output.Trim());
        var metainfo = File.ReadAllText(Path.Combine(GameProcess.RepositoryRoot(), "packaging", "org.cubecity.CubeCity.metainfo.xml"));
        // The package's metainfo must list a release with the same version, so raising the version
        // in the project file calls for an entry there too.
        Assert.Contains("<release version=\"" + version + "\"", metainfo);

        // The space in the folder name checks that the part after the equals sign is taken whole.
        // The store file then proves that the game used this folder.
        var data = Path.Combine(dir, "equals data");
        (code, output) = GameProcess.Run("", dir, GameProcess.Game, "--headless", "--frames=5", "--data-dir=" + data);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(data, "store.db")), "--data-dir=DIR was not taken as the data folder:\n" + output);
    }

    [SkippableFact]
    public void A_window_larger_than_the_screen_is_clamped_to_it_and_says_so()
    {
        Skip.If(display.Display == null, display.Unavailable);
        var shot = Path.Combine(dir, "wide.png");

        // The width is far too large but the height fits, so the sides must be limited separately:
        // 40000 becomes 1280 and 700 stays.
        var (code, output) = GameProcess.Run(display.Display!, dir, GameProcess.Game, "--windowed", "40000x700", "--frames", "10", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));

        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        // The test display is 1280x1400.
        Assert.Contains("a window of 40000x700 does not fit the screen (1280x1400): it opens at 1280x700", output);
        var (w, h, _) = Screenshot.Read(shot);
        Assert.Equal((1280, 700), (w, h));
    }

    [SkippableFact]
    public void Two_runs_with_the_same_seed_and_script_draw_the_same_frames()
    {
        Skip.If(display.Display == null, display.Unavailable);
        // Menus sliding in, clouds drifting, the random-level card and cubes in flight under autoplay.
        var script = Path.Combine(dir, "play.txt");
        // Both screenshots are taken at fixed waits, in the middle of what moves on screen. Their
        // bare names put them in the process's working folder, which is where Shots looks for
        // them.
        File.WriteAllText(script, """
            click AcceptButton
            wait 1.2
            screenshot groups.png
            click "Village"
            wait 0.8
            click "1"
            wait 1.7
            screenshot building.png
            exit
            """);
        // Each run has its own working and data folder. With a shared one the second run would
        // start from the first one's saved state, and the script's click on AcceptButton might
        // find no panel to accept.
        string[] Shots(string run)
        {
            var runDir = Path.Combine(dir, run);
            Directory.CreateDirectory(runDir);
            var (code, output) = GameProcess.Run(display.Display!, runDir, GameProcess.Game, "--seed", "7", "--script", script, "--autoplay", "20", "--data-dir", Path.Combine(runDir, "data"), "--windowed", "540x960");
            Assert.True(code == 0, run + " exited with " + code + ":\n" + output);
            return [Path.Combine(runDir, "groups.png"), Path.Combine(runDir, "building.png")];
        }

        // The runs follow one another and return their pictures in the same order, so equal
        // indices below compare the same moment.
        var first = Shots("first");
        var second = Shots("second");

        for (int i = 0; i < first.Length; i++)
        {
            var (_, _, a) = Screenshot.Read(first[i]);
            var (_, _, b) = Screenshot.Read(second[i]);
            // A pixel is four bytes, and the first three are compared while the alpha is left out:
            // pixel 2 means bytes 8, 9 and 10. One differing pixel fails the test, so there is no
            // tolerance.
            var differing = Enumerable.Range(0, a.Length / 4).Count(p => a[4 * p] != b[4 * p] || a[4 * p + 1] != b[4 * p + 1] || a[4 * p + 2] != b[4 * p + 2]);
            Assert.True(differing == 0, Path.GetFileName(first[i]) + ": " + differing + " pixels differ between the runs");
        }
    }
}
