using System.Collections;
using System.Globalization;
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Menu;
using CubeCity.Game.Shop;

namespace CubeCity.Game.Features;

/// <summary>
/// The collect panel of a finished level: shows the finish reward (stored at once when shown), flies coin
/// images to the top bar when collected, and then hands over to the next screen.
/// </summary>
public sealed class CollectButtons : UiComponentWithGet<CollectButtons>
{
    public Label coinsText = null!;
    public Template coinTemplate = null!;
    public RectTransform coinsLayout = null!;
    public RectTransform btnsLayout = null!;

    /// <summary>The double button, and the note that answers its press when no video is ready.</summary>
    public RectTransform? doubleButton;
    public TapNote? tapNote;
    public int coinsToAdd;
    public bool btnsShown;

    /// <summary>Told after the coins have arrived, once the next-levels choice has been asked for (views built without the menus).</summary>
    public Action? afterCollect;

    private bool collected;
    private int startCoins;
    private int coinsPart;

    /// <summary>The panel's anchored Y once it has slid in.</summary>
    public const float shownY = 70;

    protected override CollectButtons getObject() => this;

    protected override void Start()
    {
        if (canvasGroup == null) return;
        Utils.SetInvisible(canvasGroup);
        Utils.SetClickable(canvasGroup, false);
    }

    public void Show()
    {
        var rect = rectTransform!;
        // Its x is the layout's (beside the model on a short canvas); it rises into place along y.
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = -70 };
        rect.DOAnchorPosY(shownY, 0.6f).OnComplete(() => btnsShown = true);
        canvasGroup!.DOFade(1, 0.5f).From(0f).SetDelay(0.3f);
        coinsToAdd = BlockManager.get().levelBlocks.Count;
        Utils.UpdateTextAsync(coinsText, this, coinsToAdd.ToString(CultureInfo.InvariantCulture));
        PrefsManager.IncreaseCoins(coinsToAdd);
        Utils.SetClickable(canvasGroup, true);
    }

    /// <summary>The double button: a video that is watched to the end pays the finish reward once more (<see cref="OnSuccessAd"/>).</summary>
    public void OnDoubleCoinsPressed()
    {
        Analytics.ReportEvent(Analytics.Events.DoubleCoins);
        var ads = RewardedAdsScript.getOrNull();
        if (Objects.IsAlive(ads) && ads!.IsAdReady()) ads.ShowRewardedVideo(false);
        // A press that finds no video ready says so instead of doing nothing.
        else if (tapNote != null && doubleButton != null) tapNote.Show(Shop.ShopRewardedAdsManager.notReadyNoteText, doubleButton);
    }

    /// <summary>
    /// The double-coins video was watched: the reward is stored once more, doubled in the panel, and collected.
    /// Only while the reward still waits to be collected, so that it is paid twice at most.
    /// </summary>
    public void OnSuccessAd()
    {
        if (collected || !btnsLayout.IsAlive) return;
        Analytics.ReportEvent(Analytics.Events.DoubleCoinsSuccess);
        PrefsManager.IncreaseCoins(coinsToAdd);
        coinsToAdd *= 2;
        OnCollectPressed();
    }

    public void OnCollectPressed()
    {
        // The buttons go only at the end of the frame: a second press or report in this frame must find them gone.
        if (collected || !btnsLayout.IsAlive) return;
        collected = true;
        Analytics.ReportEvent(Analytics.Events.CollectCoins);
        GameHost.Current.Log.Info("collected " + coinsToAdd + " coins for the finished level; " + PrefsManager.GetCoins() + " coins in all");
        VibrationManager.Vibrate();
        Objects.Destroy(btnsLayout.GameObject);
        coinsPart = coinsToAdd < 200 ? 10 : 20;
        startCoins = PrefsManager.GetCoins() - coinsToAdd;
        var resultCoins = PrefsManager.GetCoins();
        var size = rectTransform!.Rect.Size;
        var w = size.X;
        var h = size.Y;
        var random = GameHost.Current.Random;
        var top = TopBarManager.getOrNull();
        // The coins end on the top bar's coin counter, which counts them in (the panel's top edge without a bar).
        var end = new Vector2(0, h - 50);
        if (Objects.IsAlive(top) && top!.coinsText.Transform.Parent is RectTransform pill)
        {
            var r = pill.WorldRect;
            var p = rectTransform.InverseTransformPoint(new Vector3(r.X + r.Height / 2, r.Center.Y, 0));
            end = new Vector2(p.X, p.Y);
        }
        for (var i = 0; i < coinsToAdd / coinsPart; i++)
        {
            var coin = Objects.Instantiate(coinTemplate, Transform);
            var coinRect = (RectTransform)coin.Transform;
            var x1 = (float)(random.NextDouble() * (2 * w / 3) - w / 3);
            var y1 = (float)(random.NextDouble() * (h / 3));
            var x2 = random.Next(-20, 20);
            var d = 0.3f + (float)random.NextDouble() * 0.5f;
            var seq = Tweening.Sequence(coinRect);
            seq.Append(coinRect.DOAnchorPos(new Vector2(x1, y1), 0.5f).SetEase(Ease.OutQuint).From(coinsLayout.AnchoredPosition));
            seq.Append(coinRect.DOAnchorPos(end + new Vector2(x2, 0), d).SetEase(Ease.InCubic));
            seq.AppendCallback(() =>
            {
                startCoins += coinsPart;
                if (Objects.IsAlive(top)) top!.coinsText.Text = startCoins.ToString(CultureInfo.InvariantCulture);
                VibrationManager.SmallVibrate();
                SoundEffects.PlayCoin();
                Objects.Destroy(coin);
            });
        }
        Objects.Destroy(coinsLayout.GameObject);
        StartCoroutine(DelayedShowNextLevels(resultCoins));
    }

    private IEnumerator DelayedShowNextLevels(int resultCoins)
    {
        yield return new WaitForSeconds(1.5f);
        var top = TopBarManager.getOrNull();
        if (Objects.IsAlive(top)) top!.coinsText.Text = resultCoins.ToString(CultureInfo.InvariantCulture);
        var menu = MenuLayoutManager.getOrNull();
        if (Objects.IsAlive(menu)) menu!.ShowLayout(3);
        afterCollect?.Invoke();
    }
}
