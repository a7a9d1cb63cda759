using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Core.Texts;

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

    /// <summary>
    /// Coins and gems already stored but still on their way to the bar (the daily reward's coins flying up):
    /// the bar counts them in as they arrive, so it never shows them twice nor before they land.
    /// </summary>
    public int coinsInFlight;

    public int gemsInFlight;

    protected override TopBarManager getObject() => this;

    protected override void Start() => UpdateCoinsInfo();

    public void UpdateCoinsInfo()
    {
        var saver = AsyncGameInfoSaver.getOrNull();
        var pending = Objects.IsAlive(saver) ? saver!.coinsHolder : 0;
        var coins = Math.Max(0, (long)PrefsManager.GetCoins() + pending - coinsInFlight);
        coinsText.Text = Tr.Number(coins);
        gemsText.Text = Tr.Number(Math.Max(0, PrefsManager.GetGems() - gemsInFlight));
        if (levelText != null)
        {
            var level = LevelManager.GetCurrentLevel();
            levelText.Text = LevelCaption(level);
        }
    }

    /// <summary>The level's title, or "LEVEL #" and its number in the player's language ("#00" while no level is set).</summary>
    public static string LevelCaption(Building.Level? level) =>
        level == null ? Tr.Format("common.level_number", ("number", "00"))
            : LevelNotes.GetTitle(level.name) ?? Tr.Format("common.level_number", ("number", level.GetNumber()));
}
