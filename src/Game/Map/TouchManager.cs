using System.Numerics;
using CubeCity.Engine.Input;
using CubeCity.Engine.Physics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Game.Core;

namespace CubeCity.Game.Map;

/// <summary>
/// Camera input of the city map, on the map's touch area. One pointer pans: the rig's rigid body is pushed
/// by the camera size times the pointer's movement, so a zoomed-out view pans farther. Two or more pinch:
/// the size grows by a tenth of the shrink of the distance between the first and the last pointer, kept
/// within 16 … 90 (a size above 90 becomes 89). The mouse wheel and the plus and minus keys zoom by the
/// same rule, the arrow keys pan; a gamepad's sticks pan and its triggers zoom. Pointers and their places are tracked all the time; moving waits for <see cref="canTouch"/>,
/// which the map creator sets once placing is done.
/// </summary>
public sealed class TouchManager : ComponentWithGet<TouchManager>, IPointerDownHandler, IPointerUpHandler, IDragHandler, IScrollHandler
{
    /// <summary>Where the rig stands relative to the map point in the middle of the view.</summary>
    public static readonly Vector3 camOffset = new(-15, 100, 90);

    /// <summary>Pixels of finger spread that one notch of the wheel stands for.</summary>
    public const float wheelNotchPixels = 40f;

    /// <summary>Pixels of finger spread per second while plus or minus is held.</summary>
    public const float keyZoomPixelsPerSecond = 400f;

    /// <summary>Screen pixels per second that a held arrow key pans, as a finger would.</summary>
    public const float keyPanPixelsPerSecond = 600f;

    public Rigidbody cam = null!;
    public readonly Dictionary<int, Vector2> pointersIds = [];
    public float lastDistance;
    public bool canTouch;

    private Camera? camera;

    protected override TouchManager getObject() => this;

    /// <summary>The orthographic camera on the rig.</summary>
    public Camera Camera => camera ??= cam.GetComponent<Camera>()!;

    protected override void Start()
    {
        cam.Transform.Position = camOffset;
        // The arrows pan the map; Tab still walks its buttons.
        Host.Focus.ArrowKeysOwner = this;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // A pointer that goes down again without having gone up replaces its entry.
        pointersIds[eventData.PointerId] = eventData.Position;
        if (pointersIds.Count > 1) UpdateLastDistance();
    }

    public void OnPointerUp(PointerEventData eventData) => pointersIds.Remove(eventData.PointerId);

    public void OnDrag(PointerEventData eventData)
    {
        // Every pointer's place is kept current, also while it pans or the map cannot move yet: a second
        // finger joining later pinches from where the first one is, not from where it went down.
        if (pointersIds.ContainsKey(eventData.PointerId)) pointersIds[eventData.PointerId] = eventData.Position;
        if (!canTouch) return;
        if (pointersIds.Count >= 2)
        {
            var d = Vector2.Distance(pointersIds.First().Value, pointersIds.Last().Value);
            SetZoom(Camera.OrthographicSize + (lastDistance - d) / 10f);
            UpdateLastDistance();
        }
        else
        {
            Pan(eventData.Delta);
        }
    }

    /// <summary>The wheel zooms as a pinch would: up spreads the fingers (zooms in).</summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (!canTouch || eventData.ScrollDelta.Y == 0) return;
        SetZoom(Camera.OrthographicSize - eventData.ScrollDelta.Y * wheelNotchPixels / 10f);
    }

    protected override void Update()
    {
        if (!canTouch) return;
        var keys = Host.Input.Keyboard;
        var dt = Host.Time.DeltaTime;
        // A press zooms one notch, as the wheel does; held, the key goes on zooming smoothly.
        var notch = (keys.WasPressed(Key.Minus) ? 1 : 0) - (keys.WasPressed(Key.Plus) ? 1 : 0);
        var zoom = (keys.IsHeld(Key.Minus) ? 1 : 0) - (keys.IsHeld(Key.Plus) ? 1 : 0);
        if (notch != 0) SetZoom(Camera.OrthographicSize + notch * wheelNotchPixels / 10f);
        else if (zoom != 0)
        {
            var size = Camera.OrthographicSize;
            var next = size + zoom * keyZoomPixelsPerSecond * dt / 10f;
            // Held out, it stops at 89 rather than step past 90 and spring back to 89 frame after frame.
            SetZoom(zoom > 0 ? Math.Min(next, Math.Max(size, 89f)) : next);
        }
        var pad = Host.Input.Gamepad;
        // The triggers zoom as the keys do, as far as they are pulled: the right one in, the left one out.
        var pull = pad.LeftTrigger - pad.RightTrigger;
        if (notch == 0 && zoom == 0 && pull != 0)
        {
            var size = Camera.OrthographicSize;
            var next = size + pull * keyZoomPixelsPerSecond * dt / 10f;
            SetZoom(pull > 0 ? Math.Min(next, Math.Max(size, 89f)) : next);
        }
        var pan = new Vector2((keys.IsHeld(Key.Left) ? 1 : 0) - (keys.IsHeld(Key.Right) ? 1 : 0),
            (keys.IsHeld(Key.Up) ? 1 : 0) - (keys.IsHeld(Key.Down) ? 1 : 0));
        // Either stick pans as far as it leans, the way it leans, as the arrow keys do.
        var stick = pad.LeftStick + pad.RightStick;
        if (stick != Vector2.Zero) pan -= new Vector2(Math.Clamp(stick.X, -1, 1), Math.Clamp(stick.Y, -1, 1));
        // An arrow moves the view the way it points: the map slides the other way, as under a dragging finger.
        if (pan != Vector2.Zero) Pan(pan * keyPanPixelsPerSecond * dt);
    }

    /// <summary>The pinch rule's size: below 16 becomes 16, above 90 becomes 89.</summary>
    public static float ClampZoom(float size) => size < 16f ? 16f : size > 90f ? 89f : size;

    public void SetZoom(float size) => Camera.OrthographicSize = ClampZoom(size);

    /// <summary>
    /// Pushes the rig by the camera size times a screen movement, times the mass the rig has over the mass it
    /// would have in the window as it is now. Screen y grows downwards here, so a finger moving up pushes
    /// towards +z, and the map follows the finger.
    /// </summary>
    public void Pan(Vector2 delta)
    {
        // The rig's mass was chosen for the window's height when the scene was built; in a window resized
        // since (or a scene built before the window had its size), a pixel is another share of the view, and
        // the push is scaled so the map still follows the finger as far.
        var height = Host.ScreenSize.Y;
        var scale = height > 0 && cam.Drag > 0 ? cam.Mass / RigMass(height, cam.Drag) : 1f;
        var size = Camera.OrthographicSize * scale;
        cam.AddForce(new Vector3(size * delta.X, 0, -size * delta.Y));
    }

    /// <summary>
    /// The rig's mass for a window <paramref name="screenHeight"/> pixels high: with mass × drag a hundredth of
    /// the height, the map follows a dragging finger about one to one.
    /// </summary>
    public static float RigMass(float screenHeight, float drag) => 0.01f * screenHeight / drag;

    private void UpdateLastDistance() => lastDistance = Vector2.Distance(pointersIds.First().Value, pointersIds.Last().Value);
}
