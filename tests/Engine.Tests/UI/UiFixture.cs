/*
 * Gives UI tests a host, a canvas and short builders for the objects under it. xUnit creates a new
 * instance of a test class for each test case and disposes it afterwards, so tests do not share a
 * host. Button builds on Panel, and Panel and Text on Box, which does the placing. A test then
 * sends Input, steps the Host and inspects Draw or the transforms.
 */
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity.Engine.Tests.UI;

/// <summary>A headless host with an empty scene and one canvas, on a screen of a chosen size.</summary>
public abstract class UiFixture : IDisposable
{
    protected UiFixture(float screenW = 1080, float screenH = 1920)
    {
        Host = HeadlessHost.Create();
        // Set before the canvas exists, because some tests read its scale without stepping a
        // frame.
        Host.ScreenSize = new Vector2(screenW, screenH);
        Host.Scenes.LoadEmpty();
        CanvasObject = GameObject.CreateUI("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    protected GameHost Host { get; }

    protected GameObject CanvasObject { get; }

    protected Canvas Canvas { get; }

    protected InputSystem Input => Host.Input;

    /// <summary>
    /// The cast relies on CreateUI giving its object a RectTransform, as Box does too.
    /// </summary>
    protected RectTransform Root => (RectTransform)CanvasObject.Transform;

    public void Dispose()
    {
        Host.Dispose();
    }

    /// <summary>A UI object anchored at a point of its parent (0..1 each) with its pivot there too.</summary>
    protected static RectTransform Box(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = (RectTransform)go.Transform;
        rt.Place(anchor, size, offset);
        return rt;
    }

    protected static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var rt = Box(parent, name, anchor, size, offset);
        return rt.GameObject.AddComponent<Image>();
    }

    protected static Button Button(Transform parent, string name, Vector2 anchor, Vector2 size, Action onClick, Vector2 offset = default)
    {
        var image = Panel(parent, name, anchor, size, offset);
        // Goes on the same object as the image, so both share one rectangle.
        var b = image.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        return b;
    }

    protected static Label Text(Transform parent, string name, string text, Vector2 size, float fontSize = 40)
    {
        var rt = Box(parent, name, new Vector2(0.5f, 0.5f), size);
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        return label;
    }

    /// <summary>
    /// Builds the list from the current state without advancing a frame, so a change that takes
    /// effect in Host.Step has to be stepped first.
    /// </summary>
    protected DrawList Draw() => Host.UI.BuildDrawList();

    protected static void AssertRect(ScreenRect expected, ScreenRect actual, float tolerance = 0.05f)
    {
        // The four numbers are compared one by one, because scaling leaves small float errors in
        // them.
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
