using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Menu;
using CubeCity.Game.Core;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Scenes;

/// <summary>
/// The random-level card: a wide, warm gradient card with the level's model (a cube until it is drawn)
/// in a burst of rays, the title, the level's number, its cube count in a pill, a big green go button
/// and a small refresh button.
/// </summary>
public static class RandomLevelCard
{
    public static readonly Vector2 Size = new(1000, 420);

    /// <summary>The size of the card's model picture, in canvas units.</summary>
    public static readonly Vector2 PictureSize = new(330, 330);

    public static Template Create() => new("RandomLevelCard", () =>
    {
        var root = GameObject.CreateUI("RandomLevelCard");
        var rt = (RectTransform)root.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), Size, Vector2.Zero);
        root.AddComponent(new Image
        {
            Color = Color.White,
            Gradient = new Gradient(Style.Lighter(Style.Orange, 0.12f), Style.Pink),
            CornerRadius = Style.RadiusLarge,
            Shadow = Style.PanelShadow,
            Outline = new Outline(Color.White, 8),
        });

        var art = UiKit.Node(rt, "Art", new Vector2(340, 340));
        art.Place(new Vector2(0, 0.5f), art.SizeDelta, new Vector2(30, 0), new Vector2(0, 0.5f));
        var rays = UiKit.Icon(art, "Rays", Art.Rays, 380);
        rays.Color = Color.White.WithAlpha(0.6f);
        var cube = UiKit.Icon(art, "Cube", CardArt.Cube, 220);
        cube.Shadow = Style.IconShadow;
        // The model's picture over the rays; its texture is drawn at this size.
        var picture = UiKit.Icon(art, "Picture", CardArt.Cube, PictureSize.X);
        picture.RectTransform.SizeDelta = PictureSize;
        picture.Shadow = Style.IconShadow;
        picture.GameObject.SetActive(false);

        var title = Text(rt, "Title", Tr.Get("groups.play"), Style.FontTitle, Color.White, 120, -40);
        title.OutlineWidth = 7;
        var levelName = Text(rt, "LevelName", Tr.Format("common.level_number_small", ("number", "...")), Style.FontHeading, Color.White, 90, -160);
        // The play button stands at the end of this line: a long name (a player's model, a wide script) shrinks
        // to end before it rather than run under it.
        levelName.RectTransform.SizeDelta = new Vector2(360, 90);
        levelName.AutoShrink = true;
        levelName.MinFontSize = Style.FontSmall;

        var pill = UiKit.Shape(rt, "BlocksPill", new Vector2(320, 80), Color.White.WithAlpha(0.92f), Style.RadiusPill);
        pill.Shadow = Style.ButtonShadow;
        pill.RectTransform.Place(new Vector2(0, 1), pill.RectTransform.SizeDelta, new Vector2(370, -268), new Vector2(0, 1));
        var pillCube = UiKit.Icon(pill.Transform, "Cube", CardArt.Cube, 56);
        pillCube.Color = Style.Orange;
        pillCube.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(16, 0), new Vector2(0, 0.5f));
        var blocks = UiKit.Label(pill.Transform, "Blocks", Tr.Get("common.blocks_unknown"), Style.FontSmall, Style.Ink, TextAnchor.MiddleLeft, new Vector2(230, 70));
        blocks.RectTransform.Place(new Vector2(0, 0.5f), blocks.RectTransform.SizeDelta, new Vector2(82, 0), new Vector2(0, 0.5f));

        var go = UiKit.IconButton(rt, "GoButton", Icons.Play, ButtonKind.Primary, 210);
        // Play is the groups screen's main action: the first Tab lands on it.
        go.Button.FirstFocus = true;
        go.RectTransform.Place(new Vector2(1, 0), go.RectTransform.SizeDelta, new Vector2(-50, 48), new Vector2(1, 0));
        var refresh = UiKit.IconButton(rt, "RefreshButton", CardArt.Refresh, ButtonKind.Light, 96);
        refresh.RectTransform.Place(new Vector2(1, 1), refresh.RectTransform.SizeDelta, new Vector2(-60, -60), new Vector2(0.5f, 0.5f));

        root.AddComponent(new RandomLevelObj
        {
            cube = cube,
            picture = picture,
            titleText = title,
            levelNameText = levelName,
            blocksText = blocks,
            goBtn = go.Button,
            refreshBtn = refresh.Button,
        });
        return root;
    });

    /// <summary>A left-aligned line of the text column, <paramref name="top"/> from the card's top.</summary>
    private static Label Text(RectTransform parent, string name, string text, float fontSize, Color color, float height, float top)
    {
        var label = UiKit.Label(parent, name, text, fontSize, color, TextAnchor.MiddleLeft, new Vector2(380, height));
        label.RectTransform.Place(new Vector2(0, 1), label.RectTransform.SizeDelta, new Vector2(370, top), new Vector2(0, 1));
        return label;
    }
}

