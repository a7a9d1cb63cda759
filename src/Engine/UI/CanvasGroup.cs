using CubeCity.Engine.Scene;

namespace CubeCity.Engine.UI;

/// <summary>
/// Settings for a whole UI subtree. <see cref="Alpha"/> multiplies down the tree (nested groups multiply);
/// <see cref="Interactable"/> false makes buttons and pointer handlers on this object and below ignore
/// the pointer, though their graphics still catch it; <see cref="BlocksRaycasts"/> false lets the pointer
/// pass through this object and its descendants to whatever lies beneath. A subtree whose alpha has
/// reached 0 is neither drawn nor hit, so an invisible panel never eats taps.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>True when no enabled group on the object or an ancestor has <see cref="Interactable"/> off.</summary>
    public static bool IsInteractable(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            foreach (var g in t.GameObject.GetComponents<CanvasGroup>())
                if (g.Enabled && !g.Interactable) return false;
        return true;
    }

    /// <summary>The product of the alphas of the enabled groups on the object and its ancestors.</summary>
    public static float EffectiveAlpha(GameObject go)
    {
        var a = 1f;
        for (var t = go.Transform; t != null; t = t.Parent)
            foreach (var g in t.GameObject.GetComponents<CanvasGroup>())
                if (g.Enabled) a *= g.Alpha;
        return a;
    }
}
