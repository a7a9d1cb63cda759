using CubeCity.Engine.Scene;

namespace CubeCity.Game.App;

/// <summary>
/// Hides <see cref="hidden"/> while this object is shown: an overlay that takes the place of what lies under
/// it (a lock with its gate over a button's caption), where the two texts would otherwise show through each other.
/// </summary>
public sealed class HideWhileShown : Component
{
    public GameObject hidden = null!;

    protected override void OnEnable()
    {
        if (Objects.IsAlive(hidden)) hidden.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (Objects.IsAlive(hidden)) hidden.SetActive(true);
    }
}
