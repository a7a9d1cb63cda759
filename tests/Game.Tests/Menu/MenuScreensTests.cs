/*
 * Plays the main scene as a user would, tapping cards, level buttons and back buttons, and checks
 * which layout appears, what its widgets show and which analytics events are sent. Start writes
 * the saved progress into a memory store and then opens the scene on a small catalogue. From there
 * tests alternate input with Advance, because layouts, notes and the bottom bar animate over
 * simulated time. The current group, the current level and the flag for the first slide-in are
 * static, so the tests share one collection and each sets up the state it needs.
 */
using System.Numerics;
using CubeCity.Engine.Input;
using CubeCity.Engine.Physics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Menu;
using CubeCity.Game.Tests.Scenes;

namespace CubeCity.Game.Tests.Menu;

/// <summary>The groups screen, the levels screen and the layout switcher of the real main scene, driven by taps on their widgets.</summary>
[Collection("GameHost")]
public sealed class MenuScreensTests : IDisposable
{
    /// <summary>
    /// Set by Start and closed by Dispose, also when an assertion fails halfway through a test.
    /// </summary>
    private MainSceneFixture? game;

    public void Dispose() => game?.Dispose();

    /// <summary>
    /// Opens the main scene with the given progress. The finished count and the completed levels
    /// are stored independently, so a test can combine them freely, for example a count of 4 with
    /// only result1 marked complete. Passing false for slideInDone lets the groups screen play its
    /// first slide-in.
    /// </summary>
    private MainSceneFixture Start(Engine.Resources.IResourceStore resources, int finished = 0, int[]? complete = null, bool slideInDone = true)
    {
        var store = new Engine.Storage.MemoryStore();
        // Progress goes into the store before the scene starts, because the cards take their texts
        // and their locked state from it when they are created.
        store.SetInt(LevelManager.prefFinishedLevelsCount, finished);
        foreach (var k in complete ?? []) store.SetInt(LevelManager.prefLevelPassed + "result" + k, 1);
        game = MainSceneFixture.Start(resources, store, slideInDone: slideInDone);
        return game;
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void AGroupUnlocksWhenTheFinishedCountReachesItsThreshold(int finished, bool unlocked)
    {
        // Each catalogue entry is a name, a group index, the finished count that unlocks it and
        // its number of levels. Town needs 5, so a count of 4 is the last locked value and 5 the
        // first unlocked one.
        Start(MainSceneFixture.Catalogue(("Village", 0, 0, 3), ("Town", 1, 5, 4)), finished, complete: [1]);
        var town = game!.Card("Town");

        if (unlocked)
        {
            Assert.Equal("Complete:\n 0/4", town.completeText.Text);
            Assert.Equal("0%", town.progressText.Text);
            Assert.True(town.progressPill!.ActiveSelf);
            Assert.Equal(1f, town.canvasGroup!.Alpha);
            Assert.Equal(new Color(0.3f, 0.7f, 0.2f), town.titleBack.Color);
        }
        else
        {
            // The card names the full threshold of 5, whereas the note after a tap names what is
            // still missing, 5 - 4 = 1.
            Assert.Equal("Complete\n5 levels to unlock", town.completeText.Text);
            Assert.Equal(Color.Black, town.completeText.Color);
            Assert.Equal("", town.progressText.Text);
            // No empty pill where a locked card has no share to show.
            Assert.False(town.progressPill!.ActiveSelf);
            Assert.Equal(0.5f, town.canvasGroup!.Alpha);
        }

        game.Input.Click(town);
        // Short enough to catch the note fading in and the card still shaking, which
        // AssertNoteShown relies on.
        game.Advance(0.1);
        if (unlocked)
        {
            var levels = Assert.IsType<LevelsLayoutManager>(game.Layout);
            Assert.Equal("Town", levels.title.Text);
            Assert.Equal([("Главная/Выбрана группа", "Имя=Town")], game.Events);
        }
        else
        {
            var groups = Assert.IsType<GroupsLayoutManager>(game.Layout);
            // A tap on a locked card must not be reported as a group being chosen.
            Assert.Empty(game.Events);
            // It opens nothing, but answers: the card shakes and a note says what it still takes.
            AssertNoteShown(groups.tapNote!, "Build 1 more level to unlock Town", town.Transform);
        }
    }

    /// <summary>The tap's note shows <paramref name="text"/> over <paramref name="tapped"/>, which is shaking, and both settle back after a while.</summary>
    private void AssertNoteShown(TapNote note, string text, Transform tapped)
    {
        // Call this about 0.1 s after the tap. Later the fade and the shake would be over and the
        // checks for them would fail.
        Assert.Equal(text, note.text.Text);
        Assert.True(note.group.Alpha > 0.5f, "the note is fading in");
        // The text must reach the draw list too; a label can hold the right text and still be
        // clipped or hidden.
        Assert.True(game!.Host.UI.BuildDrawList().ShowsText(text));
        Assert.NotEqual(0f, tapped.LocalEulerAngles.Z);
        var noteRect = ((RectTransform)note.Transform).WorldRect;
        var cardRect = ((RectTransform)tapped).WorldRect;
        // Only the note's vertical centre is compared, so it may be wider or taller than the card
        // it belongs to.
        Assert.InRange(noteRect.Center.Y, cardRect.Y, cardRect.YMax);
        game.Advance(3);
        Assert.Equal(0f, note.group.Alpha);
        Assert.Equal(0f, tapped.LocalEulerAngles.Z, 3);
    }

    /// <summary>
    /// Two of three is 66.67 %, so the group card cuts it to 66 % and the progress card rounds it
    /// to 67 %. One of eight is 12.5 %, which both show as 12 %. The bar does not go below 0.14, so
    /// 0.125 and 0 both end up there, while 2/3 is shown as it is.
    /// </summary>
    public static TheoryData<int, int, string, string, string, float> Percentages() => new()
    {
        // levels, complete → group card's counts and share (truncated), progress card's share (to even) and bar.
        { 3, 2, "Complete:\n 2/3", "66%", "67%", 2 / 3f },
        { 8, 1, "Complete:\n 1/8", "12%", "12%", 0.14f },
        { 8, 0, "Complete:\n 0/8", "0%", "0%", 0.14f },
    };

    [Theory]
    [MemberData(nameof(Percentages))]
    public void CardsShowCountsAndSharesAndTheProgressCardFollowsGroupTen(int levels, int complete, string counts, string share, string total, float bar)
    {
        Start(MainSceneFixture.Catalogue(("Objects", 10, 0, levels)), complete: [.. Enumerable.Range(1, complete)]);
        // Written once the screen is already up; the progress card below still reads 0 m2.
        game!.Store.SetInt(CityPrefs.prefCitySpace, 42);
        var card = game.Card("Objects");
        Assert.Equal(counts, card.completeText.Text);
        Assert.Equal(share, card.progressText.Text);

        var progress = Objects.FindObjectOfType<ProgressObj>()!;
        Assert.Equal(total, progress.percentText.Text);
        Assert.Equal(bar, progress.bar.FillAmount, 5);
        Assert.Equal(complete.ToString(), progress.completedLevelsText.Text);
        Assert.Equal("0 m2", progress.citySquareText.Text);

        // Cards in creation order: the random-level card, the group, then the progress card after group 10.
        var grid = ((GroupsLayoutManager)game.Layout!).grid;
        Assert.Equal(["RandomLevelCard", "GroupCard", "ProgressCard"], grid.Children.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void TheCardsSlideInFromTheLeftOnlyOnTheFirstGroupsScreenOfTheProcess()
    {
        Start(MainSceneFixture.Catalogue(("Village", 0, 0, 3)), slideInDone: false);
        // The fixture ran the first second: the slide waits 0.7 s, then moves from −1150 for 2.5 s.
        var grid = (RectTransform)((GroupsLayoutManager)game!.Layout!).grid;
        // One second in, the slide has been moving for only 0.3 s of its 2.5 s, so the grid is
        // still near its starting point.
        Assert.InRange(grid.AnchoredPosition.X, -1150, -900);
        // This brings the total to 3.3 s, just past the end of the slide at 0.7 + 2.5 = 3.2 s.
        game.Advance(2.3);
        Assert.Equal(0, grid.AnchoredPosition.X, 2);
        Assert.True(GroupsLayoutManager.startAnimShown);

        game.ClickText("Village");
        game.Advance(1);
        game.Click("BackButton");
        // A single frame is enough: without a slide the new grid stands at 0 at once, whereas a
        // repeated one would still be at -1150.
        game.Host.Step();
        var again = (RectTransform)((GroupsLayoutManager)game.Layout!).grid;
        // The groups screen is created anew on each visit, so its position of 0 is not left over
        // from the first grid.
        Assert.NotSame(grid, again);
        Assert.Equal(0, again.AnchoredPosition.X);
    }

    [Fact]
    public void TheLevelsScreenListsTheGroupInOrderAndOpensOnlyIncompleteLevels()
    {
        Start(MainSceneFixture.Catalogue(("Village", 0, 0, 3)), finished: 1, complete: [2]);
        // Stored before the levels screen opens, since the buttons read their progress when they
        // are created.
        game!.Store.SetFloat(LevelManager.prefLevelProgress + "result3", 0.25f);
        game.ClickText("Village");
        game.Advance(1);
        var screen = Assert.IsType<LevelsLayoutManager>(game.Layout);
        Assert.Equal("1/3", screen.completeText.Text);
        var buttons = screen.grid.Children.Select(c => c.GameObject.GetComponent<LevelObj>()!).ToList();
        Assert.Equal(["1", "2", "3"], buttons.Select(b => b.levelNumberText.Text));
        // An untouched level is empty, a completed one full, and a started one shows its saved
        // share.
        Assert.Equal([0f, 1f, 0.25f], buttons.Select(b => b.fillImage.FillAmount));
        Assert.Equal(LevelsLayoutManager.completeColor, buttons[1].fillImage.Color);
        Assert.Equal(Color.White, buttons[1].levelNumberText.Color);

        // Drops the event from choosing the group, so the checks below see only what the level
        // buttons report.
        game.Events.Clear();
        // Level 2 is complete, so the tap must leave the screen as it is and answer with a note.
        game.Input.Click(buttons[1]);
        game.Advance(0.1);
        Assert.Same(screen, game.Layout);
        Assert.Empty(game.Events);
        AssertNoteShown(screen.tapNote!, LevelsLayoutManager.builtNote, buttons[1].Transform);

        game.Input.Click(buttons[2]);
        game.Advance(0.5);
        Assert.IsType<BuildingLayoutManager>(game.Layout);
        Assert.Equal("result3", LevelManager.GetCurrentLevel()!.name);
        Assert.Equal(["Уровни/Выбран уровень"], game.EventNames());
    }

    [Fact]
    public void TheMouseWheelAndADragScrollTheLevelsOfALongGroup()
    {
        // Forty levels make the grid taller than its viewport; a short list would have nothing to
        // scroll.
        Start(MainSceneFixture.Catalogue(("Village", 0, 0, 40)));
        game!.ClickText("Village");
        game.Advance(1);
        var grid = (RectTransform)((LevelsLayoutManager)game.Layout!).grid;
        var top = grid.AnchoredPosition.Y;

        game.Input.Wheel(new Vector2(540, 1000), -3);
        // Three notches down move the list by 360, which is 120 per notch.
        Assert.Equal(top + 360, grid.AnchoredPosition.Y, 1);
        game.Input.Drag(new Vector2(540, 1200), new Vector2(540, 800), steps: 8);
        // The wheel accounts for 360 of the 700, so the 400 pixel drag has to add more than 340.
        Assert.True(grid.AnchoredPosition.Y > top + 700, "a drag upwards did not move the levels up: " + grid.AnchoredPosition.Y);
        // A drag is no tap: no level opened.
        game.Advance(1);
        Assert.IsType<LevelsLayoutManager>(game.Layout);
    }

    [Fact]
    public void ASwitchShowsTheNewLayoutBeforeItClosesTheOldOneAndAnimatesBoth()
    {
        Start(MainSceneFixture.Catalogue(("Village", 0, 0, 3)));
        var menu = game!.Menu;
        var order = new List<string>();
        // The templates are replaced before the first switch, so both layouts taking part in the
        // measured one write to the same list.
        menu.levelsLayoutTemplate = Recording("levels", order);
        menu.buildingLayoutTemplate = Recording("building", order);

        menu.ShowLayout(1);
        game.Advance(1);
        var levels = menu.CurrentLayout!;
        // Forgets the first switch, leaving only the calls made by going from levels to building.
        order.Clear();
        menu.ShowLayout(2);
        // Both calls happen inside ShowLayout, with no frame stepped in between, and the new
        // layout is told first.
        Assert.Equal(["show building", "close levels"], order);

        var shown = menu.CurrentLayout!.rectTransform!;
        // The new layout starts 500 to the right of its resting place and slides in from there.
        Assert.Equal(500, shown.AnchoredPosition.X);
        game.Advance(0.25);
        Assert.True(levels.IsAlive);
        // A quarter of a second in, the old layout is shrinking but still exists. It already
        // refuses input, so a second tap cannot start another switch from it.
        Assert.True(levels.Transform.LocalScale.X is > 0.7f and < 0.8f);
        Assert.False(levels.canvasGroup!.Interactable);
        game.Advance(0.1);
        // After 0.35 s the old layout is destroyed.
        Assert.False(levels.IsAlive);
        game.Advance(0.3);
        // At 0.65 s the slide has ended while the fade is still running; by 1.05 s the fade is
        // complete as well.
        Assert.Equal(0, shown.AnchoredPosition.X, 3);
        Assert.True(menu.CurrentLayout!.canvasGroup!.Alpha < 1);
        game.Advance(0.4);
        Assert.Equal(1, menu.CurrentLayout!.canvasGroup!.Alpha, 3);
    }

    [Fact]
    public void TheSkyCloudsAndBottomBarAreDrawnOnceBehindTheLayoutsAndASwitchMovesOnlyTheLayoutsContent()
    {
        Start(MainSceneFixture.Catalogue(("Village", 0, 0, 3)));
        var menu = game!.Menu;
        var bar = (RectTransform)Objects.Find("BottomBar")!.Transform;
        var barGroup = bar.GetComponent<CanvasGroup>()!;
        var canvas = Objects.Find("MainCanvas")!.Transform;
        // Siblings are drawn in child order, so a lower index means further back.
        var order = canvas.Children.Select(c => c.GameObject.Name).ToList();
        Assert.True(order.IndexOf("Sky") < order.IndexOf("BottomBar") && order.IndexOf("BottomBar") < order.IndexOf("Menu"),
            "the sky and the bar are not behind the layouts: " + string.Join(", ", order));
        // The bar's resting place, compared both during the switch to the levels and after the bar
        // has come back from hiding.
        var barAt = bar.WorldRect;

        // Meant to be called in mid-switch, when the old and the new layout exist side by side and
        // a background belonging to a layout would show up twice. Objects already being destroyed
        // are not counted.
        void AssertOneSet()
        {
            foreach (var name in new[] { "Sky", "CloudsHolder", "BottomBar" })
                Assert.Single(canvas.GameObject.GetComponentsInChildren<RectTransform>(), t => t.GameObject.Name == name && !t.GameObject.IsDestroying);
            // Nothing of the layouts paints the screen's background (a hidden popup's dimmer paints nothing).
            foreach (var layout in menu.Transform.Children)
                Assert.DoesNotContain(layout.GameObject.GetComponentsInChildren<Image>(), i => i.RectTransform.Rect.Size == layout.GameObject.GetComponent<RectTransform>()!.Rect.Size
                    && i.Color.A * CanvasGroup.EffectiveAlpha(i.GameObject) > 0);
        }

        // Groups to levels: both want the bar, which stays put while the layouts pass it.
        game.ClickText("Village");
        // Six steps of 0.05 s cover 0.3 s, most of the old layout's closing animation, so a bar
        // that moved and returned would be noticed.
        for (var i = 0; i < 6; i++)
        {
            game.Advance(0.05);
            AssertOneSet();
            Assert.Equal(barAt, bar.WorldRect);
            Assert.Equal(1, barGroup.Alpha);
        }

        // The building view has no bar: it slides below the screen and takes no taps.
        game.ClickText("1");
        game.Advance(0.05);
        AssertOneSet();
        game.Advance(0.6);
        Assert.IsType<BuildingLayoutManager>(menu.CurrentLayout);
        Assert.Equal(0, barGroup.Alpha);
        Assert.False(barGroup.BlocksRaycasts);
        // World y grows upwards from the bottom of the screen, so a top edge at or below 0 means
        // that nothing of the bar is visible.
        Assert.True(bar.WorldRect.YMax <= 0, "the hidden bar still shows");

        // Back on the levels screen it comes back where it was.
        game.Click("BackButton");
        game.Advance(0.5);
        Assert.IsType<LevelsLayoutManager>(menu.CurrentLayout);
        Assert.Equal(barAt, bar.WorldRect);
        Assert.Equal(1, barGroup.Alpha);
        Assert.True(barGroup.BlocksRaycasts);
    }

    [Theory]
    [InlineData(0, typeof(GroupsLayoutManager))]
    [InlineData(1, typeof(LevelsLayoutManager))]
    [InlineData(2, typeof(BuildingLayoutManager))]
    [InlineData(3, typeof(NextLevelsLayoutManager))]
    [InlineData(7, typeof(GroupsLayoutManager))]
    [InlineData(-1, typeof(GroupsLayoutManager))]
    public void LayoutIdsPickTheirTemplateAndAnyOtherIdIsTheGroupsScreen(int id, Type layout)
    {
        Start(MainSceneFixture.Catalogue(("Village", 0, 0, 3)));
        var village = GroupsHolder.get().groups[0];
        // A tap on a card or a level button would normally choose these. Here the layouts are
        // opened by id alone, so the group and level are set by hand first.
        LevelsLayoutManager.currentGroup = village;
        LevelManager.SetCurrentLevel(village.GetLevels()[0]);
        game!.Menu.ShowLayout(id);
        // No frame is stepped before this check, so the switch has to replace CurrentLayout
        // immediately.
        Assert.IsType(layout, game.Menu.CurrentLayout);
    }

    [Fact]
    public void TheBuildingBackButtonShowsTheLevelsAndClearsTheFinishedModelBackToRest()
    {
        Start(MainSceneFixture.Catalogue(("Village", 0, 0, 3)));
        game!.ClickText("Village");
        game.Advance(1);
        game.ClickText("3");
        game.Advance(1);
        var holder = Objects.Find("blocksHolder")!;
        var blocks = BlockManager.get();
        // Each tap takes a cube until the level's blocks are used up. The cap of ten ends the loop
        // when taps have no effect, so a failure shows as an assertion and not as a hang.
        for (var i = 0; i < 10 && blocks.TakenCount < blocks.levelBlocks.Count; i++) game.Input.Click(new Vector2(540, 900));
        // Time for the last cubes to land and for the finished model to receive its Rigidbody.
        game.Advance(3);
        Assert.NotNull(holder.GetComponent<Rigidbody>());
        // The landed cubes are records on the holder, with no object each.
        Assert.Equal(3, holder.GetComponent<StaticCubes>()!.Count);
        Assert.Equal(0, holder.Transform.ChildCount);

        game.Click("BackButton");
        var levels = Assert.IsType<LevelsLayoutManager>(game.Layout);
        Assert.Equal(3, levels.grid.ChildCount);
        // The third button is already full, so the completed level was saved before the levels
        // screen was created.
        Assert.Equal(1f, levels.grid.Children[2].GameObject.GetComponent<LevelObj>()!.fillImage.FillAmount);
        // The layout changes at once, but the model is checked a frame later, when its removal has
        // taken effect.
        game.Host.Step();
        Assert.Equal(0, holder.GetComponent<StaticCubes>()!.Count);
        Assert.Null(holder.GetComponent<Rigidbody>());
        Assert.Equal(Vector3.One, holder.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, holder.Transform.LocalRotation);
        // A spin or tween left over from the finished model would turn the empty holder within
        // these two seconds.
        game.Advance(2);
        Assert.Equal(Quaternion.Identity, holder.Transform.LocalRotation);
    }

    [Fact]
    public void EscapeDoesWhatTheBackButtonsDo()
    {
        Start(MainSceneFixture.Catalogue(("Village", 0, 0, 3)));
        // The groups screen is the top level, so Escape must leave it in place.
        game!.PressKey(Key.Escape);
        Assert.IsType<GroupsLayoutManager>(game.Layout);

        game.ClickText("Village");
        game.Advance(1);
        game.ClickText("1");
        game.Advance(1);
        game.PressKey(Key.Escape);
        Assert.IsType<LevelsLayoutManager>(game.Layout);
        // Lets the switch finish before the next key press, as the tests do between taps.
        game.Advance(1);
        game.PressKey(Key.Escape);
        Assert.IsType<GroupsLayoutManager>(game.Layout);
        game.Advance(1);

        game.Click("SettingsButton");
        game.Advance(1.5);
        // Settings is a scene of its own and not a layout, so the scene index is what shows the
        // way there and back.
        Assert.Equal(3, game.SceneIndex);
        game.PressKey(Key.Escape);
        game.Advance(1);
        Assert.Equal(0, game.SceneIndex);
    }

    /// <summary>
    /// Builds a layout that only logs its calls. The list is shared by the layouts under test, so
    /// entries from different layouts form one sequence and their order can be compared.
    /// </summary>
    private static Template Recording(string name, List<string> order) => new(name, () =>
    {
        var root = GameObject.CreateUI(name);
        ((RectTransform)root.Transform).Stretch();
        // Starts transparent, so that a full alpha at the end of a switch can only come from the
        // switcher's fade.
        root.AddComponent<CanvasGroup>().Alpha = 0;
        root.AddComponent(new RecordingLayout { layoutName = name, order = order });
        return root;
    });

    /// <summary>
    /// Writes its own name with each call, which tells apart two layouts of the same type.
    /// </summary>
    private sealed class RecordingLayout : MenuLayout
    {
        public string layoutName = "";
        public List<string> order = [];

        public override void OnShow() => order.Add("show " + layoutName);

        public override void OnCLose() => order.Add("close " + layoutName);
    }
}
