using CubeCity.Engine.Hosting;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity.Game.Core;

/// <summary>Base of UI components that are not singletons: the own rect transform and canvas group, fetched at creation.</summary>
public abstract class UiComponent : Component
{
    public RectTransform? rectTransform;
    public CanvasGroup? canvasGroup;

    protected override void Awake() => UiParts.Fetch(this, out rectTransform, out canvasGroup);
}

/// <summary>A UI scene singleton: the singleton step, then the rect transform and canvas group are fetched.</summary>
public abstract class UiComponentWithGet<T> : ComponentWithGet<T> where T : UiComponentWithGet<T>
{
    public RectTransform? rectTransform;
    public CanvasGroup? canvasGroup;

    protected override void Awake()
    {
        base.Awake();
        UiParts.Fetch(this, out rectTransform, out canvasGroup);
    }
}

internal static class UiParts
{
    public static void Fetch(Component c, out RectTransform? rect, out CanvasGroup? group)
    {
        rect = c.Transform as RectTransform;
        if (rect == null) GameHost.Current.Log.Debug("Cannot find rect transform", c);
        group = c.GetComponent<CanvasGroup>();
        if (group == null) GameHost.Current.Log.Debug("Cannot find canvas group", c);
    }
}
