using System.Collections;
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Shop;

namespace CubeCity.Game.Features;

/// <summary>
/// The power-up panel of the building view. x2 doubles the cubes of every tap for 60 s and then cools
/// down for 180 s; 500 taps taps for the player 500 times, one tap per frame, and then cools down for
/// 240 s; the video power-up, after a watched video, starts one of the two at once, past their gates and
/// cool-downs, and is offered again 300 s later. x2 opens at 20 finished levels, 500 taps at 50. The
/// activation times are stored, so a new panel (every building run) rebuilds the cool-downs at its start
/// (<see cref="WaitX2"/>, <see cref="Wait500Taps"/>); a power-up still active when its panel went is not
/// resumed, its rest counting as cool-down. Each indicator's fill runs down while its power-up works and
/// fills up again during the cool-down. At start: the gates and the two rebuilds, then the video icon's
/// cycle; every frame: the locks and the video button.
/// </summary>
public sealed class PowerUpsManager : ComponentWithGet<PowerUpsManager>
{
    public const string prefLastActivatedTimeX2 = "pref_last_activated_time_x2";
    public const string prefLastActivatedTime500Taps = "pref_last_activated_time_500_taps";
    public const string prefLastActivatedTimeVideo = "pref_last_activated_time_video";

    /// <summary>The indicator of a power-up that is ready or working.</summary>
    public static readonly Color readyColor = new(0, 0.81f, 0.33f);

    /// <summary>The indicator of a power-up that cools down.</summary>
    public static readonly Color coolDownColor = new(0.49f, 0.6f, 0.9f);

    public Image powerUpVideo = null!;
    public Image powerUpX2Fill = null!;
    public Image powerUp500Fill = null!;
    public GameObject powerUpX2Locked = null!;
    public GameObject powerUp500Locked = null!;
    public Texture x2Sprite = null!;
    public Texture _500TapsSprite = null!;
    public CanvasGroup videoImageCanvas = null!;

    public bool x2PowerUpActivated;
    public bool x2PowerUpRemaining = true;
    public bool canUseX2PowerUp;
    public readonly int powerUpX2MinimumLevel = 20;
    public readonly int powerUpX2ActiveTime = 60;
    public readonly int powerUpX2RemainingTime = 180;
    public readonly int powerUpX2ActivePlusRemainingTime = 240;

    public bool _500TapsPowerUpActivated;
    public bool _500TapsPowerUpRemaining = true;
    public bool canUse500TapsPowerUp;
    public readonly int powerUp500TapsMinimumLevel = 50;
    public readonly int powerUp500TapsRemainingTime = 240;

    /// <summary>How many automatic taps one use gives.</summary>
    public const int automaticTaps = 500;

    public bool canUseVideo;
    public readonly int powerUpVideoRemainingTime = 300;

    // Uses since this panel started, so that a start-up wait knows whether a use came in while it waited.
    private int x2Uses;
    private int taps500Uses;
    private Routine? x2Routine;
    private Routine? taps500Routine;

    protected override PowerUpsManager getObject() => this;

    public bool IsX2Active() => x2PowerUpActivated;

    public bool Is500TapsActive() => _500TapsPowerUpActivated;

    protected override void Start()
    {
        canUseX2PowerUp = LevelManager.GetFinishedLevelsCount() >= powerUpX2MinimumLevel;
        StartCoroutine(WaitX2());
        canUse500TapsPowerUp = LevelManager.GetFinishedLevelsCount() >= powerUp500TapsMinimumLevel;
        StartCoroutine(Wait500Taps());
        AnimateVideoRoutine();
    }

    protected override void Update()
    {
        powerUpX2Locked.SetActive(!canUseX2PowerUp && !x2PowerUpActivated);
        powerUp500Locked.SetActive(!canUse500TapsPowerUp && !_500TapsPowerUpActivated);
        var store = GameHost.Current.Store;
        canUseVideo = !(x2PowerUpActivated && _500TapsPowerUpActivated)
            && Left(powerUpVideoRemainingTime, Date.SinceStored(prefLastActivatedTimeVideo)) < 1;
        var button = powerUpVideo.Transform.Parent!.GameObject;
        if (button.ActiveSelf != canUseVideo) button.SetActive(canUseVideo);
    }

