using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Map;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Scenes;

/// <summary>
/// The building view's city card, under the top bar on the right: the coins the city pays each second while
/// the player builds and the city's area, or, before the first level is on the map, a locked note. It sits
/// below the level's progress bar and above the power-ups, and fades at the finish with the level's title, as
/// the big level-complete texts take that band of the screen.
/// </summary>
public static class CityBonusPill
{
    public static readonly Vector2 Size = new(340, 136);

    public static CityBonusAdder Create(RectTransform parent)
    {
        var card = UiKit.Panel(parent, "CityBonus", Size, Style.Panel.WithAlpha(0.95f), Style.RadiusMedium);
        card.RaycastTarget = false;
        card.Shadow = Style.ButtonShadow;
        // The top bar holds the pills and, under them, the level's title and bar (90 more units).
        card.RectTransform.Place(new Vector2(1, 1), Size, new Vector2(-Style.PadL, -(Style.PadM + Style.TopBarHeight + 90 + Style.PadS)), new Vector2(1, 1));
        card.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        card.GameObject.AddComponent<FadeOnFinish>();

        var stats = UiKit.Fill(card.Transform, "stats");
        var coin = UiKit.CoinIcon(stats, 64);
        coin.RectTransform.Place(new Vector2(0, 1), coin.RectTransform.SizeDelta, new Vector2(Style.PadS, -10), new Vector2(0, 1));
        var bonus = UiKit.Label(stats, "cityBonusText", "", Style.FontSmall, Style.GoldDark, TextAnchor.MiddleLeft, new Vector2(130, 64));
        bonus.RectTransform.Place(new Vector2(0, 1), bonus.RectTransform.SizeDelta, new Vector2(Style.PadS + 64, -10), new Vector2(0, 1));
        var unit = UiKit.Label(stats, "PerSecond", Tr.Get("building.per_second"), Style.FontTiny, Style.InkSoft, TextAnchor.MiddleRight, new Vector2(90, 64));
        unit.RectTransform.Place(new Vector2(1, 1), unit.RectTransform.SizeDelta, new Vector2(-Style.PadS, -10), new Vector2(1, 1));
        var space = UiKit.Label(stats, "citySpaceText", "", Style.FontTiny, Style.Ink, TextAnchor.MiddleCenter, new Vector2(Size.X - 2 * Style.PadS, 50));
        space.RectTransform.Place(new Vector2(0.5f, 0), space.RectTransform.SizeDelta, new Vector2(0, 10), new Vector2(0.5f, 0));

        var locked = UiKit.Fill(card.Transform, "locked");
        var icon = UiKit.Icon(locked, "Lock", Icons.Lock, 60);
        icon.Color = Style.Locked;
        icon.RectTransform.Place(new Vector2(0, 0.5f), icon.RectTransform.SizeDelta, new Vector2(Style.PadS, 0), new Vector2(0, 0.5f));
        var note = UiKit.Label(locked, "LockedText", Tr.Get("building.bonus_locked"), Style.FontTiny, Style.InkSoft,
            TextAnchor.MiddleLeft, new Vector2(Size.X - 100, Size.Y - 20));
        note.Wrap = true;
        note.RectTransform.Place(new Vector2(1, 0.5f), note.RectTransform.SizeDelta, new Vector2(-Style.PadS, 0), new Vector2(1, 0.5f));
        locked.GameObject.SetActive(false);

        return card.GameObject.AddComponent(new CityBonusAdder
        {
            citySpaceText = space,
            cityBonusText = bonus,
            stats = stats.GameObject,
            locked = locked.GameObject,
            lockedText = note,
        });
    }
}
