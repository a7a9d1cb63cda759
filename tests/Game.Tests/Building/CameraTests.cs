using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Menu;
using CubeCity.Game.Tests.Core;
using CubeCity.Game.Tests.Scenes;
using static CubeCity.Game.Tests.Building.BuildingFixture;

namespace CubeCity.Game.Tests.Building;

/// <summary>The building camera: fitted to the model's footprint, then following the newest cube's height.</summary>
[Collection("GameHost")]
public sealed class CameraTests : IDisposable
{
    private BuildingFixture? game;

    public CameraTests() => GameStatics.ResetForTests();

    public void Dispose() => game?.Dispose();

    private Camera Cam => game!.CameraManager.cam;

    private Camera TapCam => game!.CameraManager.TapCamera;

    // A wide window comes closer (up to 1.45 times), so the model fills the height its panels leave it.
    [Theory]
    [InlineData(1080, 1920, 14f)]
    [InlineData(900, 700, 14f / (900f / 700f))]
    [InlineData(1280, 720, 14f / 1.45f)]
    [InlineData(1600, 500, 14f / 1.45f)]
    public void TheFitZoomsToTheFootprintsDiagonalComingCloserInAWideWindow(int width, int height, float size)
    {
        game = Open("result40", screen: new Vector2(width, height));
        Assert.Equal(size, Cam.OrthographicSize, 3);
        Assert.Equal(size, TapCam.OrthographicSize, 3);
    }

    [Fact]
    public void TheFitZoomsToTheFootprintsDiagonalAndCentresTheHolder()
    {
        // Footprint x 0..6, z 0..8: diagonal 10, times 1.4.
        game = Open("result40");

        Assert.Equal(14f, Cam.OrthographicSize, 4);
        Assert.Equal(14f, TapCam.OrthographicSize, 4);
        Assert.NotSame(Cam, TapCam);
        Assert.Equal(new Vector3(3, 10, 4), game.Holder.Position);
        Assert.Equal(Cam.Transform.Position, MainSceneCameraPosition);
        Assert.Contains("min (0.0, 0.0, 0.0)  max (6.0, 0.0, 8.0)", game.Host.LogMessages());
        Assert.Contains(game.Host.LogMessages(), m => m.StartsWith("cam 14", StringComparison.Ordinal));
        AssertLooksAt(new Vector3(3, 10, 4), 0.01f);
    }

    [Fact]
    public void TheCameraWidensForATallModelAndNeverAimsAboveItsCentre()
    {
        game = Open("result41");

        // Before any cube the aim sinks to height 0.
        game.Advance(15);
        AssertLooksAt(new Vector3(3, 0, 4), 0.01f);
        Assert.Equal(14f, Cam.OrthographicSize, 3);

        for (var i = 0; i < 3; i++) game.Tap();
        Assert.Equal(20f, game.CameraManager.lastBlockStandPos.Y);
        Assert.Equal(20f, game.CameraManager.ComputeCamSize());
        // The physics step comes right after the fixed callbacks, so it sees each follow step's result.
        var followSteps = 0;
        var mismatches = 0;
        game.Host.PhysicsStep += _ =>
        {
            followSteps++;
            if (Cam.OrthographicSize != TapCam.OrthographicSize) mismatches++;
        };
        var sizes = new List<float>();
        for (var frame = 0; frame < 60; frame++)
        {
            game.Host.Step();
            sizes.Add(Cam.OrthographicSize);
        }
        Assert.Equal(50, followSteps);
        Assert.Equal(0, mismatches);
        // It eases: growing steadily, most of the way after 0.4 s (the tween is restarted toward the target at
        // every step, so it closes in on it rather than jumping), settled on 20 after a second.
        Assert.True(sizes.Zip(sizes.Skip(1)).All(p => p.Second >= p.First - 1e-4f), "the size went back");
        Assert.InRange(sizes[5], 14.1f, 19.9f);
        Assert.InRange(sizes[23], 19f, 20f);
        Assert.InRange(sizes[^1], 19.95f, 20f);

        // The newest cube sits at height 20; the aim stops at the centre's height 10.5.
        game.Advance(15);
        AssertLooksAt(new Vector3(3, 10.5f, 4), 0.01f);
    }

