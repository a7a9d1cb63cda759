/*
 * Starts the game in a real window, lets a script bring it to a steady idle state, sends it
 * SIGTERM or SIGINT, and inspects the data folder it leaves. The order of the checks matters: the
 * write-ahead file must exist before the signal and be gone after the exit, and only then does the
 * test open the store to read the accepted policy back.
 */
using System.Diagnostics;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Storage;

namespace CubeCity.Window.Tests;

/// <summary>The game in a real window ends cleanly on a signal: the store is saved and closed.</summary>
public sealed class QuitTests(VirtualDisplay display) : WindowTest("quit"), IClassFixture<VirtualDisplay>
{
    [SkippableTheory]
    [InlineData("SIGTERM")]
    [InlineData("SIGINT")]
    public void A_signal_saves_and_closes_the_store_and_leaves_no_write_ahead_files(string name)
    {
        Skip.If(display.Display == null, display.Unavailable);
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "stay.txt");
        File.WriteAllText(script, "click AcceptButton\nwait 600\n");
        using var game = GameProcess.Start(display.Display!, dir, GameProcess.Game, "--script", script, "--data-dir", data, "--windowed", "540x960");

        // The accepted policy is the last value the game stores before it idles.
        game.WaitForLog(Path.Combine(data, "cubecity.log"), "script line 2: wait 600", TimeSpan.FromSeconds(60));
        Assert.True(File.Exists(Path.Combine(data, "store.db-wal")), "the open store writes ahead");
        Send(name, game.Process.Id);

        var (code, output) = game.Wait(TimeSpan.FromSeconds(30));

        Assert.True(code == 0, name + " ended the game with " + code + ":\n" + output);
        Assert.Contains("quitting on " + name, output);
        Assert.DoesNotContain("[ERROR]", output);
        // These checks come before the test opens the store itself: SQLite makes and removes its
        // -wal and -shm files as connections open and close, which would hide what the game left.
        Assert.False(File.Exists(Path.Combine(data, "store.db-wal")), "store.db-wal is left behind");
        Assert.False(File.Exists(Path.Combine(data, "store.db-shm")), "store.db-shm is left behind");
        using var store = new SqliteStore(Path.Combine(data, "store.db"), new Log());
        Assert.Equal(1, store.GetInt("pref_policy_accepted"));
    }

    private static void Send(string signal, int pid)
    {
        // kill -s takes the name without its prefix: SIGTERM becomes TERM.
        using var kill = Process.Start("kill", ["-s", signal[3..], pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }
}
