using System.Collections;
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;

namespace CubeCity.Game.App;

/// <summary>
/// Clouds that drift from right to left across an area, spawned at random intervals; each enters and leaves
/// wholly outside the area.
/// </summary>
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
        var y = (float)random.NextDouble() * Math.Max(0, size.Y - 20);
        // The cloud comes in and goes out wholly off the area, 50 units past its edges (the area spans the
        // screen's width), so it never pops up or vanishes in sight.
        var width = cloud.Rect.Width;
        var from = size.X + 50 + cloud.Pivot.X * width;
        var to = -50 - (1 - cloud.Pivot.X) * width;
        // The drift's speed is that of crossing the area and the 50 units on each side in 15 to 25 s; the way
        // is longer by the cloud's own width, and so is the time.
        var duration = (15f + (float)random.NextDouble() * 10f) * (from - to) / Math.Max(1f, size.X + 100);
        cloud.AnchoredPosition = new Vector2(from, y);
        cloud.DOAnchorPosX(to, duration).SetEase(Ease.Linear)
            .OnComplete(() => Tweening.DelayedCall(0.2f, () => Objects.Destroy(cloud.GameObject), cloud));
        return cloud;
    }
}
