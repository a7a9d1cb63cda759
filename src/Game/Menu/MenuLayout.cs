using CubeCity.Game.Core;

namespace CubeCity.Game.Menu;

/// <summary>
/// Base of the main scene's full-screen layouts. <see cref="OnShow"/> runs when the layout has been cloned and
/// is about to be shown; <see cref="OnCLose"/> when another layout replaces it (after the new one's OnShow).
/// </summary>
public abstract class MenuLayout : UiComponent
{
    /// <summary>Whether the scene's bottom bar shows under this layout (scene data).</summary>
    public bool showsBottomBar;

    public abstract void OnShow();

    public abstract void OnCLose();
}
