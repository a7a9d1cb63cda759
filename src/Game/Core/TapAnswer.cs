using System.Numerics;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;

namespace CubeCity.Game.Core;

/// <summary>
/// The short answers a tap gets when it does something the player should see: a refusal shakes what was
/// tapped, plays the refusal sound and shows a small note that fades (what is missing, what unlocks it); a
/// success pops what changed. The widgets come from the screen that asks (its own note label), so every
/// screen keeps its look.
/// </summary>
public static class TapAnswer
{
    /// <summary>How long a note stays readable before it fades.</summary>
    public const float noteSeconds = 1.8f;

    /// <summary>A refused tap: <paramref name="shaken"/> shakes, the refusal sound plays and the note says why.</summary>
    public static void Refuse(RectTransform shaken, RectTransform? note, Label? noteText, string why)
    {
        Shake(shaken);
        Denied();
        if (note != null && noteText != null) Note(note, noteText, why);
    }

    /// <summary>The refusal's sound and buzz, the same on every screen.</summary>
    public static void Denied()
    {
        SoundEffects.PlayDenied();
        VibrationManager.SmallVibrate();
    }

    /// <summary>A quick left-right shake that ends where the widget rests, however often it is asked for.</summary>
    public static void Shake(RectTransform rt)
    {
        var rest = rt.GameObject.GetComponent<ShakeRest>() ?? rt.GameObject.AddComponent(new ShakeRest { x = rt.AnchoredPosition.X });
        Tweening.Kill(rt);
        rt.AnchoredPosition = rt.AnchoredPosition with { X = rest.x };
        var seq = Tweening.Sequence(rt);
        foreach (var dx in new[] { -22f, 18f, -12f, 7f, 0f })
            seq.Append(rt.DOAnchorPosX(rest.x + dx, 0.05f).SetEase(Ease.InOutSine));
    }

    /// <summary>
    /// Shows <paramref name="text"/> in <paramref name="label"/> and its note <paramref name="rt"/> (the label or a
    /// backing that holds it), which rises a little into place and fades after <see cref="noteSeconds"/>.
    /// </summary>
    public static void Note(RectTransform rt, Label label, string text)
    {
        label.Text = text;
        var go = rt.GameObject;
        go.SetActive(true);
        var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var rest = go.GetComponent<ShakeRest>() ?? go.AddComponent(new ShakeRest { y = rt.AnchoredPosition.Y });
        Tweening.Kill(group);
        Tweening.Kill(rt);
        rt.AnchoredPosition = rt.AnchoredPosition with { Y = rest.y - 20 };
        rt.DOAnchorPosY(rest.y, 0.25f).SetEase(Ease.OutQuint);
        group.Alpha = 1;
        group.DOFade(0, 0.4f).SetDelay(noteSeconds).OnComplete(() => go.SetActive(false));
    }

    /// <summary>A success: the widget swells and settles back.</summary>
    public static void Pop(Transform t, float scale = 1.35f)
    {
        Tweening.Kill(t);
        t.LocalScale = Vector3.One;
        t.DOScale(1, 0.4f).From(new Vector3(scale)).SetEase(Ease.OutBack);
    }

    /// <summary>Where a shaken widget or a note rests: kept once, so a tap during a shake never moves it for good.</summary>
    private sealed class ShakeRest : Component
    {
        public float x;
        public float y;
    }
}
