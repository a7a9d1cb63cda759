using CubeCity.Engine.Input;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.UI;

/// <summary>
/// Marks a full-screen overlay (a video, a loading screen, a notice that waits for its answer) that owns
/// all input while it shows: a pointer that would hit anything outside it hits nothing, the keyboard's
/// focus reaches only the widgets under it, and after the focus has had its keys the overlay's own
/// <see cref="onKeys"/> sees them (Escape for its close or skip button) before the keyboard is captured
/// for the rest of the frame, so no screen behind it reads a press or a held key. Of several overlays
/// showing at once the one drawn on top owns the input.
/// </summary>
public sealed class ModalOverlay : Component
{
    /// <summary>Whether the overlay shows now; null: whenever it is active.</summary>
    public Func<bool>? showing;

    /// <summary>Widgets outside the overlay that stay live while it shows (a close button drawn over it).</summary>
    public Transform[] alsoOwn = [];

    /// <summary>Reads this frame's keys (after the focus) while the overlay owns the input.</summary>
    public Action<Keyboard>? onKeys;

    /// <summary>True while the overlay is active, enabled and showing.</summary>
    public bool IsShowing => IsAlive && IsActiveAndEnabled && !GameObject.IsDestroying && (showing?.Invoke() ?? true);

    /// <summary>Whether a pointer on <paramref name="t"/> reaches it while this overlay owns the input.</summary>
    public bool Owns(Transform t)
    {
        if (t.IsChildOf(Transform)) return true;
        foreach (var other in alsoOwn)
            if (other != null && t.IsChildOf(other)) return true;
        return false;
    }

    protected internal override void OnEnable() => Host.UI.Register(this);

    protected internal override void OnDisable() => Host.UI.Unregister(this);

    protected internal override void OnDestroy() => Host.UI.Unregister(this);
}
