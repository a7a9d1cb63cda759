using CubeCity.Engine.Input;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Features;
using CubeCity.Game.Menu;

namespace CubeCity.Game.Tests.Scenes;

/// <summary>The real main scene played with the keyboard alone: focus, Enter and Space, and Escape.</summary>
[Collection("GameHost")]
public sealed class KeyboardPlayTests : IDisposable
{
    private readonly MainSceneFixture game = MainSceneFixture.Start(MainSceneFixture.Catalogue(("Village", 0, 0, 3)));

    public void Dispose() => game.Dispose();

    private static Selectable? Focused => UIFocus.Current.Focused;

    /// <summary>Tabs until <paramref name="target"/> has the focus (bounded), as a player looking for it would.</summary>
    private void TabTo(Selectable target)
    {
        for (var i = 0; i < 30 && Focused != target; i++) game.PressKey(Key.Tab);
        Assert.Same(target, Focused);
    }

    [Fact]
    public void AWholeRoundIsPlayedWithTheKeyboard()
    {
        TabTo(game.Card("Village").btn);
        game.PressKey(Key.Enter);
        game.Advance(1);
        var levels = Assert.IsType<LevelsLayoutManager>(game.Layout);

        TabTo(levels.grid.Children[0].GameObject.GetComponent<LevelObj>()!.btn);
        game.PressKey(Key.Space);
        game.Advance(1);
        Assert.IsType<BuildingLayoutManager>(game.Layout);
        // A screen that opens has nothing focused, so Space builds.
        Assert.Null(Focused);
        game.PressKey(Key.Space);
        Assert.Equal(1, BlockManager.get().TakenCount);

        // The collect button takes Enter in the first frame the panel shows.
        var panel = CollectButtons.get();
        for (var i = 0; i < 300 && panel.canvasGroup!.Alpha <= 0.05f; i++) game.Host.Step();
        game.Host.Step();
        Assert.Same(Objects.Find("CollectButton")!.GetComponent<Button>(), Focused);
        // Space, still building, does not collect by accident.
        game.PressKey(Key.Space);
        Assert.DoesNotContain("Конец уровня/Собрать монеты", game.EventNames());
        game.PressKey(Key.Enter);
        Assert.Contains("Конец уровня/Собрать монеты", game.EventNames());
        game.Advance(2);
        var next = Assert.IsType<NextLevelsLayoutManager>(game.Layout);

        // The cards take taps once their levels are counted on worker tasks.
        var card = next.grid.Transform.Children[0].GameObject.GetComponent<NextLevelObj>()!;
        Assert.True(WorkerWait.StepUntil(game.Host, () => card.btn.OnClick.ListenerCount > 0), "the card never took taps");
        TabTo(card.btn);
        game.PressKey(Key.Right);
        Assert.NotSame(card.btn, Focused);
        game.PressKey(Key.Left);
        game.PressKey(Key.Enter);
        game.Advance(1);
        Assert.IsType<BuildingLayoutManager>(game.Layout);
        Assert.Contains(LevelManager.GetCurrentLevel(), next.nextLevels);

        game.PressKey(Key.Escape);
        Assert.IsType<LevelsLayoutManager>(game.Layout);
    }

    /// <summary>Tab on a screen where nothing has the focus yet, then once more.</summary>
    private (Selectable First, Selectable Second) TwoTabs()
    {
        Assert.Null(Focused);
        game.PressKey(Key.Tab);
        var first = Focused!;
        var order = UIFocus.Current.Reachable().Select(r => r.Selectable).ToList();
        game.PressKey(Key.Tab);
        Assert.Same(order[(order.IndexOf(first) + 1) % order.Count], Focused);
        return (first, Focused!);
    }

    [Fact]
    public void TheFirstTabOfAScreenLandsOnItsMainActionAndTheNextGoesOnInReadingOrder()
    {
        LevelManager.SetLevelPassed("result1");
        game.Menu.ShowLayout(0);
        game.Advance(1.5);
        var random = Objects.FindObjectsOfType<RandomLevelObj>().Single();
        Assert.Same(random.goBtn, TwoTabs().First);

        game.Host.Input.Click(new System.Numerics.Vector2(5, 5));
        game.ClickText("Village");
        game.Advance(1.2);
        var levels = Assert.IsType<LevelsLayoutManager>(game.Layout);
        // The first level is built: the first Tab goes to the first one still to build.
        Assert.Same(levels.grid.Children[1].GameObject.GetComponent<LevelObj>()!.btn, TwoTabs().First);

        game.Menu.ShowLayout(3);
        game.Advance(1.5);
        var next = Assert.IsType<NextLevelsLayoutManager>(game.Layout);
        var card = next.grid.Transform.Children[0].GameObject.GetComponent<NextLevelObj>()!;
        Assert.True(WorkerWait.StepUntil(game.Host, () => card.btn.OnClick.ListenerCount > 0), "the card never took taps");
        game.Host.Input.Click(new System.Numerics.Vector2(5, 5));
        game.Advance(0.1);
        Assert.Same(card.btn, TwoTabs().First);

        game.Menu.ShowLayout(0);
        game.Advance(1.5);
        game.Click("ShopButton");
        game.Advance(3);
        Assert.Equal(1, game.SceneIndex);
        var shop = Objects.FindObjectsOfType<Game.Shop.BlockItemCard>().OrderByDescending(c => ((RectTransform)c.Transform).WorldRect.Y).ThenBy(c => ((RectTransform)c.Transform).WorldRect.X).First();
        Assert.Same(shop.button, TwoTabs().First);
    }

    [Fact]
    public void SpaceOnAFocusedButtonPressesItInsteadOfBuilding()
    {
        game.ClickText("Village");
        game.Advance(1);
        game.ClickText("2");
        game.Advance(1);
        var blocks = BlockManager.get();
        TabTo(Objects.Find("BackButton")!.GetComponent<Button>()!);
        game.PressKey(Key.Space);
        Assert.IsType<LevelsLayoutManager>(game.Layout);
        Assert.Equal(0, blocks.TakenCount);
    }
}
