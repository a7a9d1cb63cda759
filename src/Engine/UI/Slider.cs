using System.Numerics;
using CubeCity.Engine.Input;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.UI;

/// <summary>A widget the keyboard's focus turns left and right (a slider) instead of leaving it that way.</summary>
public interface IAdjustable
{
    /// <summary>One step down (−1) or up (+1); false when the value is already at that end.</summary>
    bool Adjust(int direction);
}

/// <summary>
/// A horizontal slider from 0 to 1 along its own rectangle. A press puts the value where the pointer is and a
/// drag carries it along; with the focus on it, Left and Right (the d-pad, the stick) move it by
/// <see cref="KeyStep"/>. The <see cref="Fill"/> is sized to the value from the left and the
/// <see cref="Handle"/> sits at its end. <see cref="OnValueChanged"/> hears every change, by pointer, key or code.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IAdjustable
{
    private float current;

    /// <summary>The part of the track shown filled (anchored at the left, its width set to the value).</summary>
    public RectTransform? Fill { get; set; }

    /// <summary>The knob, placed at the end of the fill.</summary>
    public RectTransform? Handle { get; set; }

    /// <summary>The smallest width of the fill, so that its rounded ends stay whole at 0.</summary>
    public float MinFillWidth { get; set; }

    public float KeyStep { get; set; } = 0.1f;

    public event Action<float>? OnValueChanged;

    public float Value
    {
        get => current;
        set
        {
            var v = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1);
            if (v == current) return;
            current = v;
            Layout();
            OnValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value without telling the listeners (restoring a saved setting).</summary>
    public void SetValueWithoutNotify(float v)
    {
        current = Math.Clamp(float.IsFinite(v) ? v : 0, 0, 1);
        Layout();
    }

    public bool Adjust(int direction)
    {
        if (!Interactable) return false;
        var before = current;
        // Steps land on whole multiples, so ten presses from anywhere reach an end.
        var steps = MathF.Round(current / KeyStep) + Math.Sign(direction);
        Value = steps * KeyStep;
        return current != before;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (Interactable) SetFromScreen(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Interactable) SetFromScreen(eventData.Position);
    }

    protected internal override void Start() => Layout();

    private void SetFromScreen(Vector2 screen)
    {
        if (Transform is not RectTransform track) return;
        var canvas = Canvas.ScreenToCanvas(screen);
        var local = track.InverseTransformPoint(new Vector3(canvas, 0));
        var r = track.Rect;
        if (r.Width <= 0) return;
        Value = (local.X - r.X) / r.Width;
    }

    private void Layout()
    {
        if (Transform is not RectTransform track) return;
        var width = track.Rect.Width;
        if (Fill != null) Fill.SizeDelta = new Vector2(MathF.Max(MinFillWidth, width * current), Fill.SizeDelta.Y);
        if (Handle != null) Handle.AnchoredPosition = new Vector2(width * current, Handle.AnchoredPosition.Y);
    }
}
