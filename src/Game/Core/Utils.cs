using System.Collections;
using System.Globalization;
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity.Game.Core;

/// <summary>Small shared helpers: vectors, random picks, UI and texture helpers, and a text refresh routine. Main thread only.</summary>
public static class Utils
{
    /// <summary>
    /// Fits a raw image into its parent's height (less <paramref name="padding"/>, a fraction), keeping the
    /// texture's aspect ratio. An image turned by 90° (or 270°) takes the parent's width as its height. An image
    /// without a texture is sized to nothing; one whose parent is not a UI object is left alone. Returns the
    /// image's size delta.
    /// </summary>
    public static Vector2 SizeToParent(RawImage image, float padding)
    {
        var rt = image.RectTransform;
        var texture = image.Texture;
        if (texture == null)
        {
            rt.SetSizeWithCurrentAnchors(Axis.Horizontal, 0);
            rt.SetSizeWithCurrentAnchors(Axis.Vertical, 0);
            return rt.SizeDelta;
        }
        if (rt.Parent is not RectTransform parent) return rt.SizeDelta;

        var log = GameHost.Current.Log;
        var parentRect = parent.Rect;
        var r = new UIRect(0, 0, parentRect.Width, parentRect.Height);
        log.Debug("rect " + r);
        if ((int)MathF.Round(rt.LocalEulerAngles.Z) % 180 == 90) r = new UIRect(0, 0, r.Height, r.Width);
        var h = (1 - padding) * r.Height;
        var w = texture.Width / (float)texture.Height * h;
        log.Debug("h " + h.ToString(CultureInfo.InvariantCulture));
        log.Debug("  w " + w.ToString(CultureInfo.InvariantCulture));
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, w);
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, h);
        return rt.SizeDelta;
    }

    public static Vector2 ApplyX(Vector2 v, float x) => v with { X = x };

    public static Vector3 ApplyY(Vector3 v, float y) => v with { Y = y };

    /// <summary>Destroys every child present now; they go at the end of the frame.</summary>
    public static void DestroyAllChilds(Transform transform)
    {
        foreach (var child in transform.Children.ToArray())
            Objects.Destroy(child.GameObject);
    }

    /// <summary>A uniformly drawn item of a non-empty list.</summary>
    public static T Random<T>(IReadOnlyList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items.Count == 0) throw new ArgumentException("cannot pick from an empty list", nameof(items));
        return items[GameHost.Current.Random.Next(items.Count)];
    }

    /// <summary>
    /// A new CPU-readable texture of the source's size with its pixels: a render texture is read back
    /// (the window backend reads the GPU; headless it reads blank), a CPU texture is copied. The caller owns it.
    /// </summary>
    public static Texture2D ToTexture2D(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture2D copy;
        switch (texture)
        {
            case RenderTexture rt:
                var read = rt.ReadPixels();
                copy = read.Width == rt.Width && read.Height == rt.Height
                    ? read
                    : throw new InvalidOperationException($"read-back gave {read.Width}x{read.Height} for a {rt.Width}x{rt.Height} render texture");
                break;
            case Texture2D t:
                copy = new Texture2D(t.Width, t.Height, (byte[])t.Pixels.Clone());
                break;
            default:
                throw new ArgumentException("unsupported texture " + texture.GetType().Name, nameof(texture));
        }
        copy.Filter = texture.Filter;
        copy.Apply();
        return copy;
    }

    /// <summary>Alpha 0. A missing group (a UI component whose object has none) is logged and skipped.</summary>
    public static void SetInvisible(CanvasGroup? canvasGroup)
    {
        if (canvasGroup == null)
        {
            GameHost.Current.Log.Warning("SetInvisible: no canvas group");
            return;
        }
        canvasGroup.Alpha = 0;
    }

    /// <summary>Interactable and blocking pointer hits, or neither. A missing group is logged and skipped.</summary>
    public static void SetClickable(CanvasGroup? canvasGroup, bool clickable)
    {
        if (canvasGroup == null)
        {
            GameHost.Current.Log.Warning("SetClickable: no canvas group");
            return;
        }
        canvasGroup.Interactable = clickable;
        canvasGroup.BlocksRaycasts = clickable;
    }

    /// <summary>Sets the render layer of the object and of all its descendants.</summary>
    public static void SetLayer(Transform transform, int layer)
    {
        transform.GameObject.Layer = layer;
        foreach (var child in transform.Children)
            SetLayer(child, layer);
    }

    /// <summary>
    /// Sets the label's text at once, then, at the end of this frame, to the text followed by one blank, so
    /// the label lays itself out again. The second step is a routine of <paramref name="context"/>; when that
    /// component cannot run routines (destroyed or inactive) the second step is skipped with a warning.
    /// </summary>
    public static void UpdateTextAsync(Label text, Component context, string value)
    {
        text.Text = value;
        if (!context.IsAlive || !context.GameObject.ActiveInHierarchy)
        {
            GameHost.Current.Log.Warning("cannot refresh text on inactive " + context, context);
            return;
        }
        context.StartCoroutine(RefreshAtEndOfFrame(text, value));
    }

    private static IEnumerator RefreshAtEndOfFrame(Label text, string value)
    {
        yield return WaitForEndOfFrame.Instance;
        text.Text = value + " ";
    }
}
