using System.Numerics;
using CubeCity.Engine.Input;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Menu;

namespace CubeCity.Game.Tests.Menu;

[Collection("GameHost")]
public sealed class NextLevelsTests : IDisposable
{
    private readonly CatalogueFixture game = new();

    public void Dispose() => game.Dispose();

    private static Group GroupNamed(string name) => GroupsHolder.get().groups.Single(g => g.name == name);

    /// <summary>The choice as the screen makes it after a level of <paramref name="current"/> was finished.</summary>
    private List<string> Choose(string current)
    {
        LevelsLayoutManager.currentGroup = GroupNamed(current);
        return GameObject.CreateUI("choice").AddComponent<NextLevelsLayoutManager>().FindNextLevels().Select(l => l.name).ToList();
    }

    public static TheoryData<int, string[], string, string?, string[], int> Choices() => new()
    {
        // A new player in the village: its smallest level, then picks of the village's levels within 100 blocks.
        { 0, [], "Village", "result1", ["result1", "result2"], 4 },
        // The village's last level is above the budget: it still comes first, and then nothing fits.
        { 2, ["result1", "result2"], "Village", "result3", [], 1 },
        // The village is done: four picks from the town, by the listed counts (result7 listed at 90 fits,
        // result8 listed at 130 does not, whatever their models hold).
        { 3, ["result1", "result2", "result3"], "Village", null, ["result4", "result7"], 4 },
        // At a budget of 150 the village's last level, listed at exactly 150, fits as well as the town's.
        { 6, ["result1", "result2"], "Village", "result3", ["result3", "result4", "result7", "result8"], 4 },
        // Everything unlocked is complete: no card at all.
        { 3, ["result1", "result2", "result3", "result4", "result5", "result7", "result8", "result9"], "Town", null, [], 0 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheFirstCardContinuesTheGroupAndTheOthersAreIncompleteLevelsWithinTheBudget(
        int finished, string[] passed, string current, string? first, string[] picks, int cards)
    {
        game.Finish(finished, passed);
        game.StartMenu();
        for (var seed = 0; seed < 20; seed++)
        {
            game.Host.Seed(seed);
            var choice = Choose(current);
            Assert.Equal(cards, choice.Count);
            var random = choice;
            if (first != null)
            {
                Assert.Equal(first, choice[0]);
                random = choice.Skip(1).ToList();
            }
            Assert.All(random, name => Assert.Contains(name, picks));
        }
    }

    [Fact]
    public void GroupsAreDrawnByTheirShareOfTheUnlockedLevels()
    {
        // Village (3 levels, 2 fitting) and town (5 levels, 2 fitting) are both unlocked and incomplete.
        game.Finish(3, "result3");
        game.StartMenu();
        game.Host.Seed(7);
        var town = 0;
        var draws = 0;
        for (var i = 0; i < 200; i++)
        {
            // The town's level comes first and is not drawn; the three picks after it are.
            var choice = Choose("Town").Skip(1).ToList();
            draws += choice.Count;
            town += choice.Count(n => n is "result4" or "result7");
        }
        Assert.Equal(600, draws);
        // 5 of 8 expected: 375 of 600 (σ ≈ 12); the bounds leave room for chance, not for equal weights (300).
        Assert.InRange(town, 335, 415);
    }

    [Fact]
    public void TheScreenShowsACardPerLevelThatFillsInOnceItsLevelIsLoadedAndCleaned()
    {
        game.Finish(3, "result1", "result2", "result3");
        var menu = game.StartMenu();
        LevelsLayoutManager.currentGroup = GroupNamed("Village");
        menu.ShowLayout(3);
        game.Host.Step();

        var screen = game.Current<NextLevelsLayoutManager>()!;
        Assert.Equal(new Vector2(500, 675), screen.grid.CellSize);
        var cards = screen.grid.Transform.Children.Select(c => c.GameObject.GetComponent<NextLevelObj>()!).ToList();
        Assert.Equal(screen.nextLevels.Count, cards.Count);
        Assert.Equal(4, cards.Count);

        // Before its level is ready a card does nothing.
        InputSystem.Current.Click(cards[0].btn);
        Assert.Null(LevelManager.GetCurrentLevel());
        Assert.All(cards, c => Assert.Equal("... blocks", c.blocksText.Text));

        Assert.True(game.StepUntil(() => cards.All(c => c.blocksText.Text != "... blocks")));
        for (var i = 0; i < cards.Count; i++)
        {
            var level = screen.nextLevels[i];
            Assert.Equal("Town", cards[i].titleText.Text);
            // The card shows the cleaned model's count, not the listed one.
            Assert.Equal((level.name == "result7" ? 120 : 10) + " blocks", cards[i].blocksText.Text);
            var gradient = Assert.IsType<Texture2D>(cards[i].gradient.Texture);
            Assert.Equal((1, 2, TextureFilter.Bilinear), (gradient.Width, gradient.Height, gradient.Filter));
            Assert.Equal(new Color(1, 0.5f, 0), gradient.GetPixel(0, 0), ColorClose);
            Assert.Equal(new Color(0, 0.52f, 1), gradient.GetPixel(0, 1), ColorClose);
        }

        InputSystem.Current.Click(cards[2].btn);
        Assert.Same(screen.nextLevels[2], LevelManager.GetCurrentLevel());
        Assert.Equal(screen.nextLevels[2].name, LevelManager.GetSavedLevel());
        Assert.IsType<CatalogueFixture.BuildingMarker>(menu.CurrentLayout);
        Assert.Equal(["Конец уровня/Выбран новый уровень"], game.Analytics.Events);
    }

    [Fact]
    public void WithoutACardTheScreenSaysTheGroupIsCompleteAndLeadsBackToTheGroups()
    {
        game.Finish(3, "result1", "result2", "result3", "result4", "result5", "result7", "result8", "result9");
        var menu = game.StartMenu();
        LevelsLayoutManager.currentGroup = GroupNamed("Town");
        menu.ShowLayout(3);
        game.Host.Step();
        var screen = game.Current<NextLevelsLayoutManager>()!;
        Assert.Empty(screen.nextLevels);
        Assert.True(screen.emptyState!.ActiveInHierarchy);
        Assert.False(screen.hint!.GameObject.ActiveSelf);
        Assert.Equal("Group complete!", screen.emptyTitle!.Text);
        Assert.Contains("every level of Town", screen.emptyText!.Text, StringComparison.Ordinal);

        game.Host.Advance(MenuLayoutManager.backButtonHold);
        InputSystem.Current.Click("GroupsButton");
        Assert.IsType<GroupsLayoutManager>(menu.CurrentLayout);
    }

    [Fact]
    public void ScreenWithCardsHasNoEmptyState()
    {
        game.StartMenu().ShowLayout(3);
        LevelsLayoutManager.currentGroup = GroupNamed("Village");
        game.Host.Step();
        var screen = game.Current<NextLevelsLayoutManager>()!;
        Assert.NotEmpty(screen.nextLevels);
        Assert.False(screen.emptyState!.ActiveSelf);
        Assert.True(screen.hint!.GameObject.ActiveSelf);
    }

    [Fact]
    public void BackGoesToTheGroupsScreen()
    {
        var menu = game.StartMenu();
        LevelsLayoutManager.currentGroup = GroupNamed("Village");
        menu.ShowLayout(3);
        game.Host.Advance(MenuLayoutManager.backButtonHold);
        InputSystem.Current.Click("BackButton");
        Assert.IsType<GroupsLayoutManager>(menu.CurrentLayout);
    }

    private static readonly IEqualityComparer<Color> ColorClose = EqualityComparer<Color>.Create(
        (a, b) => MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f && MathF.Abs(a.A - b.A) < 0.01f);
}
