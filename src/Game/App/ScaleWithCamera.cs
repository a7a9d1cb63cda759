using System.Numerics;
using CubeCity.Engine.Scene;
using CubeCity.Game.Building;

namespace CubeCity.Game.App;

/// <summary>
/// Grows a pickup (coin, gem) with the building camera's view at its creation, so it reads as well on a
/// large model seen from far as on a small one.
/// </summary>
public sealed class ScaleWithCamera : Component
{
    /// <summary>The view size at which the pickup has its template scale.</summary>
    public float referenceSize = 16f;
    public float maxFactor = 3f;

    protected override void Awake()
    {
        var cameraManager = CameraManager.getOrNull();
        if (!Objects.IsAlive(cameraManager) || cameraManager!.cam == null) return;
        var k = Math.Clamp(cameraManager.cam.OrthographicSize / referenceSize, 1f, maxFactor);
        Transform.LocalScale *= k;
    }
}