    /// <summary>
    /// Whole seconds left of a cool-down of <paramref name="limit"/> seconds that began <paramref name="since"/>
    /// milliseconds ago (<see cref="Date.SinceStored"/>), truncated toward zero. None is left when nothing was
    /// stored, and none when the span went backwards (a clock set back, an old 32-bit time that wrapped): that
    /// counts as long ago, so a cool-down never lasts longer than its own length.
    /// </summary>
    public static int Left(int limit, long? since) =>
        since is not { } ms || ms < 0 ? 0 : (int)Math.Clamp(limit - ms / 1000, 0, limit);

    private IEnumerator WaitX2()
    {
        var uses = x2Uses;
        if (!canUseX2PowerUp) powerUpX2Fill.FillAmount = 0;
        var left = Left(powerUpX2ActivePlusRemainingTime, Date.SinceStored(prefLastActivatedTimeX2));
        if (left > 0)
        {
            x2PowerUpActivated = false;
            x2PowerUpRemaining = true;
            GameHost.Current.Log.Debug("x2 will be ready after " + left);
            CoolDownFill(powerUpX2Fill, left, powerUpX2ActivePlusRemainingTime);
            yield return new WaitForSeconds(left);
            if (x2Uses != uses) yield break;
            powerUpX2Fill.Color = readyColor;
        }
        x2PowerUpActivated = false;
        x2PowerUpRemaining = false;
    }

    private IEnumerator Wait500Taps()
    {
        var uses = taps500Uses;
        powerUp500Locked.SetActive(!canUse500TapsPowerUp);
        if (!canUse500TapsPowerUp) powerUp500Fill.FillAmount = 0;
        var left = Left(powerUp500TapsRemainingTime, Date.SinceStored(prefLastActivatedTime500Taps));
        if (left > 0)
        {
            _500TapsPowerUpActivated = false;
            _500TapsPowerUpRemaining = true;
            GameHost.Current.Log.Debug("500Taps will be ready after " + left);
            CoolDownFill(powerUp500Fill, left, powerUp500TapsRemainingTime);
            yield return new WaitForSeconds(left);
            if (taps500Uses != uses) yield break;
            powerUp500Fill.Color = readyColor;
        }
        _500TapsPowerUpActivated = false;
        _500TapsPowerUpRemaining = false;
    }

    /// <summary>A restored cool-down: the indicator at the part already done, filling up over the seconds left.</summary>
    private static void CoolDownFill(Image fill, int left, int limit)
    {
        fill.DOKill();
        fill.Color = coolDownColor;
        fill.FillAmount = 1 - (float)left / limit;
        fill.DOFillAmount(1, left).SetEase(Ease.Linear);
    }

    /// <summary>The x2 button (false) and the video power-up (true, past the gate and the cool-down).</summary>
    public void UseX2(bool force)
    {
        GameHost.Current.Log.Debug("UseX2 params " + Word(!force) + Word(!canUseX2PowerUp) + Word(!x2PowerUpActivated) + Word(!x2PowerUpRemaining));
        if (!force && (!canUseX2PowerUp || x2PowerUpActivated || x2PowerUpRemaining)) return;
        Date.StoreNow(prefLastActivatedTimeX2);
        x2PowerUpActivated = true;
        if (!force) Analytics.LogPowerUpUsed("x2");
        VibrationManager.SmallVibrate();
        x2Uses++;
        // A forced use restarts the power-up: the run it replaces stops here.
        StopCoroutine(x2Routine);
        x2Routine = StartCoroutine(X2Routine());
    }

    private IEnumerator X2Routine()
    {
        powerUpX2Fill.DOKill();
        powerUpX2Fill.Color = readyColor;
        powerUpX2Fill.DOFillAmount(0, powerUpX2ActiveTime).From(1f).SetEase(Ease.Linear);
        yield return new WaitForSeconds(powerUpX2ActiveTime);
        powerUpX2Fill.Color = coolDownColor;
        powerUpX2Fill.DOFillAmount(1, powerUpX2RemainingTime).SetEase(Ease.Linear);
        x2PowerUpActivated = false;
        x2PowerUpRemaining = true;
        yield return new WaitForSeconds(powerUpX2RemainingTime);
        powerUpX2Fill.Color = readyColor;
        x2PowerUpRemaining = false;
    }

