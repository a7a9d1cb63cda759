using CubeCity.Engine.Raylib.Drawing;

namespace CubeCity.Window.Tests;

/// <summary>An interface over the whole screen, drawn again only where it changed, is the very picture drawing all of it gives.</summary>
[Collection("window")]
public sealed class KeptInterfaceTests(VirtualDisplay display) : WindowTest("kept-interface")
{
    [SkippableFact]
    public void Clouds_drifting_behind_and_over_still_panels_draw_the_pixels_of_the_whole_interface()
    {
        Skip.If(display.Display == null, display.Unavailable);
        var shots = Path.Combine(dir, "shots");
        var bench = GameProcess.Executable("bench", "RenderBench");
        var (code, output) = GameProcess.Run(display.Display!, dir, bench, "--kept-interface", shots);
        Assert.True(code == 0, "RenderBench exited with " + code + ":\n" + output);
        // Most frames drew only the clouds' boxes (the first ones, and those where pictures were painted, draw all).
        var line = output.Split('\n').Single(l => l.StartsWith("frames drawing only what changed: ", StringComparison.Ordinal));
        var partial = int.Parse(line.Split(' ')[5], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(partial >= 80, line);
        (code, output) = GameProcess.Run(display.Display!, dir, bench, "--kept-interface", shots, "--whole");
        Assert.True(code == 0, "RenderBench --whole exited with " + code + ":\n" + output);
        Assert.Contains("frames drawing only what changed: 0 of 100", output);

        byte[]? first = null;
        foreach (var frame in new[] { 40, 70, 100 })
        {
            var kept = Screenshot.Read(Path.Combine(shots, $"only-changes-{frame}.png")).Rgba;
            var whole = Screenshot.Read(Path.Combine(shots, $"whole-{frame}.png")).Rgba;
            Assert.True(kept.AsSpan().SequenceEqual(whole), $"frame {frame}: drawn only where it changed, the interface differs from its whole drawing");
            // The clouds did move: the frames differ from each other.
            Assert.False(first != null && first.AsSpan().SequenceEqual(whole), $"frame {frame} is the frame 40's picture");
            first ??= whole;
        }
    }
}
