using System.Numerics;
using CubeCity.Engine.Input;
using CubeCity.Engine.Physics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.UI;

namespace CubeCity.Engine.Hosting;

/// <summary>
/// What the platform gives one host: the screen's size, text measuring, texture read-back, and the
/// host's input, UI and physics systems (each made on first use). The window sets the first three from
/// the real display, font and GPU; a headless host keeps the defaults, so two hosts in one process never
/// share any of it. The engine's static helpers (<see cref="Canvas.ScaleFactor"/>, <see cref="InputSystem.Current"/>
/// and the like) read them from <see cref="Current"/>.
/// </summary>
public sealed partial class GameHost
{
    private InputSystem? input;
    private UISystem? ui;
    private UIFocus? focus;
    private PhysicsWorld? physics;

    /// <summary>The size of the screen the game is shown on, in pixels; the window sets it every frame (headless: 1080×1920).</summary>
    public Vector2 ScreenSize { get; set; } = Canvas.ReferenceResolution;

    /// <summary>Measures text for layout: the window installs one backed by the real font; headless layouts are approximate and deterministic.</summary>
    public TextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>
    /// Copies a render texture's RGBA8 pixels (rows top to bottom) into the start of a buffer of at least its
    /// width × height × 4 bytes: the window reads the GPU; headless gives clear pixels.
    /// </summary>
    public Action<RenderTexture, byte[]> TextureReadBack { get; set; } = static (rt, pixels) => Array.Clear(pixels, 0, rt.Width * rt.Height * 4);

    /// <summary>Pointer and keyboard input of this host.</summary>
    public InputSystem Input => input ??= new InputSystem(this);

    /// <summary>The canvases and layout groups of this host.</summary>
    public UISystem UI => ui ??= new UISystem(this);

    /// <summary>The keyboard's focus over this host's interface.</summary>
    public UIFocus Focus => focus ??= new UIFocus(this);

    internal PhysicsWorld Physics => physics ??= new PhysicsWorld(this);
}