    /// <summary>The 500-taps button (false) and the video power-up (true, past the gate and the cool-down).</summary>
    public void Use500Taps(bool force)
    {
        if (!force && (!canUse500TapsPowerUp || _500TapsPowerUpActivated || _500TapsPowerUpRemaining)) return;
        _500TapsPowerUpActivated = true;
        if (!force) Analytics.LogPowerUpUsed("_500taps");
        Date.StoreNow(prefLastActivatedTime500Taps);
        VibrationManager.SmallVibrate();
        taps500Uses++;
        StopCoroutine(taps500Routine);
        taps500Routine = StartCoroutine(_500TapsRoutine());
    }

    private IEnumerator _500TapsRoutine()
    {
        powerUp500Fill.DOKill();
        powerUp500Fill.Color = readyColor;
        for (var i = 0; i < automaticTaps; i++)
        {
            yield return new WaitForSeconds(0.01f);
            var blocks = BlockManager.getOrNull();
            if (Objects.IsAlive(blocks)) blocks!.PutNextBlock(AutomaticTapPosition());
            powerUp500Fill.FillAmount = 1 - (float)i / automaticTaps;
        }
        // The cool-down counts from the end of the taps.
        Date.StoreNow(prefLastActivatedTime500Taps);
        powerUp500Fill.Color = coolDownColor;
        powerUp500Fill.DOFillAmount(1, powerUp500TapsRemainingTime).SetEase(Ease.Linear);
        _500TapsPowerUpActivated = false;
        _500TapsPowerUpRemaining = true;
        yield return new WaitForSeconds(powerUp500TapsRemainingTime);
        powerUp500Fill.Color = readyColor;
        _500TapsPowerUpRemaining = false;
    }

    /// <summary>
    /// Where the automatic taps start their cubes: the bottom-left corner of the screen, half a pixel in
    /// from its left edge and one pixel up from its bottom (screen rows run downward here).
    /// </summary>
    public static Vector2 AutomaticTapPosition()
    {
        var cameras = CameraManager.getOrNull();
        var height = Objects.IsAlive(cameras) ? cameras!.TapCamera.PixelSize.Y : GameHost.Current.ScreenSize.Y;
        return new Vector2(0.5f, height - 1);
    }

    /// <summary>The video button: asks for a video; one watched to the end comes back as <see cref="UseVideo"/>.</summary>
    public void ShowAdVideo()
    {
        var ads = RewardedAdsScript.getOrNull();
        if (Objects.IsAlive(ads)) ads!.ShowRewardedVideo(true);
        else GameHost.Current.Log.Info(RewardedAdsScript.notReadyMessage);
    }

    /// <summary>A watched video's power-up: the 500 taps while x2 runs, x2 while the taps run, else one of the two at random.</summary>
    public void UseVideo()
    {
        if (!canUseVideo) return;
        Analytics.LogPowerUpUsed("video");
        if (x2PowerUpActivated) Use500Taps(true);
        else if (_500TapsPowerUpActivated) UseX2(true);
        else if (GameHost.Current.Random.NextDouble() > 0.5) UseX2(true);
        else Use500Taps(true);
        Date.StoreNow(prefLastActivatedTimeVideo);
    }

    /// <summary>The video button's icon shows x2 and 500 taps in turn, 10 s each with 0.3 s fades: 21.2 s a cycle.</summary>
    private void AnimateVideoRoutine()
    {
        var seq = Tweening.Sequence(this);
        seq.AppendCallback(() => powerUpVideo.Sprite = x2Sprite);
        seq.Append(videoImageCanvas.DOFade(1, 0.3f));
        seq.AppendInterval(10);
        seq.Append(videoImageCanvas.DOFade(0, 0.3f));
        seq.AppendCallback(() => powerUpVideo.Sprite = _500TapsSprite);
        seq.Append(videoImageCanvas.DOFade(1, 0.3f));
        seq.AppendInterval(10);
        seq.Append(videoImageCanvas.DOFade(0, 0.3f));
        seq.SetLoops(-1, LoopType.Restart);
    }

    /// <summary>At the finish: the panel fades and sinks away in 0.3 s and is then removed, with its routines.</summary>
    public void HidePowerUps()
    {
        GetComponent<CanvasGroup>()?.DOFade(0, 0.3f);
        if (Transform is RectTransform rect)
            rect.DOAnchorPosY(0, 0.3f).SetEase(Ease.InCubic).OnComplete(() => Objects.Destroy(GameObject));
        else
            Objects.Destroy(GameObject);
    }

    protected override void OnDestroy() => Tweening.Kill(this);

    private static string Word(bool value) => value ? "True" : "False";
}
