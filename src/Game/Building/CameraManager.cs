using System.Globalization;
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Core;

namespace CubeCity.Game.Building;

/// <summary>
/// The building camera: fitted to the model when the building view starts, then every fixed step it turns
/// toward the newest block's height (never above the model's centre) and widens when the model outgrows the
/// fitted size, until the finish starts and frames the model itself. Its first child carries the camera
/// through which taps become world points.
/// </summary>
public sealed class CameraManager : ComponentWithGet<CameraManager>
{
    public RawImage? rawImage;
    public float camMulti = 1.4f;
    public Vector3 lastBlockStandPos = Vector3.Zero;
    public float camLerpSpeed = 1f;
    public Camera cam = null!;

    private Vector3 gizm;
    private Vector3 min;
    private Vector3 max;
    private Vector3 blocksCenter;
    private float camSize;

    protected override CameraManager getObject() => this;

    /// <summary>The camera on the first child, which turns tap points into world points.</summary>
    public Camera TapCamera => Transform.ChildCount > 0 && Transform.GetChild(0).GameObject.GetComponent<Camera>() is { } c ? c : cam;

    public Vector3 BlocksCenter => blocksCenter;

    public float CamSize => camSize;

    protected override void Start()
    {
        cam = GetComponent<Camera>()!;
    }

    public void SetupCam()
    {
        cam ??= GetComponent<Camera>()!;
        lastBlockStandPos = Vector3.Zero;
        rawImage = Objects.Find("mainRawImage")?.GetComponent<RawImage>();
        if (rawImage != null) Utils.SizeToParent(rawImage, 0);
        float minX = 10000, minY = 10000, minZ = 10000, maxX = -10000, maxY = -10000, maxZ = -10000;
        var run = BlockManager.get();
        foreach (var block in run.levelBlocks)
        {
            var p = run.GridPosition(block);
            if (minX > p.X) minX = p.X;
            if (minY > p.Y) minY = p.Y;
            if (minZ > p.Z) minZ = p.Z;
            if (maxX < p.X) maxX = p.X;
            if (maxY < p.Y) maxY = p.Y;
            if (maxZ < p.Z) maxZ = p.Z;
        }
        var d1 = Vector2.Distance(new Vector2(minX, minZ), new Vector2(maxX, maxZ));
        var d2 = Vector2.Distance(new Vector2(minX, maxZ), new Vector2(maxX, minZ));
        camSize = Math.Max(d1, d2) * camMulti;
        GameHost.Current.Log.Info("cam " + F(camSize) + " sad " + F(camSize * camMulti));
        cam.OrthographicSize = camSize;
        blocksCenter = new Vector3((minX + maxX) / 2, (minY + maxY) / 2, (minZ + maxZ) / 2);
        cam.Transform.LookAt(blocksCenter, Vector3.UnitY);
        BlocksPlacer.get().blocksHolder.Position = blocksCenter;
        gizm = blocksCenter;
        min = new Vector3(minX, 0, minZ);
        max = new Vector3(maxX, 0, maxZ);
        GameHost.Current.Log.Info("min " + V(min) + "  max " + V(max));
        SyncTapCamera();
    }

    public float ComputeCamSize() => Math.Max(lastBlockStandPos.Y, camSize);

    protected override void FixedUpdate()
    {
        if (cam == null) return;
        // The finish frames the model itself (its camera pulse would be overridden by the size tween below).
        if (Objects.IsAlive(Features.FinishManager.getOrNull()) && Features.FinishManager.get().finishingLaunched)
        {
            SyncTapCamera();
            return;
        }
        var target = new Vector3(blocksCenter.X, Math.Clamp(lastBlockStandPos.Y, -200, Math.Max(-200, blocksCenter.Y)), blocksCenter.Z);
        var wanted = EulerMath.LookRotation(target - cam.Transform.Position, Vector3.UnitY);
        var k = Math.Clamp(camLerpSpeed * Time.DeltaTime, 0f, 1f);
        cam.Transform.Rotation = Nlerp(cam.Transform.Rotation, wanted, k);
        cam.DOOrthoSize(ComputeCamSize(), 0.4f);
        SyncTapCamera();
    }

    private void SyncTapCamera()
    {
        var tap = TapCamera;
        if (tap != cam) tap.OrthographicSize = cam.OrthographicSize;
    }

    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0) b = -b;
        return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.0}, {v.Y:0.0}, {v.Z:0.0})");

    /// <summary>Debug shapes: the model's centre and its footprint's corners.</summary>
    public IEnumerable<(Vector3 Center, float Radius, Color Color)> DebugSpheres()
    {
        yield return (gizm, 1f, Color.Yellow);
        yield return (min, 0.3f, Color.Red);
        yield return (max, 0.3f, Color.Green);
    }
}
