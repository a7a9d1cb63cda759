/*
 * Plays the started game through MainSceneFixture: the tests click buttons by object name, advance
 * simulated time and compare scene index, reported events, opacities and the stored acceptance
 * with what they expect. Scene objects are looked up through static calls such as
 * LoadingManager.get() and Objects.Find, which answer for the scene now open, so a reference taken
 * before a scene change has to be fetched again. Because of that static state the class sits in
 * the "GameHost" collection, whose tests xUnit runs one after another. Each test leaves its
 * running game in one field, which Dispose closes.
 */
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Scenes;
using CubeCity.Game.Tests.Scenes;

namespace CubeCity.Game.Tests.App;

/// <summary>The loading overlay between scenes, the bottom bar and the privacy-policy panel of the real scenes.</summary>
[Collection("GameHost")]
public sealed class LoadingAndPolicyTests : IDisposable
{
    /// <summary>
    /// Null until the test starts a game. Dispose closes only the game held here last, so a test
    /// that starts a second one has to dispose the first itself.
    /// </summary>
    private MainSceneFixture? game;

    public void Dispose() => game?.Dispose();

    [Theory]
    [InlineData("ShopButton", 1, "Открыт магазин")]
    [InlineData("MapButton", 2, "Открыта карта")]
    [InlineData("SettingsButton", 3, "Открыты настройки")]
    [InlineData("SettingsButtonCaption", 3, "Открыты настройки")]
    public void ABottomBarButtonReportsAtOnceAndLoadsItsSceneBehindTheOverlayAfterNineTenths(string button, int scene, string evt)
    {
        game = MainSceneFixture.Start();
        var loading = LoadingManager.get();
        var overlay = loading.loadingCanvasGroup;
        var interfaceGroup = loading.allElements;
        Assert.Equal((0f, 1f), (overlay.Alpha, interfaceGroup.Alpha));

        game.Click(button);
        // The event is there before the test advances any time, so it does not wait for the scene
        // to load.
        Assert.Equal([evt], game.EventNames());
        Assert.Equal(0, loading.loadingProgress.FillAmount);

        // The interface fades out in 0.3 s, then the overlay fades in for 0.35 s while the bar fills for 0.6 s.
        game.Advance(0.15);
        // Half of the 0.3 s fade has passed. The wide range asks only that the fade is under way,
        // whatever its curve, and the overlay must not have begun yet.
        Assert.InRange(interfaceGroup.Alpha, 0.05f, 0.95f);
        Assert.Equal(0, overlay.Alpha);
        game.Advance(0.15);
        Assert.Equal(0, interfaceGroup.Alpha, 2);
        Assert.Equal(0, overlay.Alpha, 2);
        game.Advance(0.35);
        Assert.Equal(1, overlay.Alpha, 2);
        // The bar has run 0.35 s of its 0.6 s, about 0.58 if it fills evenly, so a full overlay
        // does not yet mean a full bar.
        Assert.InRange(loading.loadingProgress.FillAmount, 0.5f, 0.99f);
        // The three advances make 0.15 + 0.15 + 0.35 = 0.65 s, which is 39 frames of 1/60 s. The
        // limit of 120 ends the loop if the scene never changes, and the next assertion then fails
        // instead of the test hanging.
        var frames = 39;
        while (game.SceneIndex == 0 && frames < 120)
        {
            game.Host.Step();
            frames++;
        }
        Assert.Equal(scene, game.SceneIndex);
        // Loaded at the end of the frame that reaches 0.9 s (54 frames of 1/60 s, one more for the rounding of their sum).
        Assert.InRange(frames, 54, 55);

        // The new scene opens behind the full overlay, which fades in 0.2 s before its interface fades in over 0.5 s.
        game.Host.Step();
        var next = LoadingManager.get();
        Assert.NotSame(loading, next);
        // One frame into a 0.2 s fade, an even one would stand near 0.92.
        Assert.True(next.loadingCanvasGroup.Alpha > 0.8f, "overlay at " + next.loadingCanvasGroup.Alpha);
        Assert.Equal(0, next.allElements.Alpha, 2);
        Assert.Equal(1, next.loadingProgress.FillAmount);
        game.Advance(0.2);
        Assert.Equal(0, next.loadingCanvasGroup.Alpha, 2);
        Assert.InRange(next.allElements.Alpha, 0, 0.2f);
        game.Advance(0.5);
        Assert.Equal(1, next.allElements.Alpha, 2);

        game.Click("BackButton");
        game.Advance(1);
        Assert.Equal(0, game.SceneIndex);
        // Going back reports nothing: the list still holds only the event of the first click.
        Assert.Equal([evt], game.EventNames());
    }

