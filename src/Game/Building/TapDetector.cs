using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Physics;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Core;
using CubeCity.Game.Features;

namespace CubeCity.Game.Building;

/// <summary>
/// The building view's input area. Every pointer that goes down on it is a tap (one per finger, no
/// filtering); dragging spins the finished model through the holder's rigid body.
/// <para>
/// On the keyboard, Space or Enter taps too (unless the interface's focus takes the key for a focused
/// button): the cube starts under the mouse when it rests over the view, else at the view's centre.
/// Held down, the key taps again after <see cref="keyRepeatDelay"/> and then steadily
/// <see cref="keyTapsPerSecond"/> times a second, never more than once a frame.
/// </para>
/// </summary>
public sealed class TapDetector : ComponentWithGet<TapDetector>, IPointerDownHandler, IDragHandler
{
    /// <summary>Taps a second while Space or Enter is held.</summary>
    public const float keyTapsPerSecond = 15f;

    /// <summary>Seconds a key is held before it starts repeating, so a short press is one tap.</summary>
    public const float keyRepeatDelay = 0.3f;

    private int lastTapTime;
    private Key? heldKey;
    private double nextKeyTap;

    protected override TapDetector getObject() => this;

    protected override void Awake()
    {
        base.Awake();
        lastTapTime = Date.Milliseconds();
    }

    public int GetLastTapTime() => lastTapTime;

    public void OnPointerDown(PointerEventData eventData) => Tap(eventData.Position);

    /// <summary>A tap at screen position <paramref name="position"/> (pixels), from a finger, the mouse or the keyboard.</summary>
    private void Tap(Vector2 position)
    {
        GameHost.Current.Log.Debug("tap detected");
        // No building view, or its level still opening: the tap does nothing.
        if (!Objects.IsAlive(BlockManager.getOrNull()) || BlockManager.get().loading) return;
        if (Objects.IsAlive(DailyRewardManager.getOrNull())) DailyRewardManager.get().IncreaseTapsCount();
        BlockManager.get().PutNextBlock(position);
        lastTapTime = Date.Milliseconds();
        FreezeAfterFinish();
    }

    protected override void Update()
    {
        var keyboard = InputSystem.Current.Keyboard;
        var now = Host.Time.Now;
        var pressed = keyboard.WasPressed(Key.Space) ? Key.Space : keyboard.WasPressed(Key.Enter) ? Key.Enter : (Key?)null;
        if (pressed is { } key)
        {
            heldKey = key;
            nextKeyTap = now + keyRepeatDelay;
            KeyTap();
            return;
        }
        if (heldKey is not { } held) return;
        if (!keyboard.IsHeld(held))
        {
            heldKey = null;
            return;
        }
        if (now < nextKeyTap) return;
        KeyTap();
        // Steady: the next tap is due one interval after this one was due, but never in the past, so a
        // slow frame does not bring a burst.
        nextKeyTap = Math.Max(nextKeyTap + 1 / keyTapsPerSecond, now + 0.5 / keyTapsPerSecond);
    }

    /// <summary>A keyboard tap, under the mouse when it rests over the view, else at the view's centre; none while the view cannot be tapped.</summary>
    private void KeyTap()
    {
        if (Transform is not RectTransform area) return;
        var input = InputSystem.Current;
        if (input.HoverPosition is { } hover && Reaches(hover))
        {
            Tap(hover);
            return;
        }
        var centre = Canvas.ScreenCenterOf(area);
        // A view on its way out, or covered by a panel, takes no taps.
        if (Reaches(centre)) Tap(centre);
    }

    private bool Reaches(Vector2 screen) =>
        InputSystem.FindHandler<IPointerDownHandler>(Host.UI.Raycast(screen)?.GameObject) == GameObject;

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
