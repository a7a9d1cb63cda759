using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Features;

/// <summary>
/// The top bar: the coins (stored ones plus the batch of recently landed cubes not stored yet, so the bar
/// never stays behind the store), the stored gems, the level's title and its progress bar.
/// </summary>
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
        var saver = AsyncGameInfoSaver.getOrNull();
        var pending = Objects.IsAlive(saver) ? saver!.coinsHolder : 0;
        coinsText.Text = (PrefsManager.GetCoins() + pending).ToString(System.Globalization.CultureInfo.InvariantCulture);
        gemsText.Text = PrefsManager.GetGems().ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (levelText != null)
        {
            var level = LevelManager.GetCurrentLevel();
            levelText.Text = level == null ? "LEVEL #00" : level.GetDisplayName("LEVEL #");
        }
    }
}
