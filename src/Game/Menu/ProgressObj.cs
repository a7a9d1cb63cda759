using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity.Game.Menu;

/// <summary>The progress card of the groups screen: the share of all levels complete, their number and the city's area.</summary>
public sealed class ProgressObj : Component
{
    public Image bar = null!;
    public Label percentText = null!;
    public Label completedLevelsText = null!;
    public Label citySquareText = null!;
}
