/*
 * Counts the waiting levels at Start and again on each ShowCounter call, so the badge does not
 * follow later changes by itself.
 */
using System.Globalization;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Features;

/// <summary>The badge on the city-map button: how many finished levels wait to be put on the map.</summary>
public sealed class MapCounterManager : UiComponentWithGet<MapCounterManager>
{
    public Label countText = null!;
    public Image counterCirce = null!;

    protected override MapCounterManager getObject() => this;

    protected override void Start() => ShowCounter();

    public void ShowCounter()
    {
        // The pulse swings between scale 1 and 1.2 without end, 1.4 s there and back.
        Transform.DOScale(1.2f, 0.7f).From(new System.Numerics.Vector3(1f)).SetLoops(-1, LoopType.Yoyo);
        var n = LevelManager.GetLevelsToPlace().Count;
        if (n < 1)
        {
            // Only the image and the text are blanked; a later call that counts at least one level
            // shows them again.
            counterCirce.Enabled = false;
            countText.Text = "";
        }
        else
        {
            counterCirce.Enabled = true;
            countText.Text = n.ToString(CultureInfo.InvariantCulture);
        }
    }
}
