using System.Globalization;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Core;

namespace CubeCity.Game.Features;

/// <summary>
/// The daily objectives of the building screen: finish 5 levels, tap 2000 times and find 2 gems on one day
/// (days are the day-of-month number of the local date). When all three are reached the player gets the
/// city-sized coin reward and 10 gems, once a day. The panel only informs: it fades in 2 s after the building
/// screen opens, checks the day at its start (a new day number resets the counters) and is removed when the
/// level is finished. A finish is counted after the finish has started, so the fifth finish is paid when the
/// next building run's panel starts.
/// </summary>
public sealed class DailyRewardManager : ComponentWithGet<DailyRewardManager>
{
    public const string prefDailyRewardTapsCount = "pref_daily_reward_taps_count";
    public const string prefDailyRewardFinishedLevelsCount = "pref_daily_reward_finished_levels_count";
    public const string prefDailyRewardFoundedGemsCount = "pref_daily_reward_founded_gems_count";
    public const string prefLastDayRewardStarted = "pref_last_day_reward_started";
    public const string prefLastDayRewardComplete = "pref_last_day_reward_complete";

    public const int levelsToFinish = 5;
    public const int tapsToMake = 2000;
    public const int gemsToFind = 2;
    public const int rewardGems = 10;

    public Image progressCompleteLevels = null!;
    public Image progressTaps = null!;
    public Image progressGems = null!;
    public Label rewardCoins = null!;
    public CanvasGroup mainLayout = null!;
    public CanvasGroup objectivesText = null!;
    public CanvasGroup completeText = null!;

    public bool canGainReward;
    public bool canShowFinish = true;

    // The day this panel counts for, read when it started.
    private int today;

    protected override DailyRewardManager getObject() => this;

    private static Engine.Storage.IKeyValueStore Store => GameHost.Current.Store;

    /// <summary>The coin reward: the city's bonus times 200, from 5,000 up to 1,000,000.</summary>
    public static int GetCityBonus() => Math.Clamp(CityPrefs.GetCityBonus() * 200, 5000, 1000000);

    protected override void Start()
    {
        Utils.SetInvisible(mainLayout);
        Utils.SetClickable(mainLayout, false);
        today = Date.Day();
        if (today == Store.GetInt(prefLastDayRewardComplete, -1)) return;
        if (today != Store.GetInt(prefLastDayRewardStarted, -1))
        {
            Store.DeleteKey(prefDailyRewardTapsCount);
            Store.DeleteKey(prefDailyRewardFinishedLevelsCount);
            Store.DeleteKey(prefDailyRewardFoundedGemsCount);
            Store.SetInt(prefLastDayRewardStarted, today);
        }
        canGainReward = true;
        ShowObjectives();
        UpdateBars();
    }

    public void IncreaseTapsCount() => Increase(prefDailyRewardTapsCount);

    public void IncreaseFinishedLevelsCount() => Increase(prefDailyRewardFinishedLevelsCount);

    public void IncreaseFoundedGemsCount() => Increase(prefDailyRewardFoundedGemsCount);

    /// <summary>Fades the panel out in 0.4 s and removes it (the level is finished).</summary>
    public void Hide()
    {
        var go = GameObject;
        mainLayout.DOFade(0, 0.4f).OnComplete(() => Objects.Destroy(go));
    }

    public static int TapsCount() => Store.GetInt(prefDailyRewardTapsCount, 0);

    public static int FinishedLevelsCount() => Store.GetInt(prefDailyRewardFinishedLevelsCount, 0);

    public static int FoundedGemsCount() => Store.GetInt(prefDailyRewardFoundedGemsCount, 0);

    private void Increase(string key)
    {
        Store.SetInt(key, Store.GetInt(key, 0) + 1);
        UpdateBars();
    }

    private void ShowObjectives()
    {
        rewardCoins.Text = GetCityBonus().ToString(CultureInfo.InvariantCulture);
        mainLayout.DOFade(1, 0.5f).SetDelay(2f);
    }

    private void UpdateBars()
    {
        var finish = FinishManager.getOrNull();
        if (Objects.IsAlive(finish) && finish!.finishingLaunched) return;
        progressCompleteLevels.FillAmount = FinishedLevelsCount() / (float)levelsToFinish;
        progressTaps.FillAmount = TapsCount() / (float)tapsToMake;
        progressGems.FillAmount = FoundedGemsCount() * 0.5f;
        CheckCompletion();
    }

    private void CheckCompletion()
    {
        if (!canGainReward || !canShowFinish) return;
        if (FinishedLevelsCount() < levelsToFinish || TapsCount() < tapsToMake || FoundedGemsCount() < gemsToFind) return;
        canGainReward = false;
        canShowFinish = false;
        Store.SetInt(prefLastDayRewardComplete, today);
        PrefsManager.IncreaseCoins(GetCityBonus());
        PrefsManager.SetGems(PrefsManager.GetGems() + rewardGems);

        var sequence = Tweening.Sequence(this);
        sequence.AppendInterval(3f);
        sequence.Append(objectivesText.DOFade(0, 0.5f));
        sequence.AppendInterval(0.3f);
        sequence.Append(completeText.DOFade(1, 0.5f));
        sequence.AppendInterval(3f);
        sequence.Append(mainLayout.DOFade(0, 0.5f));
        completeText.Transform.DOScale(1.2f, 0.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);

        if (Objects.IsAlive(TopBarManager.getOrNull())) TopBarManager.get().UpdateCoinsInfo();
    }
}
