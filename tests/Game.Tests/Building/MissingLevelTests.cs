using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Resources;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using static CubeCity.Game.Tests.Building.BuildingFixture;

namespace CubeCity.Game.Tests.Building;

/// <summary>A level whose resource is missing or unreadable is replaced by another level, which must build right.</summary>
[Collection("GameHost")]
public sealed class MissingLevelTests : IDisposable
{
    private BuildingFixture? game;

    public MissingLevelTests() => GameStatics.ResetForTests();

    public void Dispose() => game?.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheReplacementBuildsAtItsOwnScaleUnderTheAskedName(bool unreadable)
    {
        // The only other level is stored at another position size than the rest, so a wrong scale shows.
        game = Open("result99", content: store => Keep(store, "result7", unreadable));

        Assert.Contains(game.Host.LogMessages(), m => m.StartsWith("CANNOT FIND LEVEL: result99\n", StringComparison.Ordinal));
        Assert.Equal(7, game.Blocks.levelBlocks.Count);
        Assert.Equal(8.4f, game.CameraManager.cam.OrthographicSize, 3);

        game.PlayToTheEnd();
        var expected = Layers(7).Select(b => new Vector3(b.x, b.y, b.z)).ToList();
        var centre = game.Holder.Position;
        Assert.Equal(new Vector3(3, 0, 0), centre);
        var placed = game.Cubes().Select(c => Round(c.Transform.LocalPosition + centre)).ToList();
        Assert.Equal(expected.OrderBy(v => v.X), placed.OrderBy(v => v.X));
        Assert.Single(game.Host.LogMessages(), m => m == "finish");
        Assert.True(LevelManager.IsLevelPassed("result99"));
        Assert.Equal("LEVEL #99", Game.Features.TopBarManager.get().levelText!.Text);
    }

    /// <summary>Leaves <paramref name="level"/> (at position size 4) as the only readable level; result99 is missing or broken.</summary>
    private static void Keep(MemoryResourceStore store, string level, bool brokenResult99)
    {
        foreach (var name in Levels.Keys.Where(n => n != level)) store.Remove(name);
        store.Set(level, LevelText(4, Levels[level]));
        if (brokenResult99) store.Set("result99", "{\"blocks\":[{\"x\":");
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
