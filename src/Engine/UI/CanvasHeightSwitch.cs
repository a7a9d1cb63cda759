using CubeCity.Engine.Scene;

namespace CubeCity.Engine.UI;

/// <summary>
/// Places its UI object one way while the root canvas is at least <see cref="minHeight"/> canvas units high
/// and another way while it is shorter (a short, wide window, see <see cref="Canvas.MinScale"/>), and switches
/// as the window is resized. The placement of the current case runs at creation and again in the late step of
/// any frame in which the canvas's size changed, before the interface is laid out and drawn (so a placement
/// may follow the size, a fit to the height say), and never otherwise, so a tween running on other
/// properties of the object is left alone.
/// </summary>
public sealed class CanvasHeightSwitch : Component
{
    /// <summary>The least canvas height of the tall placement; the reference height unless set.</summary>
    public float minHeight = Canvas.ReferenceResolution.Y;

    /// <summary>The placement on a canvas at least <see cref="minHeight"/> high.</summary>
    public Action<RectTransform>? tall;

    /// <summary>The placement on a shorter canvas.</summary>
    public Action<RectTransform>? shortCanvas;

    private bool? isShort;
    private System.Numerics.Vector2 placedFor;

    /// <summary>Whether the short placement is the one applied (null before the first).</summary>
    public bool? IsShort => isShort;

    protected internal override void Awake() => Apply();

    protected internal override void LateUpdate() => Apply();

    /// <summary>Runs the placement of the canvas's current height if the canvas changed since the last one.</summary>
    public void Apply()
    {
        if (Transform is not RectTransform rt) return;
        var size = Canvas.CanvasSize;
        if (isShort != null && size == placedFor) return;
        placedFor = size;
        // Half a unit of slack, so a canvas of exactly the reference height never flickers between the two.
        var now = size.Y < minHeight - 0.5f;
        isShort = now;
        (now ? shortCanvas : tall)?.Invoke(rt);
    }
}
