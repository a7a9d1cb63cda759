/*
 * Covers the time between asking for a level and being able to build it: the reading, the
 * frame-by-frame restore of saved cubes, leaving early, and the finish of a restored model. Tests
 * open a game through the building fixture, with saved progress put in a memory store beforehand.
 * Where the reading itself must be caught in progress, a store wrapper holds back the answer for
 * one level until the test releases it. After the release the level still needs frames to open, so
 * tests step the host before they look at the result.
 */
using CubeCity.Engine.Platform;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Features;
using CubeCity.Game.Menu;
using static CubeCity.Game.Tests.Building.BuildingFixture;

namespace CubeCity.Game.Tests.Building;

/// <summary>
/// Opening a level: read and filtered on a worker task, its saved cubes restored over frames, a progress card
/// while it takes long; until it is open a tap does nothing.
/// </summary>
[Collection("GameHost")]
public sealed class LevelOpeningTests : IDisposable
{
    private BuildingFixture? game;

    /// <summary>
    /// Runs before each test, since the test framework makes a new instance per test; it clears the
    /// static state that an earlier test in the collection left.
    /// </summary>
    public LevelOpeningTests() => GameStatics.ResetForTests();

    public void Dispose() => game?.Dispose();

    /// <summary>
    /// A store in which the level already has the given share of its cubes built, from 0 to 1.
    /// </summary>
    private static MemoryStore Saved(string level, float progress)
    {
        var store = new MemoryStore();
        store.SetFloat(LevelManager.prefLevelProgress + level, progress);
        return store;
    }

    /// <summary>
    /// Inactive objects are included because the card is switched off when it is not showing.
    /// </summary>
    private static LevelLoadingView Card() => Objects.FindObjectsOfType<LevelLoadingView>(includeInactive: true).Single();

    [Fact]
    public void WhileTheLevelIsReadTapsDoNothingAndTheCardShowsThenTheLevelOpensWithItsCubes()
    {
        var gate = new HeldLevel("result600");
        var vibrator = new DesktopVibrator();
        // Without waiting, the fixture returns while the read is still held, which is the state
        // this test is about.
        game = Open("result600", Saved("result600", 1f), files: gate.Over, waitOpen: false);
        game.Host.Services.Set<IVibrator>(vibrator);
        var blocks = game.Blocks;
        // Taken before any tap, so the later comparison shows that ignored taps do not even move
        // the last tap time.
        var tapTime = TapDetector.get().GetLastTapTime();

        game.Advance(0.5);
        Assert.True(blocks.loading);
        Assert.Equal(0f, blocks.LoadProgress);
        // The view opened at once; the card shows once the reading has taken a moment.
        Assert.True(Card().Showing);
        Assert.Equal(0f, Card().fill.FillAmount);
        game.Tap();
        // Space held taps too, once the level is open; not before.
        game.Input.Keyboard.PostKeyDown(Engine.Input.Key.Space);
        // Longer than the key's repeat delay, so both the first tap of the held key and its
        // repeats fall in the loading time.
        game.Advance(0.6);
        game.Input.Keyboard.PostKeyUp(Engine.Input.Key.Space);
        game.Advance(0.1);
        Assert.Empty(game.Cubes());
        Assert.Equal(0, blocks.TakenCount);
        Assert.Equal(0, vibrator.Count);
        // An ignored tap must not create the daily counter at all, hence a check for the key and
        // not for a value of 0.
        Assert.False(game.Store.HasKey(DailyRewardManager.prefDailyRewardTapsCount));
        Assert.Equal(tapTime, TapDetector.get().GetLastTapTime());

        gate.Release();
        game.WaitUntilOpen();
        Assert.False(blocks.loading);
        Assert.Equal(1f, blocks.LoadProgress);
        Assert.Equal(591, game.Restored().Count);
        // The progress is recomputed from the cubes in place: the stored 1 becomes 591 / 600 =
        // 0.985, with nine cubes left to tap.
        Assert.Equal(591f / 600, blocks.levelProgress, 5);
        game.Advance(0.5);
        Assert.False(Card().GameObject.ActiveSelf);

        game.Tap();
        Assert.Single(game.Cubes());
        Assert.Equal(1, vibrator.Count);
    }

