using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity.Game.Menu;

/// <summary>The random-level card of the groups screen: its three texts and its go and refresh buttons.</summary>
public sealed class RandomLevelObj : Component
{
    public Label titleText = null!;
    public Label levelNameText = null!;
    public Label blocksText = null!;
    public Button refreshBtn = null!;
    public Button goBtn = null!;
}
