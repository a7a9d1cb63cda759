using System.Numerics;
using CubeCity.Engine.Physics;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Game.Building;
using CubeCity.Game.Features;

namespace CubeCity.Game.Menu;

/// <summary>
/// Layout 2, building play. The controllers of one building run sit on the same template and start the
/// current level when the layout is created. Closing it empties the blocks holder and puts the holder
/// back at rest (the finish leaves it turning, breathing and with a rigid body), so the next model starts
/// upright, at scale 1 and without a spin.
/// </summary>
public sealed class BuildingLayoutManager : MenuLayout
{
    public override void OnShow()
    {
    }

    public override void OnCLose()
    {
        // Stored now rather than when the view is destroyed after its fade, so the screen that opens
        // shows the coins of the last cubes.
        var saver = AsyncGameInfoSaver.getOrNull();
        if (Objects.IsAlive(saver)) saver!.StoreAll();
        var blocks = BlockManager.getOrNull();
        if (Objects.IsAlive(blocks)) blocks!.Clear();
        ResetHolder();
    }

    /// <summary>
    /// Back to the levels screen of the group of the level that was being built; a level that no group
    /// holds (the random card's level in progress, a level opened by name) has no levels screen, so back
    /// goes to the groups screen.
    /// </summary>
    public void OnBackBtnPressed() => MenuLayoutManager.get().ShowLayout(LevelsLayoutManager.currentGroup == null ? 0 : 1);

    private static void ResetHolder()
    {
        var placer = BlocksPlacer.getOrNull();
        var holder = Objects.IsAlive(placer) ? placer!.blocksHolder : Objects.Find("blocksHolder")?.Transform;
        if (holder == null || !holder.IsAlive) return;
        Tweening.Kill(holder);
        if (holder.GameObject.GetComponent<Rigidbody>() is { } body) Objects.Destroy(body);
        holder.LocalRotation = Quaternion.Identity;
        holder.LocalScale = Vector3.One;
    }
}
