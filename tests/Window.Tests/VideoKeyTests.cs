using System.Globalization;
using System.Text.RegularExpressions;

namespace CubeCity.Window.Tests;

/// <summary>Escape pressed in a real window while a rewarded video plays: the video owns the key, and both rewards reach the store.</summary>
public sealed partial class VideoKeyTests(VirtualDisplay display) : WindowTest("video-keys"), IClassFixture<VirtualDisplay>
{
    [SkippableFact]
    public void Escape_during_the_double_coins_and_the_shop_videos_loses_neither_reward()
    {
        Skip.If(display.Display == null, display.Unavailable);
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "escape.txt");
        // Escape before the skip button opens and again on the end card, in both videos.
        File.WriteAllText(script, """
            click AcceptButton
            wait 3.5
            click "Village"
            wait 1
            click "1"
            click DoubleCoinsButton
            wait 1
            key escape
            wait 2
            key escape
            wait 12.5
            key escape
            wait 4
            key escape
            wait 1.5
            click ShopButton
            wait 2.5
            click AdButton
            wait 1
            key escape
            wait 2
            key escape
            wait 12.5
            key escape
            wait 3
            exit
            """);

        using var game = GameProcess.Start(display.Display!, dir, GameProcess.Game,
            "--script", script, "--autoplay", "40", "--data-dir", data, "--windowed", "540x960", "--verbose");
        var (code, output) = game.Wait(TimeSpan.FromMinutes(3));

        Assert.True(code == 0, "the script failed with " + code + ":\n" + output);
        Assert.DoesNotContain("[ERROR]", output);
        Assert.Equal(2, Regex.Matches(output, "rewarded video: Finished").Count);
        Assert.DoesNotContain("rewarded video: Skipped", output);
        // The collect panel stores the finish reward as it comes up, and the video pays it once more: the
        // balance's last two steps are that reward, and the store holds the last balance logged.
        var finish = output.IndexOf("] finish", StringComparison.Ordinal);
        Assert.True(finish >= 0, "no finish in:\n" + output);
        var balances = CoinsStored().Matches(output, finish).Select(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).Distinct().ToList();
        Assert.True(balances.Count >= 3, "too few balances: " + string.Join(", ", balances));
        var (a, b, c) = (balances[^3], balances[^2], balances[^1]);
        var reward = c - b;
        Assert.True(reward > 1 && b - a == reward, "the reward was not paid twice: " + string.Join(", ", balances));
        var store = KillPointTests.Read(Path.Combine(data, "store.db"));
        Assert.Equal(c, store["pref_coins"]);
        Assert.Equal(3L, store["pref_gems"]);
    }

    [GeneratedRegex(@"coins stored (\d+)")]
    private static partial Regex CoinsStored();
}
