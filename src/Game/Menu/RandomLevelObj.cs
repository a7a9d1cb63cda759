using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Preview;

namespace CubeCity.Game.Menu;

/// <summary>
/// The random-level card of the groups screen: its three texts, the picture of the offered level's model
/// (the generic cube until it is drawn) and its go and refresh buttons.
/// </summary>
public sealed class RandomLevelObj : Component
{
    /// <summary>The generic cube shown while the model is on its way.</summary>
    public Image cube = null!;

    /// <summary>The model's picture; hidden until it is drawn.</summary>
    public Image picture = null!;

    public Label titleText = null!;
    public Label levelNameText = null!;
    public Label blocksText = null!;
    public Button refreshBtn = null!;
    public Button goBtn = null!;

    /// <summary>What draws the picture, set by the groups screen; the picture's texture goes with the card.</summary>
    public CardPreview? preview;

    protected override void OnDestroy() => preview?.Release();
}
