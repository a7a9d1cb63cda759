using CubeCity.Engine.Input;
using CubeCity.Engine.Scene;
using CubeCity.Game.Building;
using CubeCity.Game.Menu;

namespace CubeCity.Game.Tests.Menu;

[Collection("GameHost")]
public sealed class RandomLevelTests : IDisposable
{
    private CatalogueFixture game = new();

    public void Dispose() => game.Dispose();

    private void Use(CatalogueFixture fixture)
    {
        game.Dispose();
        game = fixture;
    }

    /// <summary>Starts the main menu and steps until the random-level card is filled (bounded).</summary>
    private RandomLevelObj FilledCard()
    {
        game.StartMenu();
        var screen = game.Current<GroupsLayoutManager>()!;
        var card = screen.grid.Children[0].GameObject.GetComponent<RandomLevelObj>();
        Assert.NotNull(card);
        Assert.True(game.StepUntil(() => card!.blocksText.Text != "... blocks"), "the card was never filled");
        return card!;
    }

    private static int Blocks(RandomLevelObj card) => int.Parse(card.blocksText.Text.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);

    private static string Name(RandomLevelObj card) => "result" + card.levelNameText.Text["Level #".Length..];

    [Fact]
    public void ALevelInProgressIsContinuedWhateverTheBudgetWithTheCountOfTheWholeModel()
    {
        LevelManager.SetSavedLevel("result5");
        LevelManager.SetLevelProgress(new Level("result5"), 0.3f);
        var card = FilledCard();
        Assert.Equal(("Continue", "Level #5", "300 blocks"), (card.titleText.Text, card.levelNameText.Text, card.blocksText.Text));
    }

    [Theory]
    [InlineData(0f, "Play")]
    [InlineData(0.01f, "Continue")]
    public void TheCardSaysContinueOnlyForALevelWithProgressAndARefreshRetitlesIt(float progress, string title)
    {
        // 41 finishes: a budget of 550, so a refresh draws a random level; none of them has progress.
        game.Finish(41);
        LevelManager.SetSavedLevel("result5");
        LevelManager.SetLevelProgress(new Level("result5"), progress);
        var card = FilledCard();
        Assert.Equal((title, "Level #5"), (card.titleText.Text, card.levelNameText.Text));

        for (var i = 0; i < 5; i++)
        {
            InputSystem.Current.Click(card.refreshBtn);
            Assert.Equal(Name(card) == "result5" ? title : "Play", card.titleText.Text);
        }
    }

    [Fact]
    public void ANewPlayerIsLedThroughTheVillageSmallestLevelFirst()
    {
        var card = FilledCard();
        Assert.Equal(("Play", "Level #1", "4 blocks"), (card.titleText.Text, card.levelNameText.Text, card.blocksText.Text));

        game.Dispose();
        game = new CatalogueFixture();
        game.Finish(1, "result1");
        card = FilledCard();
        Assert.Equal(("Play", "Level #2", "6 blocks"), (card.titleText.Text, card.levelNameText.Text, card.blocksText.Text));
    }

    [Fact]
    public void GoDoesNothingUntilTheCardIsFilledAndThenStartsTheLevelOfTheLastRefresh()
    {
        game.Finish(41);
        game.StartMenu();
        var card = game.Current<GroupsLayoutManager>()!.grid.Children[0].GameObject.GetComponent<RandomLevelObj>()!;
        InputSystem.Current.Click(card.goBtn);
        Assert.Null(LevelManager.GetCurrentLevel());

        Assert.True(game.StepUntil(() => card.blocksText.Text != "... blocks"));
        InputSystem.Current.Click(card.refreshBtn);
        var refreshed = Name(card);
        InputSystem.Current.Click(card.goBtn);

        Assert.Equal(refreshed, LevelManager.GetCurrentLevel()!.name);
        Assert.IsType<CatalogueFixture.BuildingMarker>(game.Menu.CurrentLayout);
        Assert.Equal(["Главная/Рандомный уровень/Обновить", "Главная/Рандомный уровень"], game.Analytics.Events);
    }

    [Fact]
    public void WithABudgetOf500OrMoreEveryOfferedLevelFitsItAfterCleaning()
    {
        // 41 finishes: a budget of 550, village and town unlocked; result9 (600 blocks) never fits.
        var seen = new HashSet<string>();
        var firsts = new List<string>();
        for (var seed = 0; seed < 3; seed++)
        {
            Use(new CatalogueFixture());
            game.Finish(41, "result4");
            game.Host.Seed(seed * 7919 + 1);
            var card = FilledCard();
            Assert.Equal("Play", card.titleText.Text);
            firsts.Add(Name(card));
            for (var i = 0; i < 15; i++)
            {
                Assert.InRange(Blocks(card), 0, 550);
                seen.Add(Name(card));
                InputSystem.Current.Click(card.refreshBtn);
            }
        }
        Assert.DoesNotContain("result9", seen);
        Assert.DoesNotContain("result6", seen);
        // Complete levels may be offered too.
        Assert.Contains("result4", seen);
        // The first offer too is drawn: the village's smallest level no longer leads.
        Assert.Contains(firsts, name => name != "result1");
    }

    public static TheoryData<string, string, string?, int, string[], string, string[]> OpenCases() => new()
    {
        // A level in progress that no group lists, but whose model exists: offered all the same.
        { "in no group", CatalogueFixture.DefaultGroupsInfo, null, 0, [], "result10", ["Play"] },
        // A level in progress whose model is gone: forgotten, and the village's smallest level offered.
        { "gone", CatalogueFixture.DefaultGroupsInfo, null, 0, [], "result1", ["Play"] },
        // Every village level complete below a budget of 500: the random search within the budget.
        { "village complete", CatalogueFixture.DefaultGroupsInfo, null, 3, ["result1", "result2", "result3"], "result1|result2|result4|result8", ["Play"] },
        // No village group: the random search within the budget.
        { "no village", CatalogueFixture.DefaultGroupsInfo, CatalogueFixture.GroupsJson(village: false), 0, [], "result1|result2", ["Play"] },
        // Nothing unlocked fits the budget (the village holds 150 and 300 only): the smallest listed level.
        { "nothing fits", """{"Items":["result3,result5","result4","result6"]}""", null, 0, ["result3", "result5"], "result3", ["Play"] },
        // No group unlocked at all: a level of all groups that fits by the listed counts.
        { "nothing unlocked", CatalogueFixture.DefaultGroupsInfo, CatalogueFixture.GroupsJson(village: false, villageUnlock: 5), 0, [], "result1|result2|result4|result6|result7", ["Play"] },
    };

    [Theory]
    [MemberData(nameof(OpenCases))]
    public void ASearchWithoutAnEndSettlesForAFallbackAndARefreshEndsToo(
        string situation, string groupsInfo, string? groupsJson, int finished, string[] passed, string expected, string[] titles)
    {
        Use(new CatalogueFixture(groupsInfo, groupsJson));
        game.Finish(finished, passed);
        if (situation == "in no group") LevelManager.SetSavedLevel("result10");
        if (situation == "gone") LevelManager.SetSavedLevel("result77");

        var card = FilledCard();
        Assert.Contains(card.titleText.Text, titles);
        Assert.Contains(Name(card), expected.Split('|'));

        // A refresh runs on the frame thread: it must return, and leave the card filled.
        InputSystem.Current.Click(card.refreshBtn);
        Assert.Contains(card.titleText.Text, titles);
        Assert.StartsWith("Level #", card.levelNameText.Text);
        InputSystem.Current.Click(card.goBtn);
        Assert.Equal(Name(card), LevelManager.GetCurrentLevel()!.name);
    }
}
