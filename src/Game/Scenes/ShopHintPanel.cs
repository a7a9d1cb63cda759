/*
 * Builds the shop hint's widget tree and wires it to its ShopHintManager. Create nests a full-size
 * hint node, with the dimmer and the card, inside a holder, and gives the manager separate
 * CanvasGroups for the whole hint, for each of the three lines and for the button. Line builds one
 * row and returns its group, so the manager can treat a row as one unit. Nothing is kept between
 * calls: each call of Create adds a new tree under the parent.
 */
using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Shop;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Scenes;

/// <summary>
/// The one-time shop hint of the building view: a dimmed screen with a card that explains the shop in
/// three lines revealed one after another, and a button to close it. The controller sits on a holder that
/// outlives the hint's widgets.
/// </summary>
public static class ShopHintPanel
{
    public static ShopHintManager Create(RectTransform parent)
    {
        var holder = UiKit.Fill(parent, "ShopHint");
        var hint = UiKit.Fill(holder, "HintCanvas");
        var hintCanvas = hint.GameObject.AddComponent<CanvasGroup>();
        UiKit.Dimmer(hint);

        var size = new Vector2(900, 1040);
        var card = UiKit.Panel(hint, "HintCard", size);
        // The badge rises 110 above the card, so the card sits 40 low to balance the pair: they
        // span from 590 above the parent's centre to 560 below it.
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, -40));
        var (face, _) = Style.ButtonColors(ButtonKind.Accent);
        var disc = UiKit.Shape(card.Transform, "Badge", new Vector2(260, 260), Color.White, shape: ImageShape.Ellipse);
        disc.Gradient = new Gradient(Style.Lighter(face, 0.25f), face);
        disc.Outline = new Outline(Color.White, 14);
        disc.Shadow = Style.PanelShadow;
        disc.RectTransform.Place(new Vector2(0.5f, 1), disc.RectTransform.SizeDelta, new Vector2(0, 110), new Vector2(0.5f, 1));
        UiKit.Icon(disc.Transform, "Icon", Icons.Shop, 150);

        var title = UiKit.Label(card.Transform, "Title", Tr.Get("shop.hint_title"), Style.FontTitle, Style.Ink, size: new Vector2(820, 120));
        title.RectTransform.Place(new Vector2(0.5f, 1), title.RectTransform.SizeDelta, new Vector2(0, -170), new Vector2(0.5f, 1));

        var level1 = Line(card.Transform, "Level1", 0, Icons.Coin, Tr.Format("shop.hint_coins", ("coins", 500)));
        var level2 = Line(card.Transform, "Level2", 1, Icons.Shop, Tr.Get("shop.hint_upgrades"));
        var level3 = Line(card.Transform, "Level3", 2, Icons.Star, Tr.Get("shop.hint_taps"));

        // The button and the manager need each other: the manager takes the button's group, the
        // button calls the manager. The lambda captures the variable, not its value, so a press
        // reads what is assigned below; a press before that would throw.
        ShopHintManager? manager = null;
        var ok = UiKit.Button(card.Transform, "OkCloseButton", Tr.Get("shop.hint_ok"), ButtonKind.Primary, new Vector2(560, Style.ButtonHeightLarge),
            () => manager!.CloseHint(), Style.FontHeading);
        ok.RectTransform.Place(new Vector2(0.5f, 0), ok.RectTransform.SizeDelta, new Vector2(0, Style.PadL), new Vector2(0.5f, 0));
        // Despite its name, this group covers the whole button, face and caption together.
        var okCloseText = ok.GameObject.AddComponent<CanvasGroup>();

        manager = holder.GameObject.AddComponent(new ShopHintManager
        {
            hintCanvas = hintCanvas,
            level1 = level1,
            level2 = level2,
            level3 = level3,
            okCloseText = okCloseText,
        });
        return manager;
    }

    /// <summary>One line of the explanation: a round icon and a sentence, row <paramref name="row"/> from the top.</summary>
    private static CanvasGroup Line(Transform parent, string name, int row, Texture icon, string text)
    {
        var line = UiKit.Node(parent, name, new Vector2(800, 170));
        // Rows are 170 high at a step of 190, leaving gaps of 20: their tops lie 300, 490 and 680
        // below the card's top, and the last ends at 850 of 1040, above the button.
        line.Place(new Vector2(0.5f, 1), line.SizeDelta, new Vector2(0, -300 - row * 190), new Vector2(0.5f, 1));
        var group = line.GameObject.AddComponent<CanvasGroup>();
        var back = UiKit.Shape(line, "Back", line.SizeDelta, Style.PanelTint, Style.RadiusMedium);
        back.RectTransform.Stretch();
        var tinted = icon != Icons.Coin;
        var image = UiKit.Icon(line, "Icon", icon, 110);
        image.RectTransform.Place(new Vector2(0, 0.5f), image.RectTransform.SizeDelta, new Vector2(Style.PadM, 0), new Vector2(0, 0.5f));
        // The coin keeps its picture's own colours; an icon other than the coin or the star turns
        // orange.
        if (tinted) image.Color = icon == Icons.Star ? Style.Gold : Style.Orange;
        var label = UiKit.Label(line, "Text", text, Style.FontSmall, Style.Ink, TextAnchor.MiddleLeft, new Vector2(600, 150));
        // The 110 repeats the icon's size above; change both together or the text will overlap the
        // icon or drift from it.
        label.RectTransform.Place(new Vector2(0, 0.5f), label.RectTransform.SizeDelta, new Vector2(Style.PadM + 110 + Style.PadM, 0), new Vector2(0, 0.5f));
        return group;
    }
}
