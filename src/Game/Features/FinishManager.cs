using System.Collections;
using System.Numerics;
using CubeCity.Engine.Physics;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Features;

/// <summary>
/// The finish sequence: the model jumps, spins and keeps turning, the camera pulses, the collect panel and
/// the level-complete texts appear. <see cref="finishingLaunched"/> goes true once per building run.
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
        LevelManager.GetCurrentLevel()?.GetGroup()?.IncreaseCompleteLevelsCount();
        if (LevelManager.GetFinishedLevelsCount() > 1) AppReviewPopupManager.ShowReview();
        yield return new WaitForSeconds(0.5f);
        if (Objects.IsAlive(PowerUpsManager.getOrNull())) PowerUpsManager.get().HidePowerUps();

        var bh = BlocksPlacer.get().blocksHolder;
        var cameraManager = CameraManager.get();
        bh.DOScale(1.2f, 0.3f).SetLoops(2, LoopType.Yoyo);
        bh.DOLocalRotate(bh.LocalEulerAngles + new Vector3(0, 360, 0), 0.3f, RotateMode.FastBeyond360).SetEase(Ease.InOutSine);
        cameraManager.cam.DOOrthoSize(1.5f * cameraManager.ComputeCamSize(), 0.3f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.InOutSine);

        if (Objects.IsAlive(CollectButtons.getOrNull())) CollectButtons.get().Show();

        if (cameraManager.rawImage?.Transform is Engine.UI.RectTransform picture)
            picture.DOAnchorPosY(60, 0.6f);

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
