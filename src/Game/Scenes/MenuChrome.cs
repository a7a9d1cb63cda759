using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Core;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Scenes;

/// <summary>The parts the menu screens share: the header with the wallet and a title, the scrolling area between header and bottom bar, the bottom bar.</summary>
public static class MenuChrome
{
    public const float BottomBarHeight = 220f;
    public const float HeaderHeight = 330f;

    /// <summary>The wallet pills at the top and a big title under them; returns the header's root.</summary>
    public static RectTransform Header(RectTransform parent, string title, out float height)
    {
        height = HeaderHeight;
        var header = UiKit.Node(parent, "Header", new Vector2(0, height));
        header.AnchorMin = new Vector2(0, 1);
        header.AnchorMax = new Vector2(1, 1);
        header.Pivot = new Vector2(0.5f, 1);
        header.SizeDelta = new Vector2(-2 * Style.PadM, height);
        header.AnchoredPosition = new Vector2(0, -Style.PadM);

        var pillHeight = Style.IconSize + Style.PadS;
        var (coinsPill, coins) = UiKit.CurrencyPill(header, "Coins", Icons.Coin, "0", 330);
        coinsPill.RectTransform.Place(new Vector2(0, 1), new Vector2(330, pillHeight), new Vector2(Style.PadM, 0), new Vector2(0, 1));
        var (gemsPill, gems) = UiKit.CurrencyPill(header, "Gems", Icons.Gem, "0", 250);
        gemsPill.RectTransform.Place(new Vector2(1, 1), new Vector2(250, pillHeight), Vector2.Zero, new Vector2(1, 1));
        header.GameObject.AddComponent(new WalletView { coinsText = coins, gemsText = gems });

        var label = UiKit.Label(header, "Title", title, Style.FontHero, Color.White, size: new Vector2(900, 170));
        label.RectTransform.Place(new Vector2(0.5f, 0), label.RectTransform.SizeDelta, new Vector2(0, 10), new Vector2(0.5f, 0));
        label.OutlineWidth = 9;
        return header;
    }

    /// <summary>A vertical scroll view filling the screen between the header (<paramref name="top"/> high) and the bottom bar.</summary>
    public static ScrollRect ScrollArea(RectTransform parent, string name, float top, LayoutGroup layout)
    {
        var scroll = UiKit.ScrollView(parent, name, Vector2.Zero, out _, layout);
        var rt = (RectTransform)scroll.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(0, BottomBarHeight + Style.PadS);
        rt.OffsetMax = new Vector2(0, -(top + Style.PadM));
        return scroll;
    }

    /// <summary>The bar at the bottom: shop, city map and settings, big icon buttons with captions, on a white rounded shelf.</summary>
    public static BottomBarManager BottomBar(RectTransform parent)
    {
        var bar = UiKit.Panel(parent, "BottomBar", new Vector2(0, BottomBarHeight), Style.Panel.WithAlpha(0.96f), Style.RadiusLarge);
        var rt = bar.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(-2 * Style.PadS, BottomBarHeight);
        rt.AnchoredPosition = new Vector2(0, Style.PadS);
        var manager = bar.GameObject.AddComponent<BottomBarManager>();

        (string Name, string Caption, Texture Icon, ButtonKind Kind, Action Click)[] buttons =
        [
            ("ShopButton", Tr.Get("menu.shop"), Icons.Shop, ButtonKind.Accent, manager.OnShopClicked),
            ("MapButton", Tr.Get("menu.city"), Icons.Map, ButtonKind.Primary, manager.OnMapClicked),
            ("SettingsButton", Tr.Get("menu.settings"), Icons.Gear, ButtonKind.Special, manager.OnSettingsClicked),
        ];
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, caption, icon, kind, click) = buttons[i];
            var b = UiKit.IconButton(rt, name, icon, kind, 128, click);
            var x = (i - 1) / 3f;
            b.RectTransform.Place(new Vector2(0.5f + x, 1), b.RectTransform.SizeDelta, new Vector2(0, -Style.PadS), new Vector2(0.5f, 1));
            // The caption belongs to the button and catches the pointer too: tapping the word presses the button.
            var text = UiKit.Label(b.RectTransform, name + "Caption", caption, Style.FontTiny, Style.Ink, size: new Vector2(300, 50));
            text.RectTransform.Place(new Vector2(0.5f, 0), text.RectTransform.SizeDelta, new Vector2(0, -Style.PadXS), new Vector2(0.5f, 1));
            text.RaycastTarget = true;
        }
        return manager;
    }

    /// <summary>
    /// The note that answers a tap which opens nothing (a locked group, a level already built): a dark pill with
    /// a white line, over everything of the screen; made last so it draws on top.
    /// </summary>
    public static TapNote TapNote(RectTransform parent)
    {
        var size = new Vector2(820, 120);
        var pill = UiKit.Shape(parent, "TapNote", size, Style.Ink.WithAlpha(0.94f), Style.RadiusPill);
        pill.RaycastTarget = false;
        pill.Shadow = Style.PanelShadow;
        pill.Outline = new Outline(Color.White, 5);
        pill.RectTransform.Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        var group = pill.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        group.Alpha = 0;
        var text = UiKit.Label(pill.Transform, "Text", "", Style.FontSmall, Color.White, size: size - new Vector2(2 * Style.PadL, Style.PadS));
        text.Wrap = false;
        text.MinFontSize = Style.FontTiny;
        return pill.GameObject.AddComponent(new TapNote { text = text, group = group });
    }

    /// <summary>A round back button at the top-left corner of a screen, named so that Escape presses it.</summary>
    public static KitButton BackButton(RectTransform parent, Action onClick, Vector2? offset = null)
    {
        var back = UiKit.IconButton(parent, BackKeyManager.backButtonName, Icons.Back, ButtonKind.Secondary, onClick: onClick);
        back.RectTransform.Place(new Vector2(0, 1), back.RectTransform.SizeDelta, offset ?? new Vector2(Style.PadL, -Style.PadL), new Vector2(0, 1));
        return back;
    }
}
