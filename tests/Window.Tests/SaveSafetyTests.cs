/*
 * Runs the game as a separate process on data folders that are full, read-only, damaged,
 * unreadable or already in use, or without a display, and judges it by its output, its exit code
 * and the files left behind. The store tests prepare the folder, cause the trouble, wait for the
 * message that shows the game has noticed, and compare only after that. SaveProgress writes the
 * known values they compare with. Signal ends a game that would otherwise idle on, so that its
 * store is opened here only once the process is gone.
 */
using System.Diagnostics;
using System.Globalization;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Storage;

namespace CubeCity.Window.Tests;

/// <summary>
/// The real game on a disk that goes wrong under it, a second copy of the game, and no display: the
/// player's saved progress is shown, never moved aside unless damaged, never written over with values
/// the game did not read, and every start that cannot go on says why.
/// </summary>
[Collection("window")]
public sealed class SaveSafetyTests(VirtualDisplay display) : WindowTest("saves")
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [SkippableTheory]
    [InlineData("read-only", "at start")]
    [InlineData("full", "at start")]
    [InlineData("full", "while playing")]
    public void A_disk_that_cannot_be_written_keeps_the_progress_shown_and_saves_it_once_it_can(string trouble, string when)
    {
        Skip.If(display.Display == null, display.Unavailable);
        // Declared before the game, so disposed after it: using variables are released in reverse
        // order, and the disk outlasts the process that writes to it.
        using var disk = SmallDisk.Mount(Path.Combine(dir, "disk"), megabytes: 8);
        var data = Path.Combine(disk.Path, "data");
        var storePath = Path.Combine(data, "store.db");
        SaveProgress(storePath);
        var atStart = when == "at start";
        if (atStart && trouble == "read-only") disk.ReadOnly();
        else if (atStart) disk.Fill();

        var stay = Path.Combine(dir, "stay.txt");
        // The notice that progress cannot be saved now holds the taps until it is answered.
        File.WriteAllText(stay, atStart ? "wait 2\nclick NoticeOkButton\nwait 600\n" : "wait 2\nwait 2\nwait 600\n");
        using var game = GameProcess.Start(display.Display!, dir, GameProcess.Game,
            "--data-dir", data, "--windowed", "540x960", "--level", "result2", "--autoplay", "20", "--script", stay);
        if (atStart)
        {
            game.WaitForOutput("store: cannot save to " + storePath, Limit);
            game.WaitForOutput("playing the saved progress read from it", Limit);
            // Cubes land and coins are earned while nothing can be saved.
            game.WaitForOutput("script line 3: wait 600", Limit);
        }
        else
        {
            // Saved as usual until the disk is full.
            game.WaitForOutput("script line 3: wait 600", Limit);
            disk.Fill();
            game.WaitForOutput("store: saving stopped (", Limit);
        }
        // Play goes on while the disk still fails, which gives repeated failures time to show in
        // the count of messages below.
        Thread.Sleep(2000);

        if (trouble == "read-only") disk.Writable();
        else disk.Free();
        game.WaitForOutput("store: saving works again", Limit);
        Thread.Sleep(1500);
        Signal(game.Process.Id);
        var (code, output) = game.Wait(TimeSpan.FromSeconds(30));

        Assert.True(code == 0, "the game ended with " + code + ":\n" + output);
        Assert.DoesNotContain("moved it to", output);
        // Both messages are counted together: a whole run may report the trouble once, whichever
        // way it began, and not once for each save that fails.
        Assert.Single(output.Split('\n'), l => l.Contains("store: cannot save", StringComparison.Ordinal) || l.Contains("store: saving stopped", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(data, "store.db.corrupt-*"));
        using var store = new SqliteStore(storePath, new Log());
        // 450 is the fallback for a missing key, so a lost value fails here just as an unchanged
        // 123456 does: the coins must be the saved sum plus what was earned in play.
        Assert.True(store.GetInt("pref_coins", 450) > 123456, "the coins earned were not added to the saved 123456: " + store.GetInt("pref_coins", 450));
        Assert.Equal(1, store.GetInt("pref_level_passed_result1"));
        Assert.Equal("result1", store.GetString("pref_levels_to_place"));
    }

    [SkippableFact]
    public void A_damaged_store_in_a_read_only_folder_stays_in_place_and_the_log_says_so()
    {
        using var disk = SmallDisk.Mount(Path.Combine(dir, "disk"), megabytes: 4);
        var data = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(data);
        var storePath = Path.Combine(data, "store.db");
        // An SQLite database begins with a fixed header, which these 29 bytes lack.
        var damaged = "this is not a database at all"u8.ToArray();
        File.WriteAllBytes(storePath, damaged);
        disk.ReadOnly();

        var (code, output) = GameProcess.Run("", dir, GameProcess.Game, "--headless", "--frames", "20", "--data-dir", data);
        Assert.True(code == 0, output);
        Assert.Contains("store: " + storePath + " is damaged", output);
        Assert.Contains("cannot be moved aside now", output);
        Assert.DoesNotContain("moved it to", output);
        Assert.Equal(damaged, File.ReadAllBytes(storePath));

        // Once the folder can be written the damaged file is kept aside, whole, and a fresh store made.
        disk.Writable();
        (code, output) = GameProcess.Run("", dir, GameProcess.Game, "--headless", "--frames", "20", "--data-dir", data);
        Assert.True(code == 0, output);
        Assert.Contains("moved it to", output);
        Assert.Contains(Directory.GetFiles(data, "store.db.corrupt-*"), aside => File.ReadAllBytes(aside).SequenceEqual(damaged));
    }

    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_store_that_could_not_be_read_at_start_is_never_written_over_when_it_can_be_later()
    {
        // Permissions bind only a player who is not root: the game runs as the user nobody.
        var setpriv = GameProcess.FindOnPath("setpriv");
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root" && setpriv != null, "runs the game as another user, which takes root and setpriv on Linux");
        // Mode 755: the other user must be able to enter this folder and read in it, or the game
        // could not reach its script and data.
        File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
        var data = Path.Combine(dir, "data");
        var storePath = Path.Combine(data, "store.db");
        SaveProgress(storePath);
        // The folder is appended to its own entries because creating files, such as the log, takes
        // write permission on the folder itself.
        foreach (var entry in Directory.GetFileSystemEntries(data).Append(data)) Chown(entry);
        // Mode 000 locks out the game's user although it owns the file, while root, who runs this
        // test, can still read the bytes to compare later.
        File.SetUnixFileMode(storePath, UnixFileMode.None);
        var before = File.ReadAllBytes(storePath);

        var script = Path.Combine(dir, "fresh.txt");
        // The game cannot read that the policy was accepted, so the script has to accept it again
        // before it answers the notice.
        File.WriteAllText(script, "click AcceptButton\nwait 1\nclick NoticeOkButton\nwait 100000\n");
        // setpriv switches to user and group 65534 without extra groups, then runs dotnet with the
        // game. HOME points to a folder this user owns. The huge frame count keeps the headless
        // game running until the signal.
        using var game = GameProcess.Start(new Dictionary<string, string> { ["HOME"] = data }, "", dir, setpriv!,
            "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet", GameProcess.Game,
            "--headless", "--frames", "100000000", "--autoplay", "20", "--level", "result2", "--script", script, "--data-dir", data);
        game.WaitForOutput("store: cannot read " + storePath, Limit);
        game.WaitForOutput("playing a fresh start that is never written over it", Limit);
        game.WaitForOutput("script line 4: wait 100000", Limit);

        // The store can be read and written again: it holds progress this game never read, so it is left alone.
        File.SetUnixFileMode(storePath, (UnixFileMode)0b110_100_100);
        game.WaitForOutput("holds saved progress this game started without", Limit);
        Signal(game.Process.Id);
        var (code, output) = game.Wait(TimeSpan.FromSeconds(30));

        Assert.True(code == 0, "the game ended with " + code + ":\n" + output);
        // The bytes are compared before the store is opened here, as opening an SQLite file can
        // itself change it.
        Assert.Equal(before, File.ReadAllBytes(storePath));
        using var store = new SqliteStore(storePath, new Log());
        Assert.Equal(123456, store.GetInt("pref_coins", 450));
        Assert.Equal("result1", store.GetString("pref_levels_to_place"));
    }

    private static void Chown(string path)
    {
        using var chown = Process.Start("chown", ["65534:65534", path]);
        chown.WaitForExit();
        Assert.Equal(0, chown.ExitCode);
    }

    [SkippableFact]
    public void A_second_start_on_the_same_folder_is_turned_away_and_a_crashed_game_never_blocks_the_next()
    {
        Skip.If(display.Display == null, display.Unavailable);
        var data = Path.Combine(dir, "data");
        var log = Path.Combine(data, "cubecity.log");
        var stay = Path.Combine(dir, "stay.txt");
        File.WriteAllText(stay, "click AcceptButton\nwait 600\n");
        using var first = GameProcess.Start(display.Display!, dir, GameProcess.Game, "--script", stay, "--data-dir", data, "--windowed", "540x960");
        var read = first.WaitForLog(log, "script line 2: wait 600", Limit);
        // With --sync xdotool waits until a window of that process exists. The result is a list of
        // ids, one per line, since a process can own several windows.
        var window = Xdotool("search", "--sync", "--pid", first.Process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Another window (the root) has the focus before the second start.
        Xdotool("windowfocus", Xdotool("search", "--maxdepth", "0", "--name", "").Trim());
        // Without this check a window that had kept the focus all along would pass the later test
        // for being brought to the front.
        Assert.DoesNotContain(Xdotool("getwindowfocus").Trim(), window);
        var store = File.ReadAllBytes(Path.Combine(data, "store.db"));
        var logBefore = File.ReadAllText(log);

        var (code, output) = GameProcess.Run(display.Display!, dir, GameProcess.Game, "--data-dir", data, "--windowed", "540x960");

        Assert.True(code == 3, "the second start ended with " + code + ":\n" + output);
        Assert.Contains("a game is already running on the data folder " + data, output);
        first.WaitForLog(log, "a later start on this data folder was turned away; bringing the window to the front", TimeSpan.FromSeconds(10), read);
        Assert.Contains(Xdotool("getwindowfocus").Trim(), window);
        // The second start wrote nothing: the first game's store and log are as they were, but for its own line.
        Assert.Equal(store, File.ReadAllBytes(Path.Combine(data, "store.db")));
        // The slice holds only what was added since the snapshot: the first game's own line about
        // the later start is allowed, a starting line from the second is not.
        Assert.DoesNotContain("Cube City starting", File.ReadAllText(log)[logBefore.Length..]);

        // A game that crashed leaves its lock file, which does not block the next start.
        first.Process.Kill();
        // Kill gives the game no chance to clean up. Its end is awaited so that the next start
        // meets only the file left behind, not a live game.
        first.Process.WaitForExit();
        Assert.True(File.Exists(Path.Combine(data, DataFolderLock.FileName)));
        (code, output) = GameProcess.Run("", dir, GameProcess.Game, "--headless", "--frames", "20", "--data-dir", data);
        Assert.True(code == 0, "the start after a crash ended with " + code + ":\n" + output);
        Assert.DoesNotContain("already running", output);
    }

    [Theory]
    [InlineData("")]
    [InlineData(":87")]
    public void Without_a_display_the_game_says_so_and_ends(string noDisplay)
    {
        // Display :87 would listen on this socket. If it existed, the second case would find a
        // real display and prove nothing.
        Assert.False(File.Exists("/tmp/.X11-unix/X87"), "a display :87 answers here");
        // The length keeps the folders of the two cases apart: "" gives data-0 and ":87" gives
        // data-3.
        var data = Path.Combine(dir, "data-" + noDisplay.Length);
        var (code, output) = GameProcess.Run(noDisplay, dir, GameProcess.Game, "--data-dir", data, "--frames", "5");
        Assert.True(code == 1, "exit " + code + ":\n" + output);
        Assert.Contains("could not open a window: no display", output);
        Assert.Contains("could not open a window: no display", File.ReadAllText(Path.Combine(data, "cubecity.log")));
    }

    /// <summary>
    /// Disposing the store on return closes it before a game opens the same file. The saved
    /// progress concerns result1, while the games started on it play result2.
    /// </summary>
    private static void SaveProgress(string storePath)
    {
        using var store = new SqliteStore(storePath, new Log());
        store.SetInt("pref_coins", 123456);
        store.SetInt("pref_policy_accepted", 1);
        store.SetInt("pref_level_passed_result1", 1);
        store.SetString("pref_levels_to_place", "result1");
    }

    private static void Signal(int pid)
    {
        using var kill = Process.Start("kill", ["-s", "TERM", pid.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>
    /// Runs xdotool on the virtual display, whatever DISPLAY the test run inherited. A failure ends
    /// the test with xdotool's own error text. On success the raw output comes back with its
    /// newlines, so callers trim or split it.
    /// </summary>
    private string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(" ", args) + ": " + errors);
        return output;
    }
}
