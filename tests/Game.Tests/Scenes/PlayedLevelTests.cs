/*
 * Plays the first level of the Village group by taps, from the groups screen through building to
 * collecting the coins, while a reporter writes analytics to a file. The file is then read back,
 * and its event names, parameters and order are compared with the steps taken. The reporter must
 * be in place before the first tap, and the temporary folder is deleted only after the game is
 * disposed.
 */
using System.Numerics;
using System.Text.Json;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Platform;
using CubeCity.Game.Building;
using CubeCity.Game.Features;
using CubeCity.Game.Menu;

namespace CubeCity.Game.Tests.Scenes;

/// <summary>A whole level played by taps through the real main scene over the shipped content, with the desktop's analytics file.</summary>
[Collection("GameHost")]
public sealed class PlayedLevelTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("cubecity-analytics-").FullName;
    /// <summary>
    /// Null until the scene starts, so Dispose also copes with a test that fails while looking for
    /// the content.
    /// </summary>
    private MainSceneFixture? game;

    public void Dispose()
    {
        game?.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void APlayedLevelLeavesItsEventsInTheAnalyticsFileInOrder()
    {
        var path = Path.Combine(dir, "analytics.jsonl");
        using var content = MainSceneFixture.Content();
        game = MainSceneFixture.Start(content, reporter: null);
        // Given null, the fixture installs its in-memory recorder; this takes its place before the
        // first tap.
        game.Host.Services.Set<IAnalyticsReporter>(new JsonLinesAnalyticsReporter(path, game.Host.Clock, game.Host.Log));

        game.ClickText("Village");
        game.Advance(1);
        var levels = Assert.IsType<LevelsLayoutManager>(game.Layout);
        var first = LevelsLayoutManager.currentGroup!.GetLevels()[0];
        game.Input.Click(levels.grid.Children[0].GameObject);
        game.Advance(1);
        Assert.IsType<BuildingLayoutManager>(game.Layout);
        Assert.Same(first, LevelManager.GetCurrentLevel());

        var blocks = BlockManager.get();
        // Normally ends once all blocks are taken; the cap keeps a stuck build from looping
        // forever.
        for (var i = 0; i < 1000 && blocks.TakenCount < blocks.levelBlocks.Count; i++)
        {
            game.Input.Click(new Vector2(540, 900));
            game.Host.Step();
        }
        var collect = CollectButtons.get();
        for (var i = 0; i < 240 && !collect.btnsShown; i++) game.Host.Step();
        Assert.True(collect.btnsShown, "the collect panel did not come up");
        game.Click("CollectButton");
        game.Advance(1.6);
        Assert.IsType<NextLevelsLayoutManager>(game.Layout);

        var lines = File.ReadAllLines(path);
        var events = lines.Select(line =>
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            Assert.True(DateTimeOffset.TryParse(root.GetProperty("time").GetString(), out var time), line);
            Assert.Equal(TimeSpan.Zero, time.Offset);
            // GetString throws on a JSON number, so parameter values, the level number included,
            // must be written as strings.
            var parameters = root.GetProperty("params").EnumerateObject().Select(p => p.Name + "=" + p.Value.GetString());
            return root.GetProperty("name").GetString() + " " + string.Join(",", parameters);
        }).ToList();
        // An event without parameters keeps the space that joins name and parameters, hence the
        // trailing blanks.
        Assert.Equal(
        [
            "Главная/Выбрана группа Имя=Village",
            "Уровни/Выбран уровень ",
            "Уровень пройден Уровень=" + first.GetNumber(),
            "Конец уровня/Собрать монеты ",
        ], events);
        // The names stay readable in the file: UTF-8, not escaped.
        Assert.Contains("\"Уровень пройден\"", File.ReadAllText(path));
        Assert.Contains(game.Host.LogMessages(), m => m == "analytics: Главная/Выбрана группа {\"Имя\":\"Village\"}");
    }
}
