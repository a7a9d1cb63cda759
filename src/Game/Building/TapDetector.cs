using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Physics;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Game.Core;
using CubeCity.Game.Features;

namespace CubeCity.Game.Building;

/// <summary>
/// The building view's input area. Every pointer that goes down on it is a tap (one per finger, no
/// filtering); dragging spins the finished model through the holder's rigid body.
/// </summary>
public sealed class TapDetector : ComponentWithGet<TapDetector>, IPointerDownHandler, IDragHandler
{
    private int lastTapTime;

    protected override TapDetector getObject() => this;

    protected override void Awake()
    {
        base.Awake();
        lastTapTime = Date.Milliseconds();
    }

    public int GetLastTapTime() => lastTapTime;

    public void OnPointerDown(PointerEventData eventData)
    {
        GameHost.Current.Log.Debug("tap detected");
        if (!Objects.IsAlive(BlockManager.getOrNull())) return;
        BlockManager.get().PutNextBlock(eventData.Position);
        lastTapTime = Date.Milliseconds();
        FreezeAfterFinish();
    }

    /// <summary>After the finish, once the collect panel is shown, a tap stops the spinning model where it is.</summary>
    private static void FreezeAfterFinish()
    {
        try
        {
            var finish = FinishManager.getOrNull();
            var collect = CollectButtons.getOrNull();
            if (!Objects.IsAlive(finish) || !finish!.finishingLaunched || !Objects.IsAlive(collect) || !collect!.btnsShown) return;
            var holder = BlocksPlacer.get().blocksHolder;
            var rotation = holder.Rotation;
            Tweening.Rewind(holder);
            holder.Rotation = rotation;
            holder.GameObject.GetComponent<Rigidbody>()!.AngularVelocity = Vector3.Zero;
        }
        catch (Exception)
        {
            // A holder without rigid body and the like: the freeze is a nicety, never a failure.
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        try
        {
            var d = eventData.Delta.X;
            BlocksPlacer.get().blocksHolder.GameObject.GetComponent<Rigidbody>()?.AddTorque(new Vector3(-d, -d, 0));
        }
        catch (Exception)
        {
            // Before the finish the holder has no rigid body: a drag does nothing.
        }
    }
}