    [Theory]
    [InlineData("ShopButton", 1, "Открыт магазин")]
    [InlineData("SettingsButton", 3, "Открыты настройки")]
    public void ASecondBarTapDuringTheFadeOpensNothingAndReportsNothing(string second, int secondScene, string secondEvent)
    {
        game = MainSceneFixture.Start();
        game.Click("MapButton");
        // Still in the interface's fade-out: the bar is visible and takes taps.
        game.Advance(0.1);
        game.Click(second);
        game.Advance(0.1);
        // The third tap is on the button already chosen. If it were taken again, its event would
        // stand twice in the list below.
        game.Click("MapButton");
        game.Advance(1);

        Assert.Equal(2, game.SceneIndex);
        Assert.Equal(["Открыта карта"], game.EventNames());
        Assert.DoesNotContain(secondEvent, game.EventNames());
        Assert.NotEqual(secondScene, game.SceneIndex);
    }

    [Fact]
    public void ThePolicyPanelShowsOnTheFirstLaunchUntilAcceptedAndNeverAgain()
    {
        // The store outlives the first game and is handed to the second, so the acceptance is
        // carried over as it would be by a restart.
        var store = new MemoryStore();
        game = MainSceneFixture.Start(store: store, acceptPolicy: false);
        var panel = Objects.Find("PrivacyPolicy")!;
        Assert.Equal(1, panel.GetComponent<CanvasGroup>()!.Alpha);
        // The panel lies over the groups screen: a tap on a group card does not reach it.
        game.ClickText("Village");
        game.Advance(0.5);
        // Still the groups layout. The same tap after the acceptance below opens the levels, which
        // shows that it was the panel that stopped this one.
        Assert.IsType<Game.Menu.GroupsLayoutManager>(game.Layout);

        game.Click("AcceptButton");
        game.Host.Step();
        Assert.False(panel.IsAlive);
        Assert.Equal(1, store.GetInt(PrivacyPolicyManager.prefPolicyAccepted, 0));
        game.ClickText("Village");
        game.Advance(0.5);
        Assert.IsType<Game.Menu.LevelsLayoutManager>(game.Layout);

        game.Dispose();
        game = MainSceneFixture.Start(store: store, acceptPolicy: false);
        Assert.Null(Objects.Find("PrivacyPolicy"));
    }

    /// <summary>
    /// With an address set the browser gets the address; with an empty one it gets the local file.
    /// The first word of the expected text tells which call was made, and the last assertion cuts
    /// it off at the first space.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", "url https://example.org/privacy")]
    [InlineData("", "file /game/content/privacy-policy.html")]
    public void TheReadButtonOpensThePolicyInTheBrowserAndLeavesThePanel(string url, string opened)
    {
        game = MainSceneFixture.Start(acceptPolicy: false,
            options: new GameOptions { PrivacyPolicyUrl = url, PrivacyPolicyFile = "/game/content/privacy-policy.html" });
        game.Click("ReadPolicyButton");
        game.Advance(0.5);
        Assert.Equal([opened], game.Browser.Opened);
        Assert.NotNull(Objects.Find("PrivacyPolicy"));
        // Reading is not accepting: only the accept button stores the consent.
        Assert.False(PrivacyPolicyManager.IsAccepted());
        // The address stays in the panel, in case the browser shows nothing.
        Assert.EndsWith(opened[(opened.IndexOf(' ') + 1)..], Objects.Find("PolicyAddress")!.GetComponent<Label>()!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutABrowserTheReadButtonShowsWhereThePolicyIs()
    {
        game = MainSceneFixture.Start(acceptPolicy: false,
            options: new GameOptions { PrivacyPolicyUrl = "", PrivacyPolicyFile = "/game/content/privacy-policy.html" });
        // Replaced after the start but before the click, as the fixture has put in a browser of
        // its own that records what is opened.
        game.Host.Services.Set<Engine.Platform.IBrowser>(new NoBrowser());
        Assert.Null(Objects.Find("PolicyAddress"));
        game.Click("ReadPolicyButton");
        game.Advance(0.5);
        var address = Objects.Find("PolicyAddress")!.GetComponent<Label>()!;
        Assert.Equal("No browser could be opened. The policy is at:\n/game/content/privacy-policy.html", address.Text);
        Assert.NotNull(Objects.Find("PrivacyPolicy"));
    }

    /// <summary>
    /// Answers false to every request, which the panel takes as a browser that could not be opened.
    /// </summary>
    private sealed class NoBrowser : Engine.Platform.IBrowser
    {
        public bool OpenUrl(string url) => false;

        public bool OpenFile(string path) => false;

        public bool OpenFolder(string path) => false;
    }
}
