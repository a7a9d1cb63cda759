using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Map;

namespace CubeCity.Game.Scenes;

/// <summary>
/// One level's label over the map: a white rounded card with a little stem pointing down at the level. While
/// the level is being built it shows a flipping gold cube; then the level's number, its area and its size.
/// Its bottom-left corner is its anchor, so the map can put it right over the level at any zoom; zoomed far
/// out it shows "#" and the number alone, on a small pill, so that more of them find room side by side.
/// </summary>
public static class MapLabel
{
    public static readonly Vector2 Size = new(270, 124);

    /// <summary>The height the stem takes under the card.</summary>
    public const float StemHeight = 24;

    /// <summary>The compact pill at its narrowest (the loading cube's); a longer number widens it.</summary>
    public static readonly Vector2 CompactSize = new(104, StemHeight + 62);

    /// <summary>Room on each side of the compact pill's number.</summary>
    public const float NumberPadding = 20;

    public static Template Template() => new("LevelInfo", () =>
    {
        var go = GameObject.CreateUI("LevelInfo");
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = Size;
        var group = go.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var screenGroup = go.AddComponent<CanvasGroup>();
        screenGroup.BlocksRaycasts = false;

        var stem = UiKit.Shape(rt, "Stem", new Vector2(34, 34), Color.White, 6);
        stem.RectTransform.Place(new Vector2(0.5f, 0), stem.RectTransform.SizeDelta, new Vector2(0, 18));
        stem.RectTransform.LocalEulerAngles = new Vector3(0, 0, 45);
        var card = UiKit.Panel(rt, "Card", new Vector2(Size.X, Size.Y - 24), Color.White, Style.RadiusMedium);
        card.RaycastTarget = false;
        card.RectTransform.Stretch();
        card.RectTransform.OffsetMin = new Vector2(0, StemHeight);

        var info = UiKit.Fill(card.Transform, "info");
        var name = UiKit.Label(info, "levelName", "", 40, Style.Ink, size: new Vector2(Size.X - 24, 50));
        name.RectTransform.Place(new Vector2(0.5f, 1), name.RectTransform.SizeDelta, new Vector2(0, -6), new Vector2(0.5f, 1));
        // A long number (an imported model's, or a damaged record's) shrinks on one line rather than leave the card.
        name.Wrap = false;
        name.AutoShrink = true;
        var number = UiKit.Label(info, "number", "", 40, Style.Ink);
        number.RectTransform.Stretch();
        number.Wrap = false;
        number.AutoShrink = true;
        number.GameObject.SetActive(false);
        var details = UiKit.Fill(info, "details");
        var space = UiKit.Label(details, "space", "", Style.FontTiny, Style.GreenLip, size: new Vector2(124, 40));
        space.RectTransform.Place(new Vector2(0, 0), space.RectTransform.SizeDelta, new Vector2(10, 6), new Vector2(0, 0));
        var sizes = UiKit.Label(details, "sizes", "", Style.FontTiny, Style.InkSoft, size: new Vector2(124, 40));
        sizes.RectTransform.Place(new Vector2(1, 0), sizes.RectTransform.SizeDelta, new Vector2(-10, 6), new Vector2(1, 0));
        info.GameObject.SetActive(false);

        var loading = UiKit.Fill(card.Transform, "loading");
        var cube = UiKit.Shape(loading, "Cube", new Vector2(56, 56), Style.Gold, 12);
        cube.Gradient = new Gradient(Style.GoldLight, Style.Gold);
        cube.Outline = new Outline(Style.GoldDark, 4);
        cube.RectTransform.Place(new Vector2(0.5f, 0.5f), cube.RectTransform.SizeDelta, Vector2.Zero);
        cube.GameObject.AddComponent<Rotator>();

        go.AddComponent(new MapLevelInfoLayout
        {
            info = info.GameObject,
            loading = loading.GameObject,
            levelName = name,
            space = space,
            sizes = sizes,
            details = details.GameObject,
            fullSize = Size,
            compactSize = CompactSize,
            number = number,
            numberPadding = NumberPadding,
            group = group,
            screenGroup = screenGroup,
            stemHeight = StemHeight,
        });
        return go;
    });
}
