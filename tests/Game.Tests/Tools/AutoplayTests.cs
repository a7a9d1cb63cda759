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
}
