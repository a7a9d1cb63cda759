using CubeCity.Engine.Scene;

namespace CubeCity.Engine.UI;

/// <summary>
/// Places its UI object one way while the root canvas is at least <see cref="minHeight"/> canvas units high
/// and another way while it is shorter (a short, wide window, see <see cref="Canvas.MinScale"/>), and switches
/// as the window is resized. Each placement runs once when its case begins: at creation and then in the late
/// step of the frame the canvas crosses the line, before the interface is laid out and drawn, so a tween
/// running on other properties of the object is left alone.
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

    /// <summary>Whether the short placement is the one applied (null before the first).</summary>
    public bool? IsShort => isShort;

    protected internal override void Awake() => Apply();

    protected internal override void LateUpdate() => Apply();

    /// <summary>Runs the placement of the canvas's current height if it is not the one applied.</summary>
    public void Apply()
    {
        if (Transform is not RectTransform rt) return;
        // Half a unit of slack, so a canvas of exactly the reference height never flickers between the two.
        var now = Canvas.CanvasSize.Y < minHeight - 0.5f;
        if (isShort == now) return;
        isShort = now;
        (now ? shortCanvas : tall)?.Invoke(rt);
    }
}
