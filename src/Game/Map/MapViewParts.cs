using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;

namespace CubeCity.Game.Map;

/// <summary>Copies the orthographic size of another camera every fixed step (the map's ground camera follows the zoom).</summary>
public sealed class SameCamSize : Component
{
    public Camera originalCam = null!;
    private Camera? cam;

    protected override void Start() => cam = GetComponent<Camera>();

    protected override void FixedUpdate()
    {
        if (cam != null && Objects.IsAlive(originalCam)) cam.OrthographicSize = originalCam.OrthographicSize;
    }
}

/// <summary>
/// Turns its object about the vertical axis once a second while it is enabled and active (the labels' loading
/// spinner): a hidden spinner turns nothing, so the labels of a built city cost no tween each frame.
/// </summary>
public sealed class Rotator : Component
{
    private Tween? turn;

    protected override void OnEnable() =>
        turn = Transform.DORotate(Transform.EulerAngles + new System.Numerics.Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);

    protected override void OnDisable()
    {
        turn?.Kill();
        turn = null;
    }
}

/// <summary>The map scene's close button: back to the main scene (scene 0) through the loading overlay, which the scene wires in.</summary>
public sealed class MapManager : Component
{
    public Action? loadMainScene;

    public void CloseMap() => loadMainScene?.Invoke();
}
