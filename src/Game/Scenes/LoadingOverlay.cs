using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Core;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Scenes;

/// <summary>
/// The loading overlay of a scene: a canvas above everything else with the sky, a stack of toy cubes, the
/// game's name and a progress bar. It owns all input while it shows (and from the moment a load is asked
/// for), and takes none once faded out.
/// </summary>
public static class LoadingOverlay
{
    public const int SortOrder = 100;

    /// <param name="allElements">The canvas group of the rest of the scene's interface, faded while loading.</param>
    public static LoadingManager Create(CanvasGroup allElements)
    {
        var canvas = UiKit.Canvas("LoadingCanvas", SortOrder);
        var rt = canvas.RectTransform;
        canvas.GameObject.AddComponent<CanvasGroup>();
        var sky = UiKit.SkyBackground(rt);
        // The sky catches the pointer, so taps do not reach the scene under a showing overlay.
        sky.RaycastTarget = true;

        var logo = UiKit.Node(rt, "Logo", new Vector2(900, 900));
        logo.Place(new Vector2(0.5f, 0.5f), logo.SizeDelta, new Vector2(0, 180));
        var rays = UiKit.Icon(logo, "Rays", Art.Rays, 900);
        rays.Color = Color.White.WithAlpha(0.5f);
        // A little pyramid of cubes in the game's colours.
        (float X, float Y, Color C)[] cubes =
        [
            (-140, -120, Style.Orange), (0, -120, Style.Green), (140, -120, Style.Blue),
            (-70, 0, Style.Pink), (70, 0, Style.Gold), (0, 120, Style.Purple),
        ];
        foreach (var (x, y, c) in cubes) Cube(logo, new Vector2(x, y), 150, c);

        var title = UiKit.Label(rt, "Title", Tr.Get("common.title"), Style.FontHero * 1.3f, Color.White, size: new Vector2(1000, 200));
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), title.RectTransform.SizeDelta, new Vector2(0, -330));
        title.OutlineWidth = 11;

        var bar = UiKit.ProgressBar(rt, "LoadingBar", new Vector2(700, 64), Style.Gold, 1);
        bar.Track.Color = Color.White.WithAlpha(0.92f);
        bar.Track.Shadow = Style.ButtonShadow;
        bar.RectTransform.Place(new Vector2(0.5f, 0.5f), bar.RectTransform.SizeDelta, new Vector2(0, -520));
        var caption = UiKit.Label(rt, "Caption", Tr.Get("common.loading"), Style.FontBody, Color.White, size: new Vector2(700, 80));
        caption.RectTransform.Place(new Vector2(0.5f, 0.5f), caption.RectTransform.SizeDelta, new Vector2(0, -610));

        var manager = canvas.GameObject.AddComponent(new LoadingManager { allElements = allElements, loadingProgress = bar.Fill });
        // While it shows, and from the moment a load is asked for, nothing behind it takes a press or a key.
        var group = canvas.GameObject.GetComponent<CanvasGroup>()!;
        canvas.GameObject.AddComponent(new ModalOverlay { showing = () => manager.LoadingScene != null || group.Alpha > 0 });
        return manager;
    }

    /// <summary>An isometric cube drawn from three rhombi: a light top and two shaded sides.</summary>
    private static void Cube(RectTransform parent, Vector2 at, float size, Color color)
    {
        var node = UiKit.Node(parent, "Cube", new Vector2(size, size));
        node.AnchoredPosition = at;
        var icon = UiKit.Icon(node, "Faces", CubeArt.Get(color), size);
        icon.Shadow = Style.IconShadow;
    }
}

/// <summary>Isometric cube pictures of one colour, painted once per colour.</summary>
internal static class CubeArt
{
    public static Texture2D Get(Color color) => PaintedPictures.Get(FormattableString.Invariant($"cube art {color.R:R} {color.G:R} {color.B:R} {color.A:R}"), () => Icons.Paint(p =>
    {
        Vector2 top = new(0, -0.92f), left = new(-0.8f, -0.46f), right = new(0.8f, -0.46f), mid = new(0, 0);
        Vector2 bottom = new(0, 0.92f), lowLeft = new(-0.8f, 0.46f), lowRight = new(0.8f, 0.46f);
        p.Fill(d => Icons.Sdf.Polygon(d, [top, right, lowRight, bottom, lowLeft, left]) - 0.04f, Style.Darker(color, 0.45f));
        p.Fill(d => Icons.Sdf.Polygon(d, [top, right, mid, left]), Style.Lighter(color, 0.3f));
        p.Fill(d => Icons.Sdf.Polygon(d, [left, mid, bottom, lowLeft]), color);
        p.Fill(d => Icons.Sdf.Polygon(d, [mid, right, lowRight, bottom]), Style.Darker(color, 0.22f));
    }));
}
