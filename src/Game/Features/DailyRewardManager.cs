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

    /// <summary>A coin image that flies from the reward to the top bar when the reward is won; with none the coins are just added.</summary>
    public Template? coinTemplate;

    /// <summary>The screen-sized node the coins fly over (the building view), so neither the panel's fade nor its removal stops them.</summary>
    public RectTransform? flightLayer;

    /// <summary>Where the coins start: the reward's coin on the panel.</summary>
    public RectTransform? rewardFrom;

    /// <summary>How many coin images carry the reward up, and how long one takes.</summary>
    public const int flyingCoins = 12;
    public const float flightSeconds = 1.1f;

    // What is stored but not yet sent on its way to the top bar (released if the panel goes first).
    private int coinsWaiting;
    private int gemsWaiting;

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
        var reward = GetCityBonus();
        PrefsManager.IncreaseCoins(reward);
        PrefsManager.SetGems(PrefsManager.GetGems() + rewardGems);

        // The reward is stored at once; the top bar counts it in as its coins arrive, once the panel is in sight.
        var top = TopBarManager.getOrNull();
        var flies = coinTemplate != null && flightLayer != null && rewardFrom != null && Objects.IsAlive(top);
        if (flies)
        {
            coinsWaiting = reward;
            gemsWaiting = rewardGems;
            top!.coinsInFlight += reward;
            top.gemsInFlight += rewardGems;
        }
        var sequence = Tweening.Sequence(this);
        // A panel that is still to fade in (the reward found as the building view opens) is waited for.
        sequence.AppendInterval(mainLayout.Alpha > 0.99f ? 0.5f : 2.7f);
        if (flies)
        {
            sequence.AppendCallback(FlyCoins);
            sequence.AppendInterval(flightSeconds + 0.5f);
        }
        sequence.Append(objectivesText.DOFade(0, 0.5f));
        sequence.AppendInterval(0.3f);
        sequence.AppendCallback(() => completeText.Transform.DOScale(1.2f, 0.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine));
        sequence.Append(completeText.DOFade(1, 0.5f));
        sequence.AppendInterval(3f);
        sequence.Append(mainLayout.DOFade(0, 0.5f));

        if (Objects.IsAlive(top)) top!.UpdateCoinsInfo();
    }

    /// <summary>
    /// Sends the reward's coins from the panel to the top bar's coin counter, as the collected coins of a
    /// finish fly: each adds its share to the counter, with a ring and a buzz; the last brings the gems too.
    /// </summary>
    private void FlyCoins()
    {
        var top = TopBarManager.getOrNull();
        if (!Objects.IsAlive(top) || flightLayer == null || rewardFrom == null || coinTemplate == null) return;
        var coins = coinsWaiting;
        var gems = gemsWaiting;
        coinsWaiting = gemsWaiting = 0;
        var from = Local(rewardFrom.WorldRect.Center);
        var pill = ((RectTransform)top!.coinsText.Transform.Parent!).WorldRect;
        var to = Local(new System.Numerics.Vector2(pill.X + pill.Height / 2, pill.Center.Y));
        var random = Host.Random;
        var share = coins / flyingCoins;
        for (var i = 0; i < flyingCoins; i++)
        {
            var amount = i == flyingCoins - 1 ? coins - share * (flyingCoins - 1) : share;
            var last = i == flyingCoins - 1;
            var coin = Objects.Instantiate(coinTemplate, flightLayer);
            var rt = (RectTransform)coin.Transform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            var burst = from + new System.Numerics.Vector2((float)(random.NextDouble() * 360 - 180), (float)(random.NextDouble() * 160 + 40));
            var seq = Tweening.Sequence(rt);
            seq.Append(rt.DOAnchorPos(burst, 0.4f).SetEase(Ease.OutQuint).From(from));
            seq.Append(rt.DOAnchorPos(to, flightSeconds - 0.4f + i * 0.03f).SetEase(Ease.InCubic));
            seq.AppendCallback(() =>
            {
                Objects.Destroy(coin);
                if (!Objects.IsAlive(top)) return;
                top.coinsInFlight -= amount;
                if (last) top.gemsInFlight -= gems;
                top.UpdateCoinsInfo();
                VibrationManager.SmallVibrate();
                SoundEffects.PlayCoin();
            });
        }
    }

    private System.Numerics.Vector2 Local(System.Numerics.Vector2 world)
    {
        var p = flightLayer!.InverseTransformPoint(new System.Numerics.Vector3(world, 0));
        return new System.Numerics.Vector2(p.X, p.Y);
    }

    protected override void OnDestroy()
    {
        // Removed before its coins set off (the level finished meanwhile): the bar shows the whole reward at once.
        var top = TopBarManager.getOrNull();
        if ((coinsWaiting != 0 || gemsWaiting != 0) && Objects.IsAlive(top))
        {
            top!.coinsInFlight -= coinsWaiting;
            top.gemsInFlight -= gemsWaiting;
            coinsWaiting = gemsWaiting = 0;
            top.UpdateCoinsInfo();
        }
    }
}
