/*
 * Registration of the building singletons is checked on a bare host, without opening a level.
 * Adding a component registers it, get returns the registered instance and getOrNull also allows
 * for none. The registrations are static and outlive a single object, which is why the tests cover
 * a duplicate, a destroyed instance and a full reset.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Scene;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Menu;
using CubeCity.Game.Tests.Core;

namespace CubeCity.Game.Tests.Building;

[Collection("GameHost")]
public sealed class SingletonTests : IDisposable
{
    private readonly GameHost host = TestResources.Host();

    public void Dispose() => host.Dispose();

    [Fact]
    public void ASecondBlockManagerIsRefusedAndTheFirstStaysRegistered()
    {
        var first = new GameObject("building").AddComponent<BlockManager>();
        var secondObject = new GameObject("building copy");
        var second = secondObject.AddComponent<BlockManager>();
        // The refusal is checked after one step: only the second component is gone, while the
        // object that carried it lives on.
        host.Step();

        Assert.Contains("PREVENT CREATING COMPONENT BlockManager", host.LogMessages());
        Assert.False(second.IsAlive);
        Assert.True(secondObject.IsAlive);
        Assert.Same(first, BlockManager.get());
        Assert.True(Objects.IsAlive(BlockManager.get()));
    }

    [Fact]
    public void AfterItsDestructionTheRegisteredInstanceIsStillReturnedButNotAlive()
    {
        var first = new GameObject("building").AddComponent<BlockManager>();
        Objects.Destroy(first.GameObject);
        host.Step();

        // Destruction does not clear the registration, so callers must test IsAlive and not rely
        // on a null.
        Assert.Same(first, BlockManager.get());
        Assert.False(Objects.IsAlive(BlockManager.get()));

        var next = new GameObject("building again").AddComponent<BlockManager>();
        // A dead holder does not block a newcomer: the new component takes its place at once,
        // without a step and without the refusal message.
        Assert.Same(next, BlockManager.get());
        Assert.DoesNotContain("PREVENT CREATING COMPONENT BlockManager", host.LogMessages());
    }

    [Fact]
    public void TheTestResetForgetsEveryRegistration()
    {
        new GameObject("a").AddComponent<BlockManager>();
        new GameObject("b").AddComponent<BlocksPlacer>();
        new GameObject("c").AddComponent<BlockMaterialManager>();
        new GameObject("d").AddComponent<GroupsHolder>();

        GameStatics.ResetForTests();

        Assert.Null(BlockManager.getOrNull());
        Assert.Null(BlocksPlacer.getOrNull());
        Assert.Null(BlockMaterialManager.getOrNull());
        Assert.Null(GroupsHolder.getOrNull());
    }
}
