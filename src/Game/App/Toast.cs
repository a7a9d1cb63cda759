using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;

namespace CubeCity.Game.App;

/// <summary>
/// A short message over every screen: a pill near the bottom that fades in, stays a few seconds and fades out,
/// across scene changes. A new message replaces the one on show; a tap on the pill dismisses it.
/// </summary>
public static class Toast
{
    public const float showSeconds = 4.5f;
    public const string objectName = "Toast";

    private static GameObject? current;

    /// <summary>The text on show, or null.</summary>
    public static string? Showing => current is { IsAlive: true } ? current.GetComponentInChildren<Label>()?.Text : null;

    public static void Show(string text)
    {
        if (current is { IsAlive: true }) Objects.Destroy(current);
        var canvas = UiKit.Canvas(objectName, sortOrder: 150);
        var go = canvas.GameObject;
        Objects.DontDestroyOnLoad(go);
        current = go;
        var group = go.AddComponent<CanvasGroup>();
        group.Alpha = 0;

        var size = new Vector2(960, 170);
        var pill = UiKit.Panel(canvas.RectTransform, "ToastPill", size, Style.Ink.WithAlpha(0.92f), size.Y / 2);
        // Under the wallet, where no screen keeps a button the player needs at that moment.
        pill.RectTransform.Place(new Vector2(0.5f, 1), size, new Vector2(0, -250), new Vector2(0.5f, 1));
        var label = UiKit.Label(pill.Transform, "ToastText", text, Style.FontSmall, Color.White, size: size - new Vector2(2 * Style.PadL, Style.PadS));
        label.AutoShrink = true;
        pill.GameObject.AddComponent<Button>().OnClick.AddListener(() => Hide(go));

        Tweening.Sequence(go.Transform)
            .Append(group.DOFade(1, 0.25f))
            .AppendInterval(showSeconds)
            .AppendCallback(() => Hide(go));
    }

    private static void Hide(GameObject go)
    {
        if (!go.IsAlive) return;
        var group = go.GetComponent<CanvasGroup>()!;
        group.DOFade(0, 0.3f).OnComplete(() => Objects.Destroy(go));
    }
}
