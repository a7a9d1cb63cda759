using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity.Game.Menu;

/// <summary>One card of the next-levels choice: the gradient of its group's colour, the group's name, the level's cube count and the button that starts it.</summary>
public sealed class NextLevelObj : Component
{
    public RawImage gradient = null!;
    public Label titleText = null!;
    public Label blocksText = null!;
    public Button btn = null!;
}
