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
        camSize = Math.Max(d1, d2) * camMulti / LandscapeZoom(Canvas.CanvasSize);
        GameHost.Current.Log.Debug("cam " + F(camSize) + " sad " + F(camSize * camMulti));
        // The camera outlives the building views: size tweens of the follow steps before this fit (in the
        // menus, or of the level shown before) and of an earlier finish would go on writing their sizes.
        cam.DOKill();
        cam.OrthographicSize = camSize;
        blocksCenter = new Vector3((minX + maxX) / 2, (minY + maxY) / 2, (minZ + maxZ) / 2);
        cam.Transform.LookAt(blocksCenter, Vector3.UnitY);
        BlocksPlacer.get().blocksHolder.Position = blocksCenter;
        gizm = blocksCenter;
        min = new Vector3(minX, 0, minZ);
        max = new Vector3(maxX, 0, maxZ);
        GameHost.Current.Log.Debug("min " + V(min) + "  max " + V(max));
        SyncTapCamera();
    }

    /// <summary>The most a wide window zooms in on the model.</summary>
    public const float maxLandscapeZoom = 1.45f;

    /// <summary>
    /// How much closer the camera comes in a window wider than high. The view is fitted so that the model
    /// fills the width of a portrait screen; a landscape canvas has room to spare at the sides and the model
    /// would stand small in a wide sky, so it is shown larger there, up to <see cref="maxLandscapeZoom"/> (the
    /// height between the top bar and the daily goals is then what bounds it). 1 for a portrait canvas.
    /// </summary>
    public static float LandscapeZoom(Vector2 canvas) =>
        canvas.Y <= 0 ? 1f : Math.Clamp(canvas.X / canvas.Y, 1f, maxLandscapeZoom);

    public float ComputeCamSize() => Math.Max(lastBlockStandPos.Y, camSize);

    /// <summary>
    /// Frames the finished model in <paramref name="area"/> (canvas units, the part of the screen the model
    /// may take): the orthographic size at which the model, turning about its holder's vertical axis and
    /// grown by <paramref name="grow"/>, fits the area (never closer than the building view's size), and
    /// the anchored position of the picture that puts the model's middle at the area's middle.
    /// </summary>
    public (float Size, Vector2 PicturePosition) FrameIn(UIRect area, Transform holder, float grow)
    {
        var size = ComputeCamSize();
        if (rawImage == null || rawImage.RectTransform.Parent is not RectTransform parent) return (size, Vector2.Zero);
        var picture = rawImage.RectTransform;
        // Each cube turns on a circle about the holder's axis: its widest reach across and up the view.
        var up = cam.Transform.Up;
        var right = cam.Transform.Right;
        var upFlat = new Vector2(up.X, up.Z).Length();
        var rightFlat = new Vector2(right.X, right.Z).Length();
        float low = float.MaxValue, high = float.MinValue, half = 0;
        // The cubes under the holder and the restored ones, which are records on the holder.
        foreach (var child in holder.Children)
        {
            if (child.GameObject.GetComponent<BlockInfoHolder>() == null || child.GameObject.IsDestroying) continue;
            Reach(child.LocalPosition);
        }
        if (holder.GameObject.GetComponent<StaticCubes>() is { } restored)
            foreach (var cube in restored.Cubes) Reach(cube.LocalPosition);
        if (low > high) return (size, picture.AnchoredPosition);

        void Reach(Vector3 p)
        {
            var r = new Vector2(p.X, p.Z).Length() + 0.71f;
            low = Math.Min(low, (p.Y - 0.5f) * up.Y - r * upFlat);
            high = Math.Max(high, (p.Y + 0.5f) * up.Y + r * upFlat);
            half = Math.Max(half, r * rightFlat + 0.5f * MathF.Abs(right.Y));
        }
        var centre = Vector3.Dot(holder.Position - cam.Transform.Position, up) + (low + high) / 2 * grow;
        var pictureHeight = picture.Rect.Height;
        // The picture shows 2 × size world units over its height.
        size = Math.Max(size, Math.Max((high - low) * grow / area.Height, 2 * half * grow / area.Width) * pictureHeight / 2);
        var perUnit = pictureHeight / (2 * size);
        var parentMiddle = parent.WorldRect.Center.Y;
        return (size, new Vector2(picture.AnchoredPosition.X, area.Center.Y - parentMiddle - centre * perUnit));
    }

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
