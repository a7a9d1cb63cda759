using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Physics;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Tests.Building;
using static CubeCity.Game.Tests.Building.BuildingFixture;

namespace CubeCity.Game.Tests.Features;

/// <summary>The finish of a level: recorded once, celebrated, and the collect panel's payout.</summary>
[Collection("GameHost")]
public sealed class FinishTests : IDisposable
{
    private BuildingFixture? game;

    public FinishTests() => GameStatics.ResetForTests();

    public void Dispose() => game?.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(7)] // one tap takes all seven cubes, which land in the same frame
    public void TheFinishIsRecordedOnce(int upgrade)
    {
        var store = new MemoryStore();
        SetUpgrade(store, Stone, upgrade);
        store.SetString(LevelManager.prefLevelsToPlace, "result12");
        store.SetInt(LevelManager.prefFinishedLevelsCount, 4);
        game = Open("result7", store);
        Assert.Equal("result7", LevelManager.GetSavedLevel());

        game.PlayToTheEnd();
        game.Advance(3);

        Assert.Single(game.Host.LogMessages(), m => m == "finish");
        Assert.True(FinishManager.get().finishingLaunched);
        Assert.True(LevelManager.IsLevelPassed("result7"));
        Assert.Equal(["result12", "result7"], LevelManager.GetLevelsToPlace());
        Assert.Equal(5, LevelManager.GetFinishedLevelsCount());
        Assert.Equal("", LevelManager.GetSavedLevel());
        Assert.Equal(0, store.GetInt(LevelManager.prefLastPlacedBlockIndex, -1));
        Assert.Equal("2", MapCounterManager.get().countText.Text);
        // The group counts the finish in the level-complete texts.
        var info = LevelCompleteInfoLayout.get();
        Assert.Equal("LEVEL #7\nCOMPLETE", info.levelCompleteText.Text);
        Assert.Equal("1/3", info.groupLevelsCompleteText.Text);
        Assert.Equal("1/3", info.allLevelsCompleteText.Text);
        Assert.Equal(1f, info.canvasGroup!.Alpha, 3);
    }

    [Fact]
    public void TheTopBarsLevelTitleMakesRoomForTheCompleteTextsAtTheFinish()
    {
        game = Open("result7");
        var info = Named<CanvasGroup>("LevelInfo");
        Assert.Equal(1, info.Alpha);
        game.PlayToTheEnd();
        game.Advance(0.5);
        Assert.Equal(0, info.Alpha, 2);
    }

    [Fact]
    public void TheCameraPulsesToHalfAgainItsSizeAndTheFollowStepLeavesItAlone()
    {
        // A cube high above the footprint: the follow step aims at size 20 once it is taken.
        game = Open("result40");
        game.PlayToTheEnd();
        var cam = game.CameraManager.cam;
        var sizes = new List<float>();
        // The rays too: half a turn in 2 s while the model pulses, then in 5 s (1.5° and 0.6° a frame).
        var rays = BackRaysManager.get().backRays;
        var turns = new List<float>();
        for (var frame = 0; frame < 120; frame++)
        {
            var angle = AmbientEffectsTests.AngleZ(rays);
            game.Host.Step();
            sizes.Add(cam.OrthographicSize);
            turns.Add(((angle - AmbientEffectsTests.AngleZ(rays)) % 360 + 360) % 360);
        }
        Assert.Equal(1.5f, turns.Max(), 0.01f);
        Assert.InRange(turns.Count(t => MathF.Abs(t - 1.5f) < 0.01f), 30, 40);
        Assert.Equal(0.6f, turns[^1], 0.01f);
        var peak = sizes.Max();
        var rest = sizes[^1];
        Assert.Equal(1.5f * rest, peak, 0.05f);
        Assert.True(rest >= game.CameraManager.ComputeCamSize() - 0.001f, "the finish came closer than the building view");
        // Out and back in 0.6 s, then still: nothing eases it anywhere else.
        var peakAt = sizes.IndexOf(peak);
        Assert.InRange(peakAt, 40, 55);
        Assert.True(sizes.Skip(peakAt + 20).All(s => s == rest), "the size moved after the pulse");
        Assert.Equal(rest, game.CameraManager.TapCamera.OrthographicSize);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheFinishedModelShowsWhollyBetweenTheCompleteTextsAndTheCollectPanel(int width, int height)
    {
        // 20 cubes high on a 6 × 8 footprint: taller than the space the finish leaves it.
        game = Open("result40", screen: new Vector2(width, height));
        for (var i = 0; i < 3; i++) game.Tap(new Vector2(width, height) / 2);
        game.Advance(2.4);
        var cam = game.CameraManager.cam;
        var picture = game.CameraManager.rawImage!.RectTransform.WorldRect;
        var top = Named<LevelCompleteInfoLayout>("LevelComplete").rectTransform!.WorldRect.Y;
        var bottom = Named<CollectButtons>("CollectPanel").rectTransform!.WorldRect.YMax;
        float low = float.MaxValue, high = float.MinValue;
        // A quarter of the model's slow turn: every side it shows stays in the free space.
        for (var frame = 0; frame < 300; frame += 10)
        {
            foreach (var cube in game.Landed())
                for (var corner = 0; corner < 8; corner++)
                {
                    var local = new Vector3((corner & 1) - 0.5f, (corner >> 1 & 1) - 0.5f, (corner >> 2) - 0.5f);
                    var v = cam.WorldToViewportPoint(game.Holder.TransformPoint(cube.LocalPosition + local));
                    var y = picture.Y + v.Y * picture.Height;
                    low = Math.Min(low, y);
                    high = Math.Max(high, y);
                }
            game.Advance(10 / 60.0);
        }
        Assert.True(high <= top, $"the model's top {high} is under the complete texts (from {top})");
        Assert.True(low >= bottom, $"the model's foot {low} is under the collect panel (up to {bottom})");
        // Framed, not lost: it takes most of the height it has.
        Assert.True(high - low >= 0.6f * (top - bottom), $"the model takes {high - low} of {top - bottom}");
    }

    [Theory]
    [InlineData(5f, 0.8f)]
    [InlineData(32f, 1.6f)]
    [InlineData(400f, 2.4f)]
    public void LandingCoinsGrowWithTheViewUpToThreeTimes(float viewSize, float expectedScale)
    {
        game = Open("result150");
        game.CameraManager.cam.OrthographicSize = viewSize;
        // Size tweens of the follow step are not wanted here: measure the coin the first landing pops.
        game.CameraManager.Enabled = false;
        game.Tap();
        Assert.True(game.AdvanceUntil(() => game.Pickups("Coin") > 0, 1));
        var coin = game.Holder.Children.First(c => c.GameObject.Name == "Coin");
        Assert.Equal(expectedScale, coin.LocalScale.X, 2);
    }

    [Fact]
    public void FinishingALevelAgainQueuesItAgainAndCountsTwoFinishes()
    {
        game = Open("result7");
        game.PlayToTheEnd();
        var store = game.Quit();

        game = Open("result7", store);
        game.PlayToTheEnd();

        Assert.Equal(["result7", "result7"], LevelManager.GetLevelsToPlace());
        Assert.Equal(2, LevelManager.GetFinishedLevelsCount());
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(1, 30)]
    [InlineData(3, 30)]
    [InlineData(1, 120)]
    [InlineData(7, 60)] // one tap takes all seven cubes, which land in the same frame as the finish starts
    public void EveryLandedCubesCoinIsStoredAtTheFinish(int upgrade, int tapsPerSecond)
    {
        var store = new MemoryStore();
        SetUpgrade(store, Stone, upgrade);
        game = Open(upgrade == 7 ? "result7" : "result150", store);
        var cubes = game.Blocks.levelBlocks.Count;
        var finish = FinishManager.get();
        while (!finish.finishingLaunched && game.Host.Time.Now < 60)
        {
            game.Tap();
            game.Advance(1.0 / tapsPerSecond);
        }

        // Cubes of the last tap may still be flying when the finish starts; their coins follow as they land.
        game.Advance(0.4);
        Assert.Equal(cubes, game.Blocks.LandedCount);
        Assert.Equal(0, AsyncGameInfoSaver.get().coinsHolder);
        var reward = CollectButtons.get().coinsToAdd;
        Assert.Equal(450 + cubes + reward, game.Coins);
        Assert.Equal((450 + cubes).ToString(), TopBarManager.get().coinsText.Text);
        game.Advance(3);
        Assert.Equal(450 + 2 * cubes, game.Coins);
    }

    [Fact]
    public void EveryBalanceLineOfTheDebugLogTellsTheBalanceTheGameHolds()
    {
        // Cubes' coins batched and stored each second, the city bonus stored while a batch waits, the finish
        // and its reward: after every frame the last line's stored plus batched coins are the balance shown,
        // and the balance the lines tell never falls.
        var store = new MemoryStore();
        store.SetInt(CityPrefs.prefCityBonus, 7);
        game = Open("result150", store);
        var saver = AsyncGameInfoSaver.get();
        var pattern = new System.Text.RegularExpressions.Regex(@"^coins (held|stored) (\d+), batched (\d+) at [0-9.]+ s$");
        List<(string Kind, int Total, int Batched)> Lines() =>
        [
            .. game.Host.LogMessages().Select(m => pattern.Match(m)).Where(m => m.Success).Select(m =>
            {
                var (n, batched) = (int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
                return m.Groups[1].Value == "held" ? ("held", n, batched) : (batched > 0 ? "stored beside a batch" : "stored", n + batched, batched);
            }),
        ];
        for (var frame = 0; frame < 600; frame++)
        {
            if (!FinishManager.get().finishingLaunched) game.Tap();
            game.Advance(1.0 / 30);
            if (Lines() is not [.., var last]) continue;
            Assert.Equal(saver.coinsHolder, last.Batched);
            Assert.Equal(game.Coins + saver.coinsHolder, last.Total);
        }
        Assert.True(CollectButtons.get().btnsShown);
        var lines = Lines();
        Assert.Equal(["held", "stored", "stored beside a batch"], lines.Select(l => l.Kind).Distinct().Order());
        Assert.All(lines.Zip(lines.Skip(1)), pair => Assert.True(pair.Second.Total >= pair.First.Total, $"{pair.First} → {pair.Second}"));
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(30, false)]
    [InlineData(120, false)]
    [InlineData(5, true)]
    [InlineData(30, true)]
    [InlineData(120, true)]
    public void EveryLandedCubesCoinIsStoredWhenTheViewClosesOrTheGameQuits(int tapsPerSecond, bool quit)
    {
        game = Open("result150");
        for (var i = 0; i < 40; i++)
        {
            game.Tap();
            game.Advance(1.0 / tapsPerSecond);
        }
        // Between two batches, with cubes still in flight: those may land in the frame of the close, or
        // never, and pay when they land.
        var blocks = game.Blocks;
        var landed = blocks.LandedCount;
        Assert.InRange(landed, 1, 39);
        Assert.Equal((game.Coins + AsyncGameInfoSaver.get().coinsHolder).ToString(), TopBarManager.get().coinsText.Text);

        MemoryStore store;
        if (quit)
        {
            store = game.Quit();
        }
        else
        {
            Engine.Scene.Objects.Find("BuildingLayout")!.GetComponent<Game.Menu.BuildingLayoutManager>()!.OnCLose();
            Assert.Equal(450 + landed, game.Coins);
            Engine.Scene.Objects.Destroy(Engine.Scene.Objects.Find("BuildingLayout")!);
            game.Advance(2);
            store = game.Store;
        }
        Assert.Equal(450 + blocks.LandedCount, store.GetInt(PrefsManager.prefCoins, 450));
        // The progress counts the cubes taken, in flight or not, as it does during play.
        Assert.Equal(blocks.levelProgress, store.GetFloat(LevelManager.prefLevelProgress + "result150"));
        Assert.Equal(40f / 150, blocks.levelProgress, 5);
    }

    [Theory]
    [InlineData("result150", 15, 10)]
    [InlineData("result199", 19, 10)]
    [InlineData("result200", 10, 20)]
    [InlineData("result7", 0, 10)]
    public void TheCollectPanelPaysTheCubeCountAndFliesItsCoinsToTheTopBar(string level, int flying, int part)
    {
        var store = new MemoryStore();
        SetUpgrade(store, Stone, 50);
        game = Open(level, store);
        var cubes = game.Blocks.levelBlocks.Count;
        game.PlayToTheEnd();
        var before = game.Coins;
        var topBar = TopBarManager.get().coinsText;
        Assert.Equal(before.ToString(), topBar.Text);

        // The panel slides in after half a second; the reward is stored as it appears.
        var collect = CollectButtons.get();
        Assert.True(game.AdvanceUntil(() => collect.btnsShown, 1.3), "the collect panel did not finish sliding in");
        Assert.Equal(cubes, collect.coinsToAdd);
        Assert.Equal(cubes.ToString(), collect.coinsText.Text.Trim());
        Assert.Equal(before + cubes, game.Coins);
        Assert.Equal(before.ToString(), topBar.Text);

        game.Input.Click("CollectButton");
        Assert.Equal(flying, collect.Transform.Children.Count(c => c.GameObject.Name == "FlyingCoin"));
        game.Host.Step();
        Assert.Null(Engine.Scene.Objects.Find("CollectButton"));
        Assert.Null(Engine.Scene.Objects.Find("CoinsLayout"));

        // The top bar counts up one coin's worth per arriving coin (two may arrive in one frame), then shows the stored total.
        var shown = new List<int> { int.Parse(topBar.Text) };
        for (var frame = 0; frame < 100; frame++)
        {
            game.Host.Step();
            if (int.Parse(topBar.Text) != shown[^1]) shown.Add(int.Parse(topBar.Text));
        }
        var countUp = shown.Where(v => v <= before + flying * part).ToList();
        Assert.All(countUp, v => Assert.Equal(0, (v - before) % part));
        Assert.Equal(countUp.Order(), countUp);
        Assert.Equal(before + flying * part, countUp[^1]);
        Assert.True(countUp.Count > Math.Min(flying, 2), "the top bar jumped instead of counting up: " + string.Join(" ", shown));
        Assert.Equal(before + cubes, shown[^1]);
        Assert.Equal(countUp.Count + (flying * part == cubes ? 0 : 1), shown.Count);
        Assert.Equal((before + cubes).ToString(), topBar.Text);
        Assert.Equal(0, collect.Transform.Children.Count(c => c.GameObject.Name == "FlyingCoin"));
        Assert.Equal(1, game.AfterCollectCalls);
        Assert.Equal(before + cubes, game.Coins);
    }

    [Fact]
    public void FlyingCoinsRiseFromTheAmountToTheTopBarsCoinCounter()
    {
        var store = new MemoryStore();
        SetUpgrade(store, Stone, 50);
        game = Open("result150", store);
        game.PlayToTheEnd();
        var collect = CollectButtons.get();
        game.AdvanceUntil(() => collect.btnsShown, 1.3);
        var size = collect.rectTransform!.Rect.Size;
        var pill = ((RectTransform)TopBarManager.get().coinsText.Transform.Parent!).WorldRect;
        var counter = collect.rectTransform.InverseTransformPoint(new System.Numerics.Vector3(pill.X + pill.Height / 2, pill.Center.Y, 0));

        game.Input.Click("CollectButton");
        var coins = collect.Transform.Children.Where(c => c.GameObject.Name == "FlyingCoin").Select(c => (RectTransform)c).ToList();
        var seen = coins.ToDictionary(c => c, _ => new List<Vector2>());
        // Read at the end of each frame's logic, before destructions: an arriving coin still shows its last place.
        game.Host.EndOfFrameLogic += () =>
        {
            foreach (var c in coins.Where(c => c.IsAlive)) seen[c].Add(c.AnchoredPosition);
        };
        game.Advance(1.5);
        Assert.All(coins, c => Assert.False(c.IsAlive));

        Assert.All(seen.Values, path =>
        {
            // First leg: out to a point of the panel's lower third within half a second.
            var spread = path[29];
            Assert.InRange(spread.X, -size.X / 3 - 0.01f, size.X / 3 + 0.01f);
            Assert.InRange(spread.Y, -0.01f, size.Y / 3 + 0.01f);
            // Second leg: up to the coin of the top bar's counter, within a few units across.
            Assert.True(size.Y < counter.Y, "the counter is above the panel");
            Assert.Equal(counter.Y, path[^1].Y, 0);
            Assert.InRange(path[^1].X, counter.X - 20, counter.X + 19);
        });
        // The fifteen coins spread over the whole of that third, not one part of it.
        var spreads = seen.Values.Select(path => path[29]).ToList();
        Assert.True(spreads.Max(p => p.X) > size.X / 6 && spreads.Min(p => p.X) < -size.X / 6, "the coins kept to the middle or to one side");
        Assert.True(spreads.Max(p => p.Y) > size.Y / 4, "the coins kept to the bottom of the third");
    }

    [Fact]
    public void DragSpinsTheModelOnlyAfterTheFinishAndATapOnceThePanelIsShownFreezesIt()
    {
        game = Open("result12");
        var holder = game.Holder;

        // Before the finish a drag is only the tap of its press: the model has no body to spin.
        game.Input.Drag(ViewCentre, ViewCentre + new Vector2(300, 0));
        game.Host.Step();
        Assert.Null(holder.GameObject.GetComponent<Rigidbody>());
        Assert.Equal(1, game.Blocks.TakenCount);

        SetUpgrade(game.Store, Stone, 100);
        game.PlayToTheEnd();
        Assert.True(game.AdvanceUntil(() => CollectButtons.get().btnsShown, 1.3));
        var body = holder.GameObject.GetComponent<Rigidbody>()!;
        Assert.NotNull(body);
        Assert.False(body.UseGravity);

        // The press stops the celebration's turn; the movement to the right spins the model about its vertical axis.
        var before = holder.Rotation;
        game.Input.Drag(ViewCentre, ViewCentre + new Vector2(300, 0));
        game.Advance(0.5);
        Assert.True(body.AngularVelocity.Y < -0.5f, "a drag to the right did not spin the model: " + body.AngularVelocity);
        Assert.Equal(0, body.AngularVelocity.X);
        Assert.Equal(0, body.AngularVelocity.Z);
        Assert.True(Quaternion.Dot(before, holder.Rotation) < 0.99f, "the model did not turn");
        Assert.True(Vector3.Distance(Vector3.UnitY, holder.Up) < 1e-3f, "the model tipped over");
        Assert.Equal(game.CameraManager.BlocksCenter, holder.Position);

        // A tap freezes it where it is.
        game.Tap();
        var frozen = holder.Rotation;
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.All(game.Host.Tweens.WithTarget(holder), t => Assert.False(t.IsPlaying));
        game.Advance(1);
        Assert.True(Quaternion.Dot(frozen, holder.Rotation) > 0.99999f, "the model kept turning after the tap");
    }
}
