/*
 * Starts the game with a script, then unmaps and maps its window with xdotool while following the
 * game's log. Each wait passes on the line count it reached, so the events must come in the order
 * hidden, scripted click, shown. The test is skipped without a display or xdotool.
 */
namespace CubeCity.Window.Tests;

/// <summary>A window nobody sees draws nothing, while the game behind it goes on and takes input.</summary>
[Collection("window")]
public sealed class HiddenWindowTests(VirtualDisplay display) : WindowTest("hidden")
{
    private readonly string? xdotool = GameProcess.FindOnPath("xdotool");

    [SkippableFact]
    public void A_hidden_window_stops_drawing_keeps_playing_and_draws_again_when_shown()
    {
        Skip.If(display.Display == null, display.Unavailable);
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        var data = Path.Combine(dir, "data");
        var log = Path.Combine(data, "cubecity.log");
        var script = Path.Combine(dir, "stay.txt");
        // The script goes on while the window is hidden: its clicks reach the game through its input.
        File.WriteAllText(script, "click AcceptButton\nwait 4\nclick \"Village\"\nwait 600\n");
        // The script is still in its wait 600 when the test ends; disposing the game kills its
        // process tree.
        using var game = GameProcess.Start(display.Display!, dir, GameProcess.Game, "--script", script, "--data-dir", data, "--windowed", "540x960", "--verbose");
        var read = game.WaitForLog(log, "script line 2: wait 4", TimeSpan.FromSeconds(60));
        var window = Window();

        // The game has to log the hiding within the script's 4 s wait: were the Village click
        // logged first, the search for it, which starts after the hidden line, would time out.
        Xdotool("windowunmap", window);
        read = game.WaitForLog(log, "window hidden: nothing is drawn until it shows again", TimeSpan.FromSeconds(10), read);
        read = game.WaitForLog(log, "analytics: Главная/Выбрана группа", TimeSpan.FromSeconds(20), read);
        Assert.DoesNotContain(File.ReadLines(log).Skip(read), l => l.Contains("window shown", StringComparison.Ordinal));

        Xdotool("windowmap", window);
        game.WaitForLog(log, "window shown: drawing again", TimeSpan.FromSeconds(10), read);
    }

    private string Window() => GameProcess.WindowId(display.Display!, xdotool!);

    private void Xdotool(params string[] args) => GameProcess.Tool(display.Display!, xdotool!, args);
}