    [Fact]
    public void ARestoreSpreadOverFramesPutsTheCubesBackInBuildOrderWhileTheBarRises()
    {
        game = Open("result600", Saved("result600", 1f), waitOpen: false);
        var blocks = game.Blocks;
        // On the tests' manual clock the restore goes by a count of blocks a frame: a hundred.
        blocks.restoreBlocksPerFrameOnManualClock = 100;
        var seen = new List<(int Restored, float Progress)>();
        // The limit of 100 frames ends the loop if the level never opens; the check after it then
        // fails instead of hanging.
        for (var i = 0; i < 100 && blocks.loading; i++)
        {
            // Waiting for the worker before each frame keeps the frame count independent of thread
            // timing.
            game.Host.MainThread.WaitForWorkers(TimeSpan.FromSeconds(5));
            game.Host.RunFrame(0);
            seen.Add((game.Restored().Count, blocks.LoadProgress));
            // Tapped after every frame, including the one that ended the loading, so exactly one
            // tap meets an open level.
            game.Tap();
        }

        Assert.False(blocks.loading);
        var restoring = seen.Where(s => s.Restored > 0).ToList();
        // At 100 blocks a frame, 591 cubes need six frames, five full ones and one of 91; a
        // restore done in one go fails here.
        Assert.True(restoring.Count >= 5, "the restore took " + restoring.Count + " frames");
        // A sequence equal to its own sorted copy never falls, so cubes are only added and, in the
        // next check, the bar never moves back.
        Assert.Equal(restoring.Select(s => s.Restored).Order(), restoring.Select(s => s.Restored));
        Assert.Equal(seen.Select(s => s.Progress).Order(), seen.Select(s => s.Progress));
        // Taps during the restore did nothing; the one after it flies the first block not restored.
        Assert.Single(game.Cubes());
        Assert.Same(blocks.levelBlocks[591], game.Cubes()[0].GetComponent<CubeCity.Game.Core.BlockInfoHolder>()!.block);
        var centre = game.Holder.Position;
        // Local positions are relative to the holder, so its position is taken off each grid
        // position; comparing without sorting also proves the build order.
        Assert.Equal(blocks.levelBlocks.Take(591).Select(b => Grid(b) - centre), game.Restored().Select(c => c.LocalPosition));
        Assert.Equal(591, blocks.lastSavedBlockIndex);
    }

    [Fact]
    public void LeavingBeforeTheLevelIsReadRestoresNothingAndKeepsTheSavedProgress()
    {
        var gate = new HeldLevel("result600");
        var store = Saved("result600", 0.5f);
        game = Open("result600", store, files: gate.Over, waitOpen: false);
        game.Advance(0.3);

        var layout = Objects.FindObjectsOfType<BuildingLayoutManager>().Single();
        // The view is closed before the text arrives, so the release below delivers a level that
        // nobody is waiting for.
        layout.OnCLose();
        gate.Release();
        game.Advance(0.5);
        Objects.Destroy(layout.GameObject);
        // Frames after the destruction give a late restore or save the chance to show itself
        // before the checks.
        game.Advance(0.5);

        Assert.Empty(game.Restored());
        Assert.Empty(game.Cubes());
        Assert.Equal(0.5f, store.GetFloat(LevelManager.prefLevelProgress + "result600"));
    }

