using System.Numerics;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.Rendering;

public enum ClearMode
{
    SolidColor,

    /// <summary>Keeps what earlier cameras drew (overlay cameras).</summary>
    DepthOnly,

    /// <summary>The sky gradient of the active theme.</summary>
    Sky,
}

/// <summary>
/// An orthographic camera looking along its transform's forward axis. <see cref="OrthographicSize"/> is half
/// the view's height in world units. Draws the renderers whose layer is in <see cref="CullingMask"/>,
/// to the screen or into <see cref="TargetTexture"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>A part of an orthographic view: its edges in world units from the view's centre, x to the right, y up.</summary>
    public readonly record struct ViewWindow(float Left, float Right, float Bottom, float Top);

    public bool Orthographic { get; set; } = true;

    public float OrthographicSize { get; set; } = 5f;

    public float NearClip { get; set; } = -1000f;

    public float FarClip { get; set; } = 1000f;

    public Color BackgroundColor { get; set; } = new(0.53f, 0.8f, 0.98f);

    public ClearMode Clear { get; set; } = ClearMode.SolidColor;

    /// <summary>Bit i set: objects of layer i are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Lower depth draws first.</summary>
    public float Depth { get; set; }

    public RenderTexture? TargetTexture { get; set; }

    /// <summary>
    /// Lets the backend show a picture it kept of the screen instead of drawing again, while nothing the
    /// screen's cameras draw has changed (they, the screen's size, the light, the meshes, sprites and
    /// textures they see, and where all of them are). It takes effect only when every camera drawing to the
    /// screen has it set, as the picture holds them all. For views that stand still most of the time.
    /// </summary>
    public bool ReuseStillImage { get; set; }

    /// <summary>
    /// Draws only this part of the orthographic view into the whole target, as a lens shifted and narrowed
    /// onto it; null draws the whole view. The pointer and viewport conversions below keep the whole view.
    /// </summary>
    public ViewWindow? Window { get; set; }

    /// <summary>Size in pixels of what this camera draws into.</summary>
    public Vector2 PixelSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : Host.ScreenSize;

    public float Aspect => PixelSize.Y <= 0 ? 1 : PixelSize.X / PixelSize.Y;

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>
    /// The world point under a screen pixel (origin top-left, y down) at distance <c>screen.Z</c> in front of
    /// the camera's plane.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = PixelSize;
        var vx = screen.X / size.X;
        var vy = 1f - screen.Y / size.Y;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    /// <summary>The world point at viewport coordinates (0..1, origin bottom-left) and distance z.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var halfH = OrthographicSize;
        var halfW = halfH * Aspect;
        var t = Transform;
        return t.Position + t.Right * ((viewport.X * 2 - 1) * halfW) + t.Up * ((viewport.Y * 2 - 1) * halfH) + t.Forward * viewport.Z;
    }

    /// <summary>Viewport coordinates (0..1, origin bottom-left) of a world point; z is the distance along the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var halfH = OrthographicSize;
        var halfW = halfH * Aspect;
        var t = Transform;
        var d = world - t.Position;
        var x = Vector3.Dot(d, t.Right) / halfW;
        var y = Vector3.Dot(d, t.Up) / halfH;
        return new Vector3((x + 1) / 2, (y + 1) / 2, Vector3.Dot(d, t.Forward));
    }

    /// <summary>Screen pixel (origin top-left, y down) of a world point.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var size = PixelSize;
        return new Vector2(v.X * size.X, (1 - v.Y) * size.Y);
    }

    /// <summary>All enabled cameras of the loaded scenes, in drawing order.</summary>
    public static List<Camera> AllInDrawOrder() =>
        Objects.FindObjectsOfType<Camera>().OrderBy(c => c.Depth).ToList();
}
