using System.Numerics;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Game.Core;

namespace CubeCity.Game.Features;

/// <summary>Light rays that turn slowly behind the model, faster while a finished level is celebrated.</summary>
public sealed class BackRaysManager : ComponentWithGet<BackRaysManager>
{
    public Transform backRays = null!;
    private Tween? rotation;

    protected override BackRaysManager getObject() => this;

    protected override void Start() => StartRotate(20);

    /// <summary>Replaces the running turn with one of 180 degrees per <paramref name="timeToDo180"/> seconds, clockwise on screen.</summary>
    public void StartRotate(float timeToDo180)
    {
        var e = backRays.EulerAngles;
        rotation?.Rewind();
        rotation?.Kill();
        // The rewind put the rays back where the old turn began; the new turn goes on from where they were.
        backRays.EulerAngles = e;
        rotation = backRays.DOLocalRotate(e - new Vector3(0, 0, 360), 2 * timeToDo180, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
    }
}
