using System.Collections;
using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Game.Core;

namespace CubeCity.Game.Map;

/// <summary>
/// Replaces each built level's cubes by one picture of it. One photo at a time: the level is moved to the
/// origin onto the photo layer, the photo camera (which looks the way the map camera does) draws it alone
/// into a render texture sized so the picture has as many pixels per world unit as the map shows at its
/// starting zoom (in a window at least <see cref="minPhotoWindowHigh"/> high), the pixels are read back
/// into a sprite that stands where the level stood, and the cubes are destroyed. The render texture and
/// every picture are released when the scene closes.
/// </summary>
public sealed class MapPhotoManager : ComponentWithGet<MapPhotoManager>
{
    /// <summary>The layer that only the photo camera draws.</summary>
    public const int photoLayer = 6;

    /// <summary>The largest side of a photo in pixels, so one huge model cannot take a huge texture.</summary>
    public const int maxPhotoPixels = 2048;

    /// <summary>The sprite is this many world units high before its scale of 0.4 × the camera size: the photographed view's height.</summary>
    public const float spriteUnitsHigh = 5f;

    public Camera cam = null!;
    public RenderTexture? levelPreviewTexture;
    public Template spriteTemplate = null!;

    /// <summary>The map camera whose pixels per world unit at <see cref="defaultMapSize"/> the photos match.</summary>
    public Camera mapCam = null!;
    public float defaultMapSize = 30f;

    public readonly Dictionary<SavedMapInfo, GameObject> objToPhoto = [];

    private readonly List<Texture> photos = [];

    // The photo's pixels as read back, kept for the visit so a read-back allocates nothing.
    private byte[]? readBuffer;

    // Pixels across the whole view of the photo in progress (only a window of it is drawn).
    private int photoSide;

    protected override MapPhotoManager getObject() => this;

    /// <summary>Pictures taken during this visit (released when the scene closes).</summary>
    public IReadOnlyList<Texture> Photos => photos;

    protected override void Start()
    {
        cam.Enabled = false;
        StartCoroutine(MainRoutine());
    }

    protected override void OnDestroy()
    {
        levelPreviewTexture?.Release();
        levelPreviewTexture = null;
        foreach (var t in photos) t.Release();
        photos.Clear();
        objToPhoto.Clear();
        readBuffer = null;
    }

    public void AddObj(GameObject obj, SavedMapInfo savedMapInfo) => objToPhoto[savedMapInfo] = obj;

    /// <summary>
    /// The window height below which photos are taken as if the window were this high: the portrait window
    /// of half the canvas's reference height. A photo is kept for the whole visit, so one taken while the
    /// window is tiny or minimised (0 pixels high) must not stay a blur once the window is back to its size.
    /// A fixed floor rather than the tallest height seen so far, so a visit that starts small still gets
    /// sharp photos, and every window at least this high keeps its photos exactly as before.
    /// </summary>
    public const float minPhotoWindowHigh = 960f;

    /// <summary>
    /// The side in pixels of the photo of a view <paramref name="orthoSize"/> × 2 units high: the map camera
    /// shows <paramref name="mapPixelsHigh"/> (at least <see cref="minPhotoWindowHigh"/>) / (2 ×
    /// <paramref name="mapSize"/>) pixels per unit, and the photo gets as many, rounded up, at least 16 and
    /// at most <see cref="maxPhotoPixels"/>.
    /// </summary>
    public static int PhotoPixels(float orthoSize, float mapPixelsHigh, float mapSize)
    {
        var pixelsPerUnit = MathF.Max(mapPixelsHigh, minPhotoWindowHigh) / (2f * mapSize);
        return Math.Clamp((int)MathF.Ceiling(2f * orthoSize * pixelsPerUnit - 1e-3f), 16, maxPhotoPixels);
    }

    /// <summary>
    /// The sprites' drawing order: nearer the map camera (smaller depth along its view) draws later, on top.
    /// Depth is counted in quarter units so neighbours one cell apart still differ.
    /// </summary>
    public static int SortingOrderFor(Vector3 worldPosition, Vector3 cameraForward) =>
        -(int)MathF.Round(Vector3.Dot(worldPosition, cameraForward) * 4f);

    private IEnumerator MainRoutine()
    {
        while (true)
        {
            if (objToPhoto.Count == 0)
            {
                yield return new WaitForSeconds(0.1f);
                continue;
            }
            var (record, obj) = objToPhoto.First();
            objToPhoto.Remove(record);
            var token = new AsyncToken();
            StartCoroutine(TakePhoto(obj, record, token));
            yield return new MapAsyncIEnumerator(token);
        }
    }

