/*
 * Loads the main scene twice on one host and checks that the building camera's target texture
 * lives no longer than its scene: the reload brings a new texture and releases the old.
 */
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Game.Scenes;

namespace CubeCity.Game.Tests.Scenes;

[Collection("GameHost")]
public sealed class BuildingPictureTests
{
    private static RenderTexture Picture() => Objects.Find("BuildingCamera")!.GetComponent<Camera>()!.TargetTexture!;

    [Fact]
    public void EachVisitsBuildingPictureIsReleasedWhenTheMainSceneCloses()
    {
        using var game = MainSceneFixture.Start();
        // Kept in a variable because the lookup by name finds the new scene's camera after the
        // reload.
        var first = Picture();
        Assert.False(first.IsReleased);

        game.Host.Scenes.LoadSceneNow(MainScene.Index);
        game.Advance(1);

        var second = Picture();
        Assert.NotSame(first, second);
        Assert.True(first.IsReleased, "the last visit's picture outlived its scene");
        Assert.False(second.IsReleased);
    }
}