    [Fact]
    public void TheLevelInProgressThatTheRandomCardOffersIsReadOnceForTheCardAndTheView()
    {
        GameStatics.ResetForTests();
        var resources = Scenes.MainSceneFixture.Catalogue(("Village", 0, 0, 3));
        resources.Set("result50", Core.TestResources.Row(3, 40));
        var store = new MemoryStore();
        store.SetString(LevelManager.prefSavedLevel, "result50");
        store.SetFloat(LevelManager.prefLevelProgress + "result50", 0.5f);
        using var menu = Scenes.MainSceneFixture.Start(resources, store);
        var card = (RandomLevelObj)menu.Layout!.GetComponentInChildren<RandomLevelObj>()!;
        // The card reads its level in the background; the click must wait until the card names the
        // level it will open.
        WorkerWait.StepUntil(menu.Host, () => card.levelNameText.Text == "Level #50");

        menu.Input.Click(card.goBtn);
        menu.Advance(1);

        var blocks = BlockManager.get();
        Assert.False(blocks.loading);
        // Half of the row of 40 is 20.
        Assert.Equal(20, blocks.TakenCount);
        // The log line counts the readings: a second read by the view would add a second line.
        Assert.Single(Engine.Hosting.HeadlessHost.LogMessages(menu.Host), m => m == "loaded level:result50");
    }

    [Fact]
    public void TheFinishFramesARestoredModelAsTheSameModelBuiltByTaps()
    {
        (float Size, System.Numerics.Vector2 Picture) Finished(MemoryStore store)
        {
            // The function runs twice in one test, so the game of the previous run is closed
            // before the next one opens.
            game?.Dispose();
            game = Open("result200", store);
            game.PlayToTheEnd();
            game.Advance(2.4);
            Assert.True(FinishManager.get().finishingLaunched);
            return (game.CameraManager.cam.OrthographicSize, game.CameraManager.rawImage!.RectTransform.AnchoredPosition);
        }

        // With an empty store nothing is restored, so all 200 cubes come from taps.
        var tapped = Finished(new MemoryStore());
        // Tapped, every landed cube is a record too; restored, all but nine were records from the start.
        Assert.Equal(200, game!.Restored().Count);
        Assert.Empty(game.Cubes());
        var restored = Finished(Saved("result200", 1f));
        Assert.Equal(200, game!.Restored().Count);
        // Equal to three decimals for the camera size and to one for the picture's height; the
        // picture's X is not compared.
        Assert.Equal(tapped.Size, restored.Size, 3);
        Assert.Equal(tapped.Picture.Y, restored.Picture.Y, 1);
    }

    /// <summary>The content with one level whose asynchronous load answers only once released.</summary>
    private sealed class HeldLevel(string level)
    {
        /// <summary>
        /// Requests handed out but not yet answered, each with the text it will get.
        /// </summary>
        private readonly List<(ResourceRequest Request, string Text)> held = [];

        public IResourceStore Over(MemoryResourceStore inner) => new Store(inner, this);

        public void Release()
        {
            // Answers on the caller's thread; the list is then cleared so that a second release
            // does not complete a request twice.
            foreach (var (request, text) in held) request.Complete(text, null);
            held.Clear();
        }

        private sealed class Store(MemoryResourceStore inner, HeldLevel owner) : IResourceStore
        {
            public string LoadText(string name) => inner.LoadText(name);

            public bool TryLoadText(string name, out string text) => inner.TryLoadText(name, out text);

            public byte[] LoadBytes(string name) => inner.LoadBytes(name);

            public ResourceRequest LoadTextAsync(string name)
            {
                // Only the asynchronous load of the one level is held; other names, and
                // synchronous loads of any name, pass straight through.
                if (name != owner.Level) return inner.LoadTextAsync(name);
                var request = new ResourceRequest(name);
                owner.held.Add((request, inner.LoadText(name)));
                return request;
            }

            public IReadOnlyList<string> AllNames() => inner.AllNames();

            public bool Exists(string name) => inner.Exists(name);
        }

        /// <summary>
        /// The nested store can reach this private property, but not the primary constructor's
        /// parameter directly.
        /// </summary>
        private string Level => level;
    }
}
