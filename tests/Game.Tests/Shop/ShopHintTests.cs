using CubeCity.Engine.Platform;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Shop;
using CubeCity.Game.Tests.Building;
using static CubeCity.Game.Tests.Building.BuildingFixture;

namespace CubeCity.Game.Tests.Shop;

/// <summary>The one-time shop hint of the building view.</summary>
[Collection("GameHost")]
public sealed class ShopHintTests : IDisposable
{
    private BuildingFixture? game;

    public void Dispose() => game?.Dispose();

    [Fact]
    public void TheCubeLandingOnAStoredBalanceOf500ShowsTheHintOnceAndNeverInALaterRun()
    {
        var store = new MemoryStore();
        store.SetInt(PrefsManager.prefCoins, 494);
        game = Open("result12", store, shopHintSeen: false);
        var events = Record(game);
        var hint = ShopHintManager.get();
        Assert.Equal(0f, hint.hintCanvas.Alpha);
        Assert.False(hint.hintCanvas.BlocksRaycasts);

        for (var i = 0; i < 5; i++) game.Tap();
        game.Advance(1.4);
        Assert.Equal(499, PrefsManager.GetCoins());
        game.Tap();
        game.Advance(0.4);
        // A cube landing on a stored 499 shows nothing; nor does the batch that makes it 500 before it is
        // stored: the stored balance counts.
        Assert.False(hint.visible);
        game.Advance(1);
        Assert.Equal(500, PrefsManager.GetCoins());
        Assert.False(hint.visible);

        game.Tap();
        game.Advance(0.35);
        Assert.True(hint.visible);
        Assert.True(ShopHintManager.IsHintShown());
        Assert.Equal(["Подсказка магазина показана"], events);
        Assert.True(hint.hintCanvas.BlocksRaycasts);
        // The parts come one after another: the card by 0.4 s, the lines from 0.8, 3.4 and 5.5 s, the button after the last, by 6.7 s.
        game.Advance(1);
        Assert.Equal((1f, 0f), (hint.hintCanvas.Alpha, hint.level2.Alpha));
        game.Advance(6);
        Assert.Equal((1f, 1f, 1f, 1f), (hint.level1.Alpha, hint.level2.Alpha, hint.level3.Alpha, hint.okCloseText.Alpha));

        // While it shows, taps reach the hint, not the model.
        var taken = game.Blocks.TakenCount;
        game.Tap();
        Assert.Equal(taken, game.Blocks.TakenCount);

        game.Input.Click(Objects.Find("OkCloseButton")!);
        game.Advance(0.4);
        Assert.Null(Objects.Find("HintCanvas"));
        // The flag stays up for the tap hint until the next view.
        Assert.True(hint.visible);
        game.Tap();
        game.Advance(1);
        Assert.Equal(["Подсказка магазина показана"], events);

        store = game.Quit();
        game = Open("result12", store, shopHintSeen: false);
        events = Record(game);
        Assert.Null(Objects.Find("HintCanvas"));
        Assert.False(ShopHintManager.get().visible);
        for (var i = 0; i < 5; i++) game.Tap();
        game.Advance(2);
        game.Tap();
        game.Advance(0.4);
        Assert.False(ShopHintManager.get().visible);
        Assert.Empty(events);
    }

    [Fact]
    public void TheTapHintStaysHiddenOnceTheShopHintHasShownInThisView()
    {
        var store = new MemoryStore();
        store.SetInt(PrefsManager.prefCoins, 500);
        game = Open("result12", store, shopHintSeen: false);
        game.Tap();
        game.Advance(0.35);
        Assert.True(ShopHintManager.get().visible);
        ShopHintManager.get().CloseHint();
        game.Advance(10);
        Assert.False(TapHintManager.get().visible);

        // The next view has a new shop-hint controller, and the tap hint is back.
        store = game.Quit();
        game = Open("result12", store, shopHintSeen: false);
        game.Advance(7);
        Assert.True(TapHintManager.get().visible);
    }

    private static List<string> Record(BuildingFixture game)
    {
        var events = new List<string>();
        game.Host.Services.Set<IAnalyticsReporter>(new Reporter(events));
        return events;
    }

    private sealed class Reporter(List<string> events) : IAnalyticsReporter
    {
        public void Report(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters) => events.Add(name);
    }
}
