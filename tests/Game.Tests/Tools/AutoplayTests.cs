using CubeCity.Game.Building;
using CubeCity.Game.Menu;
using CubeCity.Game.Scenes;
using CubeCity.Game.Tests.Scenes;

namespace CubeCity.Game.Tests.Tools;

/// <summary>The autoplayer taps for the player only where a player's tap would reach the building view.</summary>
[Collection("GameHost")]
public sealed class AutoplayTests : IDisposable
{
    private MainSceneFixture? game;

    public void Dispose() => game?.Dispose();

    [Fact]
    public void Autoplay_waits_behind_the_privacy_panel_and_builds_once_the_player_accepts()
    {
        game = MainSceneFixture.Start(MainSceneFixture.Catalogue(("Village", 0, 0, 30)), acceptPolicy: false,
            options: new GameOptions { AutoplayRate = 30 });
        // The building view of a 30-cube level under the panel, as the developer entry opens it.
        LevelManager.SetCurrentLevel(GroupAssets.GetGroups()[0].GetLevels()[29]);
        MenuLayoutManager.get().ShowLayout(2);
        game.Advance(2);
        var blocks = BlockManager.get();

        Assert.Equal(0, blocks.TakenCount);
        Assert.NotNull(Engine.Scene.Objects.Find("AcceptButton"));

        game.Click("AcceptButton");
        game.Advance(0.5);

        Assert.InRange(blocks.TakenCount, 10, 16);
        Assert.Equal(MainScene.Index, game.SceneIndex);
        Assert.DoesNotContain("Открыта карта", game.EventNames());
    }

    [Fact]
    public void Taps_during_a_long_frame_while_the_view_slides_in_land_on_the_tap_area_only()
    {
        // A level that took long to load makes the next frames long: several taps are owed at once while the
        // view has just started to slide in, and the view moves a long way in one frame.
        game = MainSceneFixture.Start(MainSceneFixture.Catalogue(("Village", 0, 0, 30)), options: new GameOptions { AutoplayRate = 40 });
        for (var round = 0; round < 20; round++)
        {
            // Opened inside a frame, as a level button's click does; the frame after it lasts 0.15 s.
            game.Host.MainThread.Post(() =>
            {
                LevelManager.SetCurrentLevel(GroupAssets.GetGroups()[0].GetLevels()[29]);
                MenuLayoutManager.get().ShowLayout(2);
            });
            game.Host.Step();
            for (var i = 0; i < 4; i++) game.Host.Step(0.15f);
            game.Advance(0.5);
            Assert.True(BlockManager.get().TakenCount > 0, "no tap reached the building view");
            Assert.Equal(MainScene.Index, game.SceneIndex);
            Assert.DoesNotContain("Открыта карта", game.EventNames());
        }
    }
}
