using System.Numerics;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;

namespace CubeCity.Game.Core;

/// <summary>
/// The answer to a tap that does nothing else (a locked card, a level already built): the tapped widget gives
/// a short shake and a small note pops up just above it, stays a moment and fades. The note lives on a
/// screen-sized node of the screen (not inside a card's fade or a list's clip) and keeps inside it; a second
/// tap replaces the note at once. It only informs: taps pass through it.
/// </summary>
public sealed class TapNote : Component
{
    public Label text = null!;
    public CanvasGroup group = null!;

    /// <summary>How long the note stays before it fades (0.3 s): as long as every other tap note.</summary>
    public float holdSeconds = TapAnswer.noteSeconds;

    /// <summary>Room kept between the note and the screen's edges, in canvas units.</summary>
    public float margin = 24f;

    /// <summary>The widget the note was shown over last, or null.</summary>
    public RectTransform? Target { get; private set; }

    protected override void Start()
    {
        if (Target == null) group.Alpha = 0;
    }

    /// <summary>Shows <paramref name="message"/> over <paramref name="over"/> and shakes it.</summary>
    public void Show(string message, RectTransform over)
    {
        Target = over;
        text.Text = message;
        Place(over);
        var rt = (RectTransform)Transform;
        rt.DOKill();
        group.DOKill();
        var sequence = Tweening.Sequence(group);
        sequence.Append(group.DOFade(1, 0.12f));
        sequence.AppendInterval(holdSeconds);
        sequence.Append(group.DOFade(0, 0.3f));
        rt.DOScale(1, 0.25f).From(new Vector3(0.7f)).SetEase(Ease.OutBack);
        Shake(over);
        TapAnswer.Denied();
    }

    /// <summary>
    /// A short left-right wiggle of the widget about its middle, back to rest. It turns rather than slides
    /// (as <see cref="TapAnswer.Shake"/> does), so a card that a layout group places is never moved off its slot.
    /// </summary>
    public static void Shake(Transform widget)
    {
        widget.DOKill();
        widget.LocalEulerAngles = Vector3.Zero;
        var sequence = Tweening.Sequence(widget);
        foreach (var (angle, seconds) in new[] { (-3.5f, 0.05f), (3.5f, 0.09f), (-2f, 0.08f), (0f, 0.06f) })
            sequence.Append(widget.DOLocalRotate(new Vector3(0, 0, angle), seconds));
    }

    /// <summary>Just above the widget's middle, kept inside the note's parent (the screen).</summary>
    private void Place(RectTransform over)
    {
        var rt = (RectTransform)Transform;
        if (rt.Parent is not RectTransform parent) return;
        var target = over.WorldRect;
        var local = parent.InverseTransformPoint(new Vector3(target.Center.X, target.Y + target.Height * 0.75f, 0));
        var bounds = parent.Rect;
        var size = rt.Rect.Size;
        var x = Math.Clamp(local.X, bounds.X + margin + size.X / 2, MathF.Max(bounds.X + margin + size.X / 2, bounds.XMax - margin - size.X / 2));
        var y = Math.Clamp(local.Y, bounds.Y + margin + size.Y / 2, MathF.Max(bounds.Y + margin + size.Y / 2, bounds.YMax - margin - size.Y / 2));
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(x - bounds.Center.X, y - bounds.Center.Y);
    }
}