    private IEnumerator TakePhoto(GameObject obj, SavedMapInfo savedMapInfo, AsyncToken asyncToken)
    {
        yield return WaitForEndOfFrame.Instance;
        if (!obj.IsAlive)
        {
            asyncToken.Complete(withError: true);
            yield break;
        }
        var position = obj.Transform.Position;
        Utils.SetLayer(obj.Transform, photoLayer);
        obj.Transform.Position = Vector3.Zero;
        var r = savedMapInfo.minMaxPos;
        cam.OrthographicSize = Math.Max(Math.Max(r.GetWidthX(), r.GetWidthZ()), r.GetHeight()) - 3;
        photoSide = PhotoPixels(cam.OrthographicSize, mapCam.PixelSize.Y, defaultMapSize);
        var (window, width, height) = LevelWindow(obj.Transform, cam, photoSide);
        cam.Window = window;
        PreparePreviewTexture(width, height);
        cam.Enabled = true;
        var photo = new AsyncToken();
        StartCoroutine(PhotoRoutine(obj.Transform, position, photo));
        yield return new MapAsyncIEnumerator(photo);
        cam.Enabled = false;
        if (obj.IsAlive)
        {
            Utils.SetLayer(obj.Transform, 0);
            obj.Transform.Position = position;
        }
        asyncToken.Complete();
    }

    /// <summary>A render texture of the given size; the old one is released when the size changes.</summary>
    private void PreparePreviewTexture(int width, int height)
    {
        if (levelPreviewTexture is { IsReleased: false } t && t.Width == width && t.Height == height)
        {
            cam.TargetTexture = t;
            return;
        }
        levelPreviewTexture?.Release();
        levelPreviewTexture = new RenderTexture(width, height) { Name = "levelPreviewTexture" };
        cam.TargetTexture = levelPreviewTexture;
    }