    [Fact]
    public void TheSizeTweensOfTheFollowStepStayBoundedOverALongRun()
    {
        game = Open("result200");
        var most = 0;
        var mostOverall = 0;
        for (var second = 0; second < 120; second++)
        {
            if (second % 2 == 0) game.Tap();
            game.Advance(1);
            most = Math.Max(most, game.Host.Tweens.WithTarget(Cam).Count());
            mostOverall = Math.Max(mostOverall, game.Host.Tweens.ActiveCount);
        }
        // One size tween per 0.02 s step, each living 0.4 s.
        Assert.InRange(most, 1, 21);
        // With the camera's, the clouds' (at most eleven, each with a move and a delayed removal), and a
        // handful of endless ones (holder turn, rays, hint pulse, badge pulse).
        Assert.InRange(mostOverall, 1, 21 + 22 + 10);
    }

    [Fact]
    public void EachLevelOpensFramedAtItsFittedSizeWhateverTweensRanOnTheCameraBefore()
    {
        // In the real main scene, whose camera outlives the building views: a level opened right after the
        // start (footprint 6 × 8: fitted 14), built a little, left, and after a while in the menus a second one
        // (footprint 3 × 4: fitted 7).
        var resources = MainSceneFixture.Catalogue(("Village", 0, 0, 3));
        resources.Set("result1", TestResources.Level(3, (5, 0, 11, 1, 0, ""), (17, 0, 27, 1, 0, ""), (11, 1, 19, 1, 0, "")));
        resources.Set("result2", TestResources.Level(3, (5, 0, 11, 1, 0, ""), (11, 0, 19, 1, 0, "")));
        using var main = MainSceneFixture.Start(resources);
        var levels = GroupsHolder.get().groups.Single(g => g.name == "Village").GetLevels();

        OpensFramedAt(main, levels[0], 14f);
        main.Input.Click(new Vector2(540, 900));
        main.Advance(1);
        main.PressKey(Engine.Input.Key.Escape);
        main.Advance(2);
        Assert.False(Objects.IsAlive(BlockManager.getOrNull()));
        OpensFramedAt(main, levels[1], 7f);
    }

    /// <summary>Opens the level and checks the camera's size on the frame it is open and on every frame of the second after.</summary>
    private static void OpensFramedAt(MainSceneFixture main, Level level, float fitted)
    {
        LevelManager.SetCurrentLevel(level);
        main.Menu.ShowLayout(2);
        for (var i = 0; i < 300 && !(Objects.IsAlive(BlockManager.getOrNull()) && !BlockManager.get().loading); i++) main.Host.Step();
        var manager = CameraManager.get();
        Assert.Equal(fitted, manager.CamSize, 3);
        var sizes = new List<float> { manager.cam.OrthographicSize };
        for (var frame = 0; frame < 60; frame++)
        {
            main.Host.Step();
            sizes.Add(manager.cam.OrthographicSize);
        }
        Assert.All(sizes, size => Assert.Equal(fitted, size, 3));
        Assert.Equal(fitted, manager.TapCamera.OrthographicSize, 3);
    }

    private static readonly Vector3 MainSceneCameraPosition = Game.Scenes.MainScene.BuildingCameraPosition;

    private void AssertLooksAt(Vector3 target, float tolerance)
    {
        var forward = Cam.Transform.Forward;
        var wanted = Vector3.Normalize(target - Cam.Transform.Position);
        Assert.True(Vector3.Distance(forward, wanted) < tolerance, $"the camera looks along {forward}, toward {target} is {wanted}");
    }
}