/// <summary>Glyphs of the level cards, painted once: an isometric cube and a refresh arrow, white to be tinted.</summary>
internal static class CardArt
{
    /// <summary>A cube seen from above a corner: a light top and two shaded sides.</summary>
    public static Texture2D Cube => Paint("cube", p =>
    {
        Vector2 top = new(0, -0.86f), left = new(-0.76f, -0.44f), right = new(0.76f, -0.44f), mid = new(0, -0.02f);
        Vector2 bottom = new(0, 0.86f), lowLeft = new(-0.76f, 0.44f), lowRight = new(0.76f, 0.44f);
        p.Fill(d => Icons.Sdf.Polygon(d, [top, right, lowRight, bottom, lowLeft, left]) - 0.05f, new Color(0.55f, 0.6f, 0.72f));
        p.Fill(d => Icons.Sdf.Polygon(d, [top, right, mid, left]), Color.White);
        p.Fill(d => Icons.Sdf.Polygon(d, [left, mid, bottom, lowLeft]), new Color(0.86f, 0.89f, 0.96f));
        p.Fill(d => Icons.Sdf.Polygon(d, [mid, right, lowRight, bottom]), new Color(0.7f, 0.76f, 0.88f));
    });

    /// <summary>A circular arrow, open at the top, its head pointing clockwise into the gap.</summary>
    public static Texture2D Refresh => Paint("refresh", p =>
    {
        const float r = 0.5f, w = 0.16f;
        // The ring leaves a gap between these angles (y points down, so negative angles are above).
        const float gapFrom = -1.35f, gapTo = -0.2f;
        float Arc(Vector2 d)
        {
            var a = MathF.Atan2(d.Y, d.X);
            if (a > gapFrom && a < gapTo)
            {
                var e1 = new Vector2(MathF.Cos(gapFrom), MathF.Sin(gapFrom)) * r;
                var e2 = new Vector2(MathF.Cos(gapTo), MathF.Sin(gapTo)) * r;
                return MathF.Min(Vector2.Distance(d, e1), Vector2.Distance(d, e2)) - w;
            }
            return MathF.Abs(d.Length() - r) - w;
        }
        p.Fill(Arc, Color.White);
        // The head sits at the end of the ring just before the gap, pointing along the ring.
        var end = new Vector2(MathF.Cos(gapFrom), MathF.Sin(gapFrom)) * r;
        var along = new Vector2(-MathF.Sin(gapFrom), MathF.Cos(gapFrom));
        var outward = Vector2.Normalize(end);
        Vector2[] head = [end - along * 0.08f + outward * 0.36f, end - along * 0.08f - outward * 0.36f, end + along * 0.42f];
        p.Fill(d => Icons.Sdf.Polygon(d, head) - 0.02f, Color.White);
    });

    private static Texture2D Paint(string name, Action<Icons.IconPainter> paint) => PaintedPictures.Get("card:" + name, () => Icons.Paint(paint));
}
