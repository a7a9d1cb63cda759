/*
 * Start launches an endless routine that waits a random 2.5 to 7 seconds and then spawns one
 * cloud, so the area begins without any from here. Each cloud then runs on its own tween and is
 * destroyed after it ends.
 */
using System.Collections;
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;

namespace CubeCity.Game.App;

/// <summary>Clouds that drift from right to left across an area, spawned at random intervals.</summary>
public sealed class CloudsManager : Component
{
    public Template cloudTemplate = null!;
    public RectTransform cloudsHolder = null!;

    protected override void Start() => StartCoroutine(SpawnRoutine());

    private IEnumerator SpawnRoutine()
    {
        var random = GameHost.Current.Random;
        while (true)
        {
            yield return new WaitForSeconds(2.5f + (float)random.NextDouble() * 4.5f);
            SpawnCloud();
        }
    }

    public RectTransform SpawnCloud()
    {
        var random = GameHost.Current.Random;
        var cloud = (RectTransform)Objects.Instantiate(cloudTemplate, cloudsHolder).Transform;
        var size = cloudsHolder.Rect.Size;
        // Max keeps the range at zero when the holder is less than 20 high.
        var y = (float)random.NextDouble() * Math.Max(0, size.Y - 20);
        cloud.AnchoredPosition = new Vector2(size.X + 50, y);
        var duration = 15f + (float)random.NextDouble() * 10f;
        // The time ignores the width: at 400 wide a cloud covers 500 units, so 20 seconds means 25
        // units a second.
        cloud.DOAnchorPosX(-50, duration).SetEase(Ease.Linear)
            .OnComplete(() => Tweening.DelayedCall(0.2f, () => Objects.Destroy(cloud.GameObject), cloud));
        return cloud;
    }
}
