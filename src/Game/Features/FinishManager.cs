using System.Collections;
using System.Numerics;
using CubeCity.Engine.Physics;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Features;

/// <summary>
/// The finish sequence: the model jumps, spins and keeps turning, the camera pulses and frames it in the space
/// left free by the level-complete texts and the collect panel, which appear. <see cref="finishingLaunched"/>
/// goes true once per building run.
/// </summary>
public sealed class FinishManager : ComponentWithGet<FinishManager>
{
    public bool finishingLaunched;

    protected override FinishManager getObject() => this;

    /// <summary>Starts the finish; the coin batch is stored first, as the batching stops with the finish.</summary>
    public void ShowFinishing()
    {
        if (Objects.IsAlive(AsyncGameInfoSaver.getOrNull())) AsyncGameInfoSaver.get().StoreCoins();
        finishingLaunched = true;
        SoundEffects.PlayFinish();
        StartCoroutine(FinishingRoutine());
    }

    private IEnumerator FinishingRoutine()
    {
        if (LevelManager.GetFinishedLevelsCount() > 1) AppReviewPopupManager.ShowReview();
        yield return new WaitForSeconds(0.5f);
        if (Objects.IsAlive(PowerUpsManager.getOrNull())) PowerUpsManager.get().HidePowerUps();

        var bh = BlocksPlacer.get().blocksHolder;
        var cameraManager = CameraManager.get();
        bh.DOScale(1.2f, 0.3f).SetLoops(2, LoopType.Yoyo);
        bh.DOLocalRotate(bh.LocalEulerAngles + new Vector3(0, 360, 0), 0.3f, RotateMode.FastBeyond360).SetEase(Ease.InOutSine);
        // The camera pulses out to half again the size that frames the model between the top bar and the
        // collect panel and settles on that size, while the picture moves the model to that area's middle.
        var (size, picturePosition) = cameraManager.FrameIn(FreeArea(), bh, 1.02f);
        var cam = cameraManager.cam;
        cam.DOOrthoSize(1.5f * size, 0.3f).SetEase(Ease.InOutSine)
            .OnComplete(() => cam.DOOrthoSize(size, 0.3f).SetEase(Ease.InOutSine));

        if (Objects.IsAlive(DailyRewardManager.getOrNull())) DailyRewardManager.get().Hide();
        if (Objects.IsAlive(CollectButtons.getOrNull())) CollectButtons.get().Show();

        if (cameraManager.rawImage?.Transform is RectTransform picture)
            picture.DOAnchorPos(picturePosition, 0.6f);

        var rays = BackRaysManager.getOrNull();
        if (Objects.IsAlive(rays))
        {
            rays!.StartRotate(2);
            rays.backRays.DOScale(1.2f, 0.3f).SetLoops(2, LoopType.Yoyo).OnComplete(() => Celebrate(bh));
        }
        else
        {
            Celebrate(bh);
        }
    }

    /// <summary>
    /// Where the finished model may show, in canvas units: under the level-complete texts (which take the top
    /// bar's place) and over the collect panel where it comes to rest, clear of the side widgets.
    /// </summary>
    private static UIRect FreeArea()
    {
        var screen = Canvas.CanvasSize;
        float top = screen.Y, bottom = 0;
        const float margin = 30, side = 200, topBar = 150;
        UIRect? title = null, rest = null;
        if (Objects.IsAlive(LevelCompleteInfoLayout.getOrNull()) && LevelCompleteInfoLayout.get() is { rectTransform: { } texts } info)
        {
            top = texts.WorldRect.Y;
            title = (info.levelCompleteText?.Transform as RectTransform)?.WorldRect ?? texts.WorldRect;
        }
        if (Objects.IsAlive(CollectButtons.getOrNull()) && CollectButtons.get().rectTransform is { } panel)
        {
            bottom = panel.WorldRect.YMax - panel.AnchoredPosition.Y + CollectButtons.shownY;
            rest = panel.WorldRect;
        }
        // A short canvas puts the texts to the left and the panel to the right: the model stands between them,
        // from under the top bar down to the bottom edge.
        if (title is { } t && rest is { } p && t.XMax < p.X)
            return new UIRect(t.XMax + margin, margin, Math.Max(1, p.X - t.XMax - 2 * margin), Math.Max(1, screen.Y - topBar - 2 * margin));
        return new UIRect(side, bottom + margin, Math.Max(1, screen.X - 2 * side), Math.Max(1, top - bottom - 2 * margin));
    }

    /// <summary>After the rays' pulse: the texts, faster rays, and the model breathing and turning for ever.</summary>
    private static void Celebrate(Transform bh)
    {
        if (Objects.IsAlive(LevelCompleteInfoLayout.getOrNull())) LevelCompleteInfoLayout.get().Show();
        var rays = BackRaysManager.getOrNull();
        if (Objects.IsAlive(rays)) rays!.StartRotate(5);
        if (!bh.IsAlive) return;
        bh.DOScale(1.02f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        bh.DOLocalRotate(bh.LocalEulerAngles + new Vector3(0, 360, 0), 20f, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
        var body = bh.GameObject.GetComponent<Rigidbody>() ?? bh.GameObject.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        body.AngularDrag = 1;
        body.Drag = 1;
        body.UseGravity = false;
    }
}
