using CubeCity.Engine.Input;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.UI;

/// <summary>An ordered list of actions run one after another; a failing action is logged and the rest still run.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action action) => listeners.Add(action);

    public void RemoveListener(Action action) => listeners.Remove(action);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var action in listeners.ToArray())
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                if (Hosting.GameHost.HasCurrent) Hosting.GameHost.Current.Log.Error("button action failed: " + e);
                else throw;
            }
        }
    }
}

/// <summary>
/// Base of widgets the player presses. While a pointer holds it down the widget looks pressed: it is
/// drawn at <see cref="PressedScale"/> about its centre and its <see cref="TargetGraphic"/> a shade darker.
/// A widget that is not <see cref="Interactable"/> (or under a non-interactable canvas group) ignores
/// the pointer.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float PressedScale = 0.94f;

    /// <summary>The pressed shade multiplies the target graphic's colour by this.</summary>
    public const float PressedShade = 0.82f;

    private readonly HashSet<int> pressingPointers = [];

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic darkened while pressed; by default the first graphic on the widget's own object.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Whether the keyboard's focus stops on this widget (Tab and the arrow keys, <see cref="UIFocus"/>).</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>
    /// Takes the keyboard's focus as soon as it can be reached while nothing else has it, so Enter presses
    /// it without a Tab first: the main button of a panel that pops up.
    /// </summary>
    public bool DefaultFocus
    {
        get => defaultFocus;
        set
        {
            defaultFocus = value;
            if (IsActiveAndEnabled) Host.Focus.SetDefault(this, value);
        }
    }

    private bool defaultFocus;

    /// <summary>
    /// The screen's main action: the first Tab lands here (the first such widget in reading order that can be
    /// reached), not on the widget at the top left; the next Tabs go on in reading order from it.
    /// </summary>
    public bool FirstFocus { get; set; }

    /// <summary>What a tap on the widget does, done by the keyboard (Enter or Space on the focused widget).</summary>
    public virtual void Press()
    {
    }

    public bool IsPressed => pressingPointers.Count > 0 && IsActiveAndEnabled && Interactable && CanvasGroup.IsInteractable(GameObject);

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable()
    {
        if (defaultFocus) Host.Focus.SetDefault(this, true);
    }

    protected internal override void OnDisable()
    {
        pressingPointers.Clear();
        if (defaultFocus) Host.Focus.SetDefault(this, false);
    }

    public virtual void OnPointerDown(PointerEventData eventData) => pressingPointers.Add(eventData.PointerId);

    public virtual void OnPointerUp(PointerEventData eventData) => pressingPointers.Remove(eventData.PointerId);

    internal static Color Shade(Color c) => new(c.R * PressedShade, c.G * PressedShade, c.B * PressedShade, c.A);
}

/// <summary>Runs <see cref="OnClick"/> when pressed and released on it without dragging away.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public ButtonClickedEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData) => Press();

    public override void Press()
    {
        if (!Interactable) return;
        OnClick.Invoke();
    }
}

/// <summary>
/// An on/off switch. A click flips <see cref="IsOn"/>; the <see cref="CheckMark"/> object is shown exactly
/// when it is on. <see cref="OnValueChanged"/> is told every change, by click or by code.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn = true;

    public GameObject? CheckMark { get; set; }

    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            CheckMark?.SetActive(value);
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without telling the listeners (restoring saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        CheckMark?.SetActive(value);
    }

    protected internal override void Awake()
    {
        base.Awake();
        CheckMark?.SetActive(isOn);
    }

    public void OnPointerClick(PointerEventData eventData) => Press();

    public override void Press()
    {
        if (Interactable) IsOn = !IsOn;
    }
}

/// <summary>Clips the drawing and the pointer hits of its descendants to its own rectangle.</summary>
public sealed class RectMask : Component
{
}
