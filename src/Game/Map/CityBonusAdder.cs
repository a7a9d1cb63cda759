using System.Collections;
using System.Globalization;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Map;

/// <summary>
/// The city bonus in the main scene: with a bonus stored by the map it shows the city's bonus and space
/// and pays the bonus once a second while the player is building (a tap within the last 5000 ms, the
/// finish not started); with none (or a damaged one below zero) it shows the locked state. It never takes
/// coins, and a balance at the top of its range stays there.
/// </summary>
public sealed class CityBonusAdder : Component
{
    public Label citySpaceText = null!;
    public Label cityBonusText = null!;
    public GameObject stats = null!;
    public GameObject locked = null!;

    /// <summary>The locked card's note; it says what the city still lacks for its first bonus coin.</summary>
    public Label? lockedText;

    /// <summary>The city's area that pays the first coin a second (the bonus is one coin for every 1000 m2).</summary>
    public const int areaPerCoin = 1000;

    protected override void Start()
    {
        // A bonus below zero is a damaged value, not a city: it shows the locked card and takes nothing.
        var bonus = CityPrefs.GetCityBonus();
        if (bonus > 0)
        {
            StartCoroutine(AddBonus());
            Utils.UpdateTextAsync(cityBonusText, this, " " + Tr.Number(bonus));
            Utils.UpdateTextAsync(citySpaceText, this, Tr.Format("common.area", ("area", Math.Max(0, CityPrefs.GetCitySpace()))));
        }
        else
        {
            stats.SetActive(false);
            locked.SetActive(true);
            if (lockedText != null) lockedText.Text = LockedNote(bonus, CityPrefs.GetCitySpace());
        }
    }

    /// <summary>
    /// What the locked card says: with levels on the map but less than the first bonus's area, how many m2
    /// more it takes; with none (or a damaged bonus), that a level on the map starts the bonus.
    /// </summary>
    public static string LockedNote(int bonus, int citySpace) =>
        bonus == 0 && citySpace is > 0 and < areaPerCoin
            ? Tr.Format("building.bonus_more", ("area", areaPerCoin - citySpace))
            : Tr.Get("building.bonus_locked");

    private static IEnumerator AddBonus()
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            var finish = FinishManager.getOrNull();
            var tap = TapDetector.getOrNull();
            if (!Objects.IsAlive(BlockManager.getOrNull()) || !Objects.IsAlive(finish) || finish!.finishingLaunched) continue;
            // A last tap in the future (the device's clock set back) is no tap of the last five seconds.
            if (!Objects.IsAlive(tap) || Date.Span(Date.Milliseconds(), tap!.GetLastTapTime()) is < 0 or > 5000) continue;
            var bonus = CityPrefs.GetCityBonus();
            if (bonus <= 0) continue;
            PrefsManager.IncreaseCoins(bonus);
            var topBar = TopBarManager.getOrNull();
            if (Objects.IsAlive(topBar)) topBar!.UpdateCoinsInfo();
        }
    }
}
