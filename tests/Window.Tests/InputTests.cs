namespace CubeCity.Window.Tests;

/// <summary>
/// Clicks and keys sent to the real window by xdotool, each press followed at once by its release, so that
/// both usually arrive between two frames: every one of them must reach the game.
/// </summary>
[Collection("window, alone")]
public sealed class InputTests(VirtualDisplay display) : WindowTest("input")
{
    private readonly string? xdotool = GameProcess.FindOnPath("xdotool");

    [SkippableFact]
    public void Ten_instant_clicks_on_the_building_view_are_ten_taps()
    {
        SkipWithoutTools();
        var data = Path.Combine(dir, "data");
        var log = Path.Combine(data, "cubecity.log");
        var script = Path.Combine(dir, "stay.txt");
        File.WriteAllText(script, "click AcceptButton\nwait 600\n");
        using var game = GameProcess.Start(display.Display!, dir, GameProcess.Game, "--script", script, "--level", "result1", "--data-dir", data, "--windowed", "540x960", "--verbose");
        var read = game.WaitForLog(log, "script line 2: wait 600", TimeSpan.FromSeconds(60));
        Thread.Sleep(1000);
        var window = Window();

        // Ten clicks 20 ms apart: several land in one frame at 60 frames a second.
        Xdotool("mousemove", "--window", window, "270", "600");
        Xdotool("click", "--repeat", "10", "--delay", "20", "1");

        int Taps() => File.ReadAllLines(log).Skip(read).Count(l => l.EndsWith("tap detected", StringComparison.Ordinal));
        var until = DateTime.UtcNow.AddSeconds(15);
        while (Taps() < 10 && DateTime.UtcNow < until) Thread.Sleep(100);
        // A little longer, to see that no click counted twice.
        Thread.Sleep(500);
        Assert.Equal(10, Taps());
    }

    [SkippableFact]
    public void An_instant_escape_always_goes_back_from_the_building_view()
    {
        SkipWithoutTools();
        const int rounds = 3;
        var data = Path.Combine(dir, "data");
        var log = Path.Combine(data, "cubecity.log");
        // The pill is on the levels screen only: the script waits for it, so it goes on only once an
        // Escape took the building view back; then it opens the first level again.
        var script = Path.Combine(dir, "back.txt");
        File.WriteAllText(script, "click AcceptButton\n" + string.Concat(Enumerable.Repeat("wait 1\nclick CompletePill\nwait 1\nclick \"1\"\n", rounds)) + "wait 600\n");
        using var game = GameProcess.Start(display.Display!, dir, GameProcess.Game, "--script", script, "--level", "result1", "--data-dir", data, "--windowed", "540x960");

        var read = 0;
        for (int round = 0; round < rounds; round++)
        {
            var line = 3 + 4 * round;
            read = game.WaitForLog(log, $"script line {line}: click CompletePill", TimeSpan.FromSeconds(60), read);
            if (round == 0) Xdotool("mousemove", "--window", Window(), "270", "300");
            Xdotool("key", "Escape");
            read = game.WaitForLog(log, $"script line {line + 1}: wait 1", TimeSpan.FromSeconds(10), read);
        }
    }

    private void SkipWithoutTools()
    {
        Skip.If(display.Display == null, display.Unavailable);
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
    }

    private string Window() => GameProcess.WindowId(display.Display!, xdotool!);

    private void Xdotool(params string[] args) => GameProcess.Tool(display.Display!, xdotool!, args);
}
