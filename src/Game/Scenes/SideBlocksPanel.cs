using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Features;

namespace CubeCity.Game.Scenes;

/// <summary>
/// The remaining-blocks column at the left of the building view, beside the progress bar: seven white tiles
/// top to bottom (the next tap's cubes first), each with a cube picture and a count badge, and a soft disc
/// behind the first tile that pops on every tap. It only shows, so taps pass through it.
/// </summary>
public static class SideBlocksPanel
{
    public const float Tile = 96;
    public const float Gap = 12;

    public static SideBlocksManager Create(RectTransform parent)
    {
        var height = SideBlocksManager.maxBlocksCount * Tile + (SideBlocksManager.maxBlocksCount - 1) * Gap;
        var column = UiKit.Node(parent, "SideBlocks", new Vector2(Tile, height));
        // Right of the progress bar (52 wide at the left padding), centred on it.
        column.Place(new Vector2(0, 0.5f), column.SizeDelta, new Vector2(Style.PadL + 52 + Style.PadS, -40), new Vector2(0, 0.5f));
        // Near the end its slots go one by one; at the finish the whole column goes, the tap circle too.
        column.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        column.GameObject.AddComponent<FadeOnFinish>();

        var circle = UiKit.Shape(column, "BackCircle", new Vector2(Tile + 40, Tile + 40), Color.White.WithAlpha(0.45f), shape: ImageShape.Ellipse);
        circle.Outline = new Outline(Color.White.WithAlpha(0.8f), 5);
        circle.RectTransform.Place(new Vector2(0.5f, 1), circle.RectTransform.SizeDelta, new Vector2(0, 20), new Vector2(0.5f, 1));

        var slots = new List<SideBlock>();
        for (var i = 0; i < SideBlocksManager.maxBlocksCount; i++)
        {
            var tile = UiKit.Shape(column, "SideBlock" + i, new Vector2(Tile, Tile), Style.Panel.WithAlpha(0.92f), Style.RadiusSmall);
            tile.Shadow = Style.ButtonShadow;
            tile.RectTransform.Place(new Vector2(0.5f, 1), tile.RectTransform.SizeDelta, new Vector2(0, -i * (Tile + Gap)), new Vector2(0.5f, 1));
            // No picture until the panel's first fill gives it one.
            var picture = UiKit.Icon(tile.Transform, "Preview", Icons.Star, Tile * 0.86f);
            picture.Sprite = null;
            picture.Color = Color.Clear;
            var badge = UiKit.Shape(tile.Transform, "CountBadge", new Vector2(58, 40), Style.Ink.WithAlpha(0.85f), Style.RadiusPill);
            badge.MinPixels = Style.BadgeMinPixels;
            badge.RectTransform.Place(new Vector2(1, 0), badge.RectTransform.SizeDelta, new Vector2(14, -8), new Vector2(1, 0));
            var count = UiKit.Label(badge.Transform, "Count", "", Style.FontTiny, Color.White, size: new Vector2(58, 40));
            count.RectTransform.Stretch();
            count.OutlineWidth = 0;
            slots.Add(tile.GameObject.AddComponent(new SideBlock { previewImage = picture, remainingCountText = count }));
        }

        column.GameObject.AddComponent<BlocksPreviewManager>();
        return column.GameObject.AddComponent(new SideBlocksManager { SideBlocks = slots, backCircle = circle.RectTransform });
    }
}
