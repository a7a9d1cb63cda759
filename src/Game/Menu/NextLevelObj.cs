using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity.Game.Menu;

/// <summary>
/// One card of the next-levels choice: the gradient of its group's colour, the group's name, the picture
/// of the level's model (the generic cube until it is drawn), the level's cube count and the button that starts it.
/// </summary>
public sealed class NextLevelObj : Component
{
    public RawImage gradient = null!;

    /// <summary>The generic cube shown while the model is on its way.</summary>
    public Image cube = null!;

    /// <summary>The model's picture; hidden until it is drawn.</summary>
    public Image picture = null!;

    public Label titleText = null!;
    public Label blocksText = null!;
    public Button btn = null!;
}
