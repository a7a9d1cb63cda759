using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;

namespace CubeCity.Game.Scenes;

/// <summary>The collect panel's double button: a purple button with "x2", a coin and a play badge for the video it asks for.</summary>
public static class DoubleCoinsButton
{
    public static KitButton Create(RectTransform parent, Action onClick)
    {
        var button = UiKit.Button(parent, "DoubleCoinsButton", "", ButtonKind.Special, new Vector2(300, Style.ButtonHeightLarge), onClick);
        var face = button.Face.Transform;
        var coin = UiKit.CoinIcon(face, 92);
        coin.Shadow = Style.IconShadow;
        coin.RectTransform.AnchoredPosition = new Vector2(-62, 0);
        var text = UiKit.Label(face, "Caption", "x2", Style.FontTitle * 0.9f, Color.White, size: new Vector2(140, 130));
        text.RectTransform.AnchoredPosition = new Vector2(50, 0);
        PlayBadge(button.RectTransform, 64, new Vector2(1, 1), new Vector2(16, 16));
        return button;
    }

    /// <summary>The pink disc with a play sign that marks what a video pays for, at a corner of <paramref name="parent"/>.</summary>
    public static Image PlayBadge(Transform parent, float size, Vector2 corner, Vector2 offset)
    {
        var badge = UiKit.Shape(parent, "PlayBadge", new Vector2(size, size), Style.Pink, shape: ImageShape.Ellipse);
        badge.Outline = new Outline(Color.White, 5);
        badge.Shadow = Style.IconShadow;
        badge.RectTransform.Place(corner, badge.RectTransform.SizeDelta, offset, corner);
        var play = UiKit.Icon(badge.Transform, "Play", Icons.Play, size * 0.48f);
        play.RectTransform.AnchoredPosition = new Vector2(size * 0.045f, 0);
        return badge;
    }
}
