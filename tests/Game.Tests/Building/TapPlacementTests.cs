/*
 * Plays taps on an open level and checks what follows: which blocks a tap takes, how their cubes
 * fly, and what a landing pays and stores. A tap marks its blocks as taken at once, while
 * progress, coins and the landed record wait about 0.3 s for the cube to arrive, so the tests
 * advance the clock between the two. Coins gather in AsyncGameInfoSaver before they reach the
 * stored balance. Each test opens its own level through BuildingFixture, after the constructor has
 * reset the static state.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Scenes;
using static CubeCity.Game.Tests.Building.BuildingFixture;

namespace CubeCity.Game.Tests.Building;

/// <summary>Taps on the building view, played through the pointer events the window sends.</summary>
[Collection("GameHost")]
public sealed class TapPlacementTests : IDisposable
{
    /// <summary>
    /// Null until a test opens a level, so Dispose also copes with a test that fails before that.
    /// </summary>
    private BuildingFixture? game;

    public TapPlacementTests() => GameStatics.ResetForTests();

    public void Dispose() => game?.Dispose();

    [Fact]
    public void EachTapFliesTheNextCubeInBuildOrderIntoItsPlace()
    {
        game = Open("result12");
        var order = game.Blocks.levelBlocks.ToList();
        Assert.Equal(100, order.Count);

        for (var i = 0; i < 5; i++) game.Tap();
        game.Advance(0.4);

        Assert.Equal(5, game.Host.LogMessages().Count(m => m == "tap detected"));
        // Landed, each cube is a record on the holder and its object is gone.
        Assert.Empty(game.Cubes());
        var cubes = game.Landed();
        Assert.Equal(order.Take(5), cubes.Select(c => c.Block));
        Assert.Equal(order.Select((b, i) => i < 5), order.Select(b => game.Blocks.completedLevelBlocks[b]));
        // Indexes count from zero, so five placed cubes leave 4, both in memory and in the store.
        Assert.Equal(4, game.Blocks.lastSavedBlockIndex);
        Assert.Equal(4, game.Store.GetInt(LevelManager.prefLastPlacedBlockIndex));
        var centre = game.Holder.Position;
        foreach (var cube in cubes)
        {
            // Landed cubes are recorded relative to the holder, so the holder's position is taken
            // off the grid position.
            AssertClose(Grid(cube.Block) - centre, cube.LocalPosition);
            Assert.Same(Mesh.Cube, cube.Mesh);
            Assert.Equal(Stone, cube.Material!.Name);
        }
        // Progress is landed cubes over all blocks: 5 / 100.
        Assert.Equal(0.05f, game.Blocks.levelProgress, 5);
    }

    [Fact]
    public void AnUpgradedKindTakesItsNextCubesAlongAndSkipsOtherKinds()
    {
        // Build order A B A A; A is upgraded to level 2.
        var store = new Engine.Storage.MemoryStore();
        // The store is filled before the level opens, so the game starts with the upgrade in
        // place.
        SetUpgrade(store, Stone, 2);
        game = Open("result20", store);
        var order = game.Blocks.levelBlocks;
        Assert.Equal([Stone, Planks, Stone, Stone], order.Select(b => b.name));

        game.Tap();
        Assert.Equal([true, false, true, false], order.Select(b => game.Blocks.completedLevelBlocks[b]));
        // Level 2 means two cubes of the kind per tap: indexes 0 and 2 went and the Planks at 1
        // were passed over. The saved index is that of the block whose turn it was, not of the
        // furthest one placed.
        Assert.Equal(0, game.Blocks.lastSavedBlockIndex);
        // Both flights land, each with its coin.
        game.Advance(0.35);
        Assert.Equal(2, game.Pickups("Coin"));
        Assert.Equal(2, AsyncGameInfoSaver.get().coinsHolder);

        // Index 1 is next and its kind has no upgrade, so it goes alone.
        game.Tap();
        Assert.Equal([true, true, true, false], order.Select(b => game.Blocks.completedLevelBlocks[b]));
        Assert.Equal(1, game.Blocks.lastSavedBlockIndex);

        // The last A finds no other A left: the shortfall is logged once.
        game.Tap();
        Assert.All(order, b => Assert.True(game.Blocks.completedLevelBlocks[b]));
        Assert.Single(game.Host.LogMessages(), m => m.StartsWith("no additional blocks ", StringComparison.Ordinal));
        // Index 2 went with the first tap, so the turn passes from 1 straight to 3.
        Assert.Equal(3, game.Blocks.lastSavedBlockIndex);

        game.Advance(0.4);
        Assert.Equal(4, game.Landed().Count);
        Assert.Empty(game.Cubes());
        Assert.Equal(1f, game.Blocks.levelProgress);
    }

    /// <summary>
    /// The upgrade level asks for that many cubes and the level's 100 blocks cap it: 99 is met
    /// exactly, while int.MaxValue stops at 100 and logs the shortfall.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(99, 99)]
    [InlineData(int.MaxValue, 100)] // no wrap round to a negative count
    public void AHighUpgradeLevelPlacesThatManyCubesInOneTapAndEachEarnsItsCoin(int upgrade, int placed)
    {
        var store = new Engine.Storage.MemoryStore();
        SetUpgrade(store, Stone, upgrade);
        game = Open("result12", store);
        game.Tap();
        Assert.Equal(placed, game.Blocks.TakenCount);
        game.Advance(0.35);
        // Some coins may already have moved from the batch to the balance, so both are added and
        // the opening balance of 450 is taken off.
        Assert.Equal(placed, AsyncGameInfoSaver.get().coinsHolder + game.Coins - 450);
        Assert.Equal(placed == 100, game.Host.LogMessages().Any(m => m.StartsWith("no additional blocks ", StringComparison.Ordinal)));
    }

    [Fact]
    public void ATwoFingerTouchPlacesTheBlocksOfTwoTaps()
    {
        game = Open("result12");
        game.Input.PointerDown(ViewCentre, pointerId: 0);
        // The second finger comes down before the first lifts, so the two taps overlap and each is
        // followed by its own pointer id.
        game.Input.PointerDown(ViewCentre + new System.Numerics.Vector2(200, 100), pointerId: 1);
        game.Input.PointerUp(ViewCentre, pointerId: 0);
        game.Input.PointerUp(ViewCentre + new System.Numerics.Vector2(200, 100), pointerId: 1);

        Assert.Equal(2, game.Blocks.TakenCount);
        Assert.Equal(game.Blocks.levelBlocks.Take(2), game.Cubes().Select(c => c.GetComponent<BlockInfoHolder>()!.block));
        game.Advance(0.4);
        Assert.Equal(0.02f, game.Blocks.levelProgress, 5);
    }

    [Fact]
    public void ATapWhileTheLastCubeFliesPlacesNothingAndTheFinishStillComes()
    {
        game = Open("result7");
        for (var i = 0; i < 7; i++) game.Tap();
        Assert.Equal(7, game.Blocks.TakenCount);
        // Progress counts landings, not taken blocks, so it is still short of 1 although no block
        // is left to take.
        Assert.True(game.Blocks.levelProgress < 1);

        game.Tap();
        game.Tap();
        Assert.Equal(7, game.Cubes().Count);
        Assert.Equal(6, game.Blocks.lastSavedBlockIndex);
        // Seven taps that placed a cube and two that found nothing left: both kinds are logged.
        Assert.Equal(9, game.Host.LogMessages().Count(m => m == "tap detected"));

        game.Advance(0.4);
        Assert.Equal(1f, game.Blocks.levelProgress);
        Assert.Single(game.Host.LogMessages(), m => m == "finish");
        Assert.Equal(7, game.Landed().Count);

        // After the finish taps still arrive and change nothing.
        game.Tap();
        game.Advance(0.4);
        Assert.Equal(7, game.Landed().Count);
        Assert.Empty(game.Cubes());
        Assert.Single(game.Host.LogMessages(), m => m == "finish");
    }

    /// <summary>
    /// The rows fit a tenth of the camera size held between 1 and 100: 5 gives 0.5, raised to 1; 30
    /// gives 3; 2000 gives 200, cut to 100.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(30f, 3f)]
    [InlineData(2000f, 100f)]
    public void ACubeStartsUnderTheFingerAsLargeAsTheViewIsWideAndShrinksOnItsWay(float cameraSize, float startScale)
    {
        game = Open("result12");
        game.CameraManager.cam.OrthographicSize = cameraSize;
        var finger = new System.Numerics.Vector2(300, 1400);
        var under = game.CameraManager.TapCamera.ScreenToWorldPoint(new System.Numerics.Vector3(finger, 0));

        game.Tap(finger);
        var cube = game.Cubes().Single().Transform;
        AssertClose(under, cube.Position);
        Assert.Equal(new System.Numerics.Vector3(startScale), cube.LocalScale);

        // Read now, because the cube's object is gone once it has landed.
        var block = cube.GameObject.GetComponent<BlockInfoHolder>()!.block!;
        game.Advance(0.25);
        // The cube is down to its final size before it lands: at 0.25 s the 0.3 s flight is still
        // under way.
        Assert.Equal(Vector3One, cube.LocalScale);
        game.Advance(0.1);
        Assert.False(cube.IsAlive);
        AssertClose(Grid(block) - game.Holder.Position, game.Landed().Single().LocalPosition);
    }

    [Fact]
    public void FencesUseTheFenceTemplateWithTheirKindsMaterial()
    {
        game = Open("result30");
        for (var i = 0; i < 4; i++) game.Tap();
        game.Advance(0.4);

        // The first cube of each kind stands for that kind; a kind missing from the four landed
        // cubes fails the lookup below.
        var cubes = game.Landed().GroupBy(c => c.Block.name).ToDictionary(g => g.Key, g => g.First());
        Assert.Same(GameMeshes.Fence, cubes["oak_fence"].Mesh);
        Assert.Same(GameMeshes.Fence, cubes["iron_bars"].Mesh);
        Assert.Same(Mesh.Cube, cubes[Stone].Mesh);
        Assert.Equal("oak_fence", cubes["oak_fence"].Material!.Name);
    }

    [Fact]
    public void FlightsLandAfterAThirdOfASecondEachPayingOneCoinThatTheBatchStores()
    {
        game = Open("result12");
        var tappedAt = game.Host.Time.Now;
        for (var i = 0; i < 3; i++) game.Tap();

        // Just short of the 0.3 s flight, so nothing may be counted or paid yet.
        game.Advance(0.25);
        Assert.Equal(0f, game.Blocks.levelProgress);
        Assert.Equal(0, game.Pickups("Coin"));
        Assert.Equal(0, AsyncGameInfoSaver.get().coinsHolder);

        var landed = game.AdvanceUntil(() => game.Blocks.levelProgress > 0, 0.1);
        Assert.True(landed, "the cubes had not landed 0.35 s after the taps");
        Assert.Equal(0.03f, game.Blocks.levelProgress, 5);
        Assert.Equal(3, game.Pickups("Coin"));
        var landedAt = game.Host.Time.Now;
        // Each flight takes 0.3 s.
        Assert.Equal(0.3, landedAt - tappedAt, 0.01);
        // Held from the landing on, so that its end height can still be read after the pickup is
        // gone.
        var coin = game.Holder.Children.First(c => c.GameObject.IsAlive && c.GameObject.Name == "Coin");
        var from = coin.Position.Y;

        // The batch reaches the stored balance within about a second, the progress half a second after it.
        Assert.True(game.AdvanceUntil(() => game.Coins != 450, 1.05), "the coins were not stored within a second");
        var coinsAt = game.Host.Time.Now;
        Assert.Equal(453, game.Coins);
        Assert.Equal(0, AsyncGameInfoSaver.get().coinsHolder);
        Assert.True(game.AdvanceUntil(() => game.Store.HasKey(LevelManager.prefLevelProgress + "result12"), 0.6));
        // The last argument is a number of decimals, so a gap of roughly 0.45 to 0.55 s passes.
        Assert.Equal(0.5, game.Host.Time.Now - coinsAt, 1);
        Assert.Equal(0.03f, game.Store.GetFloat(LevelManager.prefLevelProgress + "result12"), 5);
        Assert.InRange(coinsAt - landedAt, 0, 1.02);

        // The coins popped out of the cubes are gone once their rise ends; the next landing shows the stored
        // balance plus the coin still in the batch.
        game.Advance(0.5);
        Assert.Equal(0, game.Pickups("Coin"));
        // Each coin rose 2.5 from where its cube landed.
        Assert.Equal(from + 2.5f, coin.Position.Y, 3);
        game.Tap();
        game.Advance(0.35);
        Assert.Equal(453, game.Coins);
        Assert.Equal("454", TopBarManager.get().coinsText.Text);

        // Once in 10000 draws a landing drops a gem: the one draw of a landing on a fresh seed that gives it.
        var seed = Enumerable.Range(0, 100_000).First(n => new Random(n).Next(0, 10000) == 1000);
        var gems = PrefsManager.GetGems();
        game.Tap();
        game.Advance(0.25);
        // The seed was searched for one whose first draw is 1000. It is set only about 0.05 s
        // before the single cube in flight lands, so that the landing's draw is the first one; set
        // earlier, another draw could use that number up.
        game.Host.Seed(seed);
        game.Advance(0.1);
        Assert.Equal(1, game.Pickups("Gem"));
        Assert.Equal(gems + 1, PrefsManager.GetGems());
        Assert.Equal(1, DailyRewardManager.FoundedGemsCount());
    }

    private static readonly System.Numerics.Vector3 Vector3One = System.Numerics.Vector3.One;

    /// <summary>
    /// A thousandth of a unit leaves room for float rounding.
    /// </summary>
    private static void AssertClose(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
