using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity.Game.Menu;

/// <summary>One level's button on the levels screen: its position in the group and a fill showing its progress.</summary>
public sealed class LevelObj : Component
{
    public Image fillImage = null!;
    public Label levelNumberText = null!;
    public Button btn = null!;

    /// <summary>The check mark of a complete level; optional decoration.</summary>
    public GameObject? completeMark;

    /// <summary>The edit button of a player's own model; hidden on the game's levels.</summary>
    public Button? editButton;
}
