using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Features;

/// <summary>The top bar: stored coins and gems, the level's title and its progress bar.</summary>
public sealed class TopBarManager : ComponentWithGet<TopBarManager>
{
    public Image? levelProgress;
    public Label coinsText = null!;
    public Label gemsText = null!;
    public Label? levelText;

    protected override TopBarManager getObject() => this;

    protected override void Start() => UpdateCoinsInfo();

    public void UpdateCoinsInfo()
    {
        coinsText.Text = PrefsManager.GetCoins().ToString(System.Globalization.CultureInfo.InvariantCulture);
        gemsText.Text = PrefsManager.GetGems().ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (levelText != null)
        {
            var level = LevelManager.GetCurrentLevel();
            levelText.Text = level == null ? "LEVEL #00" : "LEVEL #" + level.GetNumber();
        }
    }
}
