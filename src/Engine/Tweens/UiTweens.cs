/*
 * Wraps widget properties in getter and setter closures for Tweening.To, passing the widget as
 * target so that Tweening.Kill and Rewind can find the tween.
 */
using CubeCity.Engine.Rendering;
using CubeCity.Engine.UI;

namespace CubeCity.Engine.Tweens;

/// <summary>Tween shortcuts for UI widgets. Each tween's target is the widget.</summary>
public static class UiTweens
{
    public static Tweener<float> DOFade(this CanvasGroup g, float end, float duration) =>
        Tweening.To(() => g.Alpha, v => g.Alpha = v, end, duration, g);

    public static Tweener<float> DOFillAmount(this Image image, float end, float duration) =>
        Tweening.To(() => image.FillAmount, v => image.FillAmount = v, end, duration, image);

    public static Tweener<Color> DOColor(this Graphic graphic, Color end, float duration) =>
        Tweening.To(() => graphic.Color, v => graphic.Color = v, end, duration, graphic);

    /// <summary>
    /// Reads the colour afresh on each write and replaces only A, so changes made to R, G and B
    /// during the fade survive.
    /// </summary>
    public static Tweener<float> DOFade(this Graphic graphic, float end, float duration) =>
        Tweening.To(() => graphic.Color.A, v => graphic.Color = graphic.Color with { A = v }, end, duration, graphic);
}