    /// <summary>
    /// The part of the photo camera's view that the level at the origin can reach: the box round its cubes
    /// (a unit cell each) seen along the camera, widened by a pixel on every side to whole pixels of the
    /// <paramref name="side"/> × <paramref name="side"/> photo of the whole view and kept within it. Only that
    /// part is drawn and read back, with the same pixels the whole photo has there (a level fills a third of
    /// its view or less, and both the drawing and the read-back cost by the pixel). A holder without cubes
    /// gets the whole view. Cubes are the holder's children and its records (<see cref="StaticCubes"/>).
    /// </summary>
    public static (Camera.ViewWindow Window, int Width, int Height) LevelWindow(Transform holder, Camera camera, int side)
    {
        float s = camera.OrthographicSize, perUnit = side / (2f * s);
        Vector3 low = new(float.MaxValue), high = new(float.MinValue);
        for (var i = 0; i < holder.ChildCount; i++)
        {
            var p = holder.GetChild(i).Position;
            low = Vector3.Min(low, p - new Vector3(0.5f));
            high = Vector3.Max(high, p + new Vector3(0.5f));
        }
        if (holder.GameObject.GetComponent<StaticCubes>() is { } records)
            foreach (var cube in records.Cubes)
            {
                var p = holder.TransformPoint(cube.LocalPosition);
                low = Vector3.Min(low, p - new Vector3(0.5f));
                high = Vector3.Max(high, p + new Vector3(0.5f));
            }
        if (low.X > high.X) return (new Camera.ViewWindow(-s, s, -s, s), side, side);
        var t = camera.Transform;
        float minU = float.MaxValue, maxU = float.MinValue, minV = float.MaxValue, maxV = float.MinValue;
        for (var c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? low.X : high.X, (c & 2) == 0 ? low.Y : high.Y, (c & 4) == 0 ? low.Z : high.Z) - t.Position;
            float u = Vector3.Dot(corner, t.Right), v = Vector3.Dot(corner, t.Up);
            (minU, maxU, minV, maxV) = (Math.Min(minU, u), Math.Max(maxU, u), Math.Min(minV, v), Math.Max(maxV, v));
        }
        // Pixel columns and rows of the whole photo, counted from its left and bottom edges.
        int x0 = Math.Clamp((int)MathF.Floor((minU + s) * perUnit) - 1, 0, side - 1), x1 = Math.Clamp((int)MathF.Ceiling((maxU + s) * perUnit) + 1, x0 + 1, side);
        int y0 = Math.Clamp((int)MathF.Floor((minV + s) * perUnit) - 1, 0, side - 1), y1 = Math.Clamp((int)MathF.Ceiling((maxV + s) * perUnit) + 1, y0 + 1, side);
        var window = new Camera.ViewWindow(-s + x0 / perUnit, -s + x1 / perUnit, -s + y0 / perUnit, -s + y1 / perUnit);
        return (window, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The part of a photo that shows the level: the smallest rectangle holding every pixel that is not fully
    /// clear (a 1 × 1 clear picture when there is none), and how far its centre lies from the photo's
    /// centre in pixels (x to the right, y up). Most of a photo is empty sky round the level; left out, it
    /// costs neither memory nor drawing.
    /// </summary>
    public static (Texture2D Picture, Vector2 Offset) CropToPicture(Texture2D photo)
    {
        var crop = Crop(photo.Pixels, photo.Width, photo.Height);
        var picture = new Texture2D(crop.Width, crop.Height, crop.Pixels) { Filter = photo.Filter };
        picture.Apply();
        return (picture, crop.Offset);
    }

    /// <summary>The cut-out of <see cref="CropToPicture"/> from the first <paramref name="w"/> × <paramref name="h"/> RGBA pixels of a buffer; touches nothing else, so it runs on a worker.</summary>
    public static (byte[] Pixels, int Width, int Height, Vector2 Offset) Crop(byte[] px, int w, int h)
    {
        int minX = w, minY = h, maxX = -1, maxY = -1;
        for (var y = 0; y < h; y++)
        {
            var row = y * w * 4;
            for (var x = 0; x < w; x++)
            {
                if (px[row + x * 4 + 3] == 0) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                maxY = y;
            }
        }
        if (maxX < 0) return (new byte[4], 1, 1, Vector2.Zero);
        int cw = maxX - minX + 1, ch = maxY - minY + 1;
        var pixels = new byte[cw * ch * 4];
        for (var y = 0; y < ch; y++)
            Array.Copy(px, ((minY + y) * w + minX) * 4, pixels, y * cw * 4, cw * 4);
        return (pixels, cw, ch, new Vector2(minX + cw / 2f - w / 2f, h / 2f - (minY + ch / 2f)));
    }

    /// <summary>
    /// Reads the photo back, cuts the level out of it and puts the picture in the level's place. Once the
    /// photo camera has drawn, the level goes back to its place (its cubes show until the picture is ready);
    /// the pixels are read a frame later, when the rasteriser has long finished the photo (read at once, the
    /// read-back waited for it), into a buffer kept for the visit, and the cut-out runs on a worker task. The
    /// picture then replaces the cubes in one frame.
    /// </summary>
    private IEnumerator PhotoRoutine(Transform holder, Vector3 home, AsyncToken asyncToken)
    {
        // By the end of the next frame the photo camera has drawn the level alone into the texture.
        yield return WaitForEndOfFrame.Instance;
        if (!holder.IsAlive)
        {
            asyncToken.Complete(withError: true);
            yield break;
        }
        cam.Enabled = false;
        Utils.SetLayer(holder, 0);
        holder.Position = home;
        yield return WaitForEndOfFrame.Instance;
        if (!holder.IsAlive)
        {
            asyncToken.Complete(withError: true);
            yield break;
        }
        var preview = levelPreviewTexture!;
        int w = preview.Width, h = preview.Height;
        if (readBuffer == null || readBuffer.Length < w * h * 4) readBuffer = new byte[w * h * 4];
        var pixels = readBuffer;
        preview.ReadPixels(pixels);

        (byte[] Pixels, int Width, int Height, Vector2 Offset) crop = default;
        var cut = new AsyncToken();
        WorkerJobs.Run(() => crop = Crop(pixels, w, h), cut, "cutting out the photo of " + holder.GameObject.Name);
        yield return new MapAsyncIEnumerator(cut);
        if (!holder.IsAlive || cut.failed)
        {
            asyncToken.Complete(withError: true);
            yield break;
        }
        var texture = new Texture2D(crop.Width, crop.Height, crop.Pixels) { Filter = preview.Filter, Name = "photo of " + holder.GameObject.Name };
        texture.Apply();
        photos.Add(texture);
        var size = cam.OrthographicSize;
        // The crop's centre lies off the view's centre: the sprite moves with it, so the picture stays where the level stood.
        var unitsPerPixel = spriteUnitsHigh / photoSide;
        // Where the picture's centre lies in the view: the drawn window's centre, then the crop's within it.
        var window = cam.Window ?? new Camera.ViewWindow(-size, size, -size, size);
        var centre = new Vector2((window.Left + window.Right) / 2, (window.Bottom + window.Top) / 2) + crop.Offset * unitsPerPixel * 0.4f * size;
        var shift = Vector3.Transform(new Vector3(centre, 0), cam.Transform.Rotation);
        var spriteObj = Objects.Instantiate(spriteTemplate, home + shift, cam.Transform.Rotation);
        var sprite = spriteObj.GetComponent<SpriteRenderer>()!;
        sprite.Sprite = texture;
        sprite.Size = new Vector2(texture.Width, texture.Height) * unitsPerPixel;
        sprite.SortingOrder = SortingOrderFor(home, cam.Transform.Forward);
        Utils.DestroyAllChilds(holder);
        holder.GameObject.GetComponent<StaticCubes>()?.Clear();
        // Placed whole in this frame, so neither the cubes nor the picture are missing from any drawn frame.
        spriteObj.Transform.Position -= spriteObj.Transform.Forward * (0.4f * size);
        spriteObj.Transform.SetParent(holder, true);
        spriteObj.Transform.Position += new Vector3(0, 0, -1);
        spriteObj.Transform.LocalScale = new Vector3(0.4f * size);
        Utils.SetLayer(spriteObj.Transform, 0);
        yield return WaitForEndOfFrame.Instance;
        asyncToken.Complete();
    }
}
