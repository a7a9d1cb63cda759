/*
 * Sets up a whole demonstration scene in one Build call: the caller must already have created the
 * host and loaded an empty scene, and the host's frames then drive what was built. Two cameras
 * draw from one shared set of materials but see different layers, and the photo camera's render
 * texture links the 3D objects to the canvas. Private helpers create the UI objects under a given
 * parent. Afterwards Spin advances by elapsed time, while Sweep goes by counted frames, so a
 * scrolled position depends on the frame number and not on how long frames took.
 */
using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using Engine = CubeCity.Engine;

namespace CubeCity.Bench;

/// <summary>Turns its object about the vertical axis (and a little about x), for the demonstration cubes.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond { get; set; } = 40f;

    /// <summary>
    /// The step is multiplied on the right, so it turns about the object's own axes, which may
    /// already be tilted. Scaling by the frame's time keeps the speed independent of the frame
    /// rate: 40 degrees a second at 1/60 s is about 0.67 degrees. The small turn about x is already
    /// in radians, hence no conversion.
    /// </summary>
    protected override void Update() =>
        Transform.LocalRotation *= Quaternion.CreateFromYawPitchRoll(DegreesPerSecond * Time.DeltaTime * MathF.PI / 180f, 0.3f * Time.DeltaTime, 0f);
}

/// <summary>Moves its object up by <see cref="Step"/> canvas units a frame, or stands where frame <see cref="At"/> of that puts it.</summary>
public sealed class Sweep : Component
{
    private Vector2 start;
    private int frames;

    public float Step { get; init; }

    /// <summary>
    /// Null means the sweep follows its own frame count; a value holds the object at that one place
    /// on every frame.
    /// </summary>
    public int? At { get; init; }

    /// <summary>
    /// Every later position is measured from this one, so it must be read before the first Update
    /// moves the object.
    /// </summary>
    protected override void Start() => start = ((RectTransform)Transform).AnchoredPosition;

    protected override void Update()
    {
        // The position is recomputed from the start instead of added to, so no rounding error
        // builds up, and anything else that moves the object is overwritten. With Step 3, the
        // tenth update puts it 30 units up; with At = 10 it stands 30 units up from the first
        // update on.
        frames++;
        ((RectTransform)Transform).AnchoredPosition = start + new Vector2(0f, Step * (At ?? frames));
    }
}

/// <summary>
/// A scene that shows the backend's pieces together, built only from engine components: a landed
/// model on the sky-cleared main camera, turning lit cubes drawn by a second camera into a render
/// texture shown by a raw image, panels, text, buttons, a fill bar and a clipped scroll view.
/// </summary>
public static class Showcase
{
    public static readonly Color Ink = Color.From255(46, 58, 96);

    /// <summary>
    /// Builds the scene. With <paramref name="scrollStep"/> the scroll view's rows move up that many canvas
    /// units every frame (a list scrolled at a steady speed); with <paramref name="scrolledFrames"/> they
    /// stand where that many frames of it would have put them.
    /// </summary>
    public static void Build(float scrollStep = 0f, int? scrolledFrames = null)
    {
        var materials = Enumerable.Range(0, BenchModel.Materials)
            .Select(m => new Material("kind" + m, Color.White, new Engine.Rendering.Texture2D(16, 16, BenchModel.Texture(m)) { Filter = TextureFilter.Point }))
            .ToArray();

        // The main camera clears to the sky and shows a small landed model below the panels.
        var main = new GameObject("MainCamera").AddComponent<Camera>();
        main.Clear = ClearMode.Sky;
        main.OrthographicSize = 16f;
        // Layer 0 only, which keeps the turning objects of layer 1 out of the main picture.
        main.CullingMask = 1 << 0;
        main.Transform.Position = new Vector3(-14, 14, -14);
        main.Transform.LookAt(Vector3.Zero);
        // Shifted after aiming, so the view direction stays and the model slides down the picture:
        // 9 units of a half height of 16. Done before LookAt, the camera would aim at the origin
        // again and the model would be back in the centre.
        main.Transform.Position += main.Transform.Up * 9f;
        var holder = new GameObject("blocksHolder").Transform;
        foreach (var c in BenchModel.Make(260))
        {
            var cube = new GameObject("cube");
            cube.Transform.SetParent(holder, false);
            cube.Transform.LocalPosition = new Vector3(c.Position.X, c.Position.Y, c.Position.Z);
            cube.AddComponent<MeshRenderer>().Material = materials[c.Material];
        }

        // The photo camera draws the turning cubes of layer 1 into a render texture.
        var photo = new RenderTexture(512, 512) { Name = "photo" };
        var cam = new GameObject("PhotoCamera").AddComponent<Camera>();
        cam.CullingMask = 1 << 1;
        cam.Clear = ClearMode.SolidColor;
        // Alpha 0 lets the panel behind the raw image show around the turning objects.
        cam.BackgroundColor = new Color(1, 1, 1, 0);
        cam.OrthographicSize = 2.6f;
        cam.TargetTexture = photo;
        cam.Depth = 1;
        cam.Transform.Position = new Vector3(100 - 6, 5, -6);
        cam.Transform.LookAt(new Vector3(100, 0, 0));
        // A thin post with two rails: a cell shape made of boxes, as a game supplies its own.
        var post = Mesh.FromBoxes("post",
            new MeshBox(Vector3.Zero, new Vector3(3f / 16f, 0.5f, 3f / 16f)),
            new MeshBox(new Vector3(0, -3f / 16f, 0), new Vector3(0.5f, 1.5f / 16f, 1f / 16f)),
            new MeshBox(new Vector3(0, 4f / 16f, 0), new Vector3(0.5f, 1.5f / 16f, 1f / 16f)));
        Mesh[] kinds = [Mesh.Cube, post, Mesh.Cube, Mesh.Quad, Mesh.Cube];
        for (int i = 0; i < kinds.Length; i++)
        {
            var go = new GameObject("turning" + i) { Layer = 1 };
            // Five objects evenly spaced, 72 degrees apart, on a circle of radius 1.5 around (100,
            // 0, 0), the point the photo camera looks at.
            float a = i * MathF.Tau / kinds.Length;
            go.Transform.Position = new Vector3(100 + MathF.Cos(a) * 1.5f, 0, MathF.Sin(a) * 1.5f);
            go.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(a, 0.4f, 0.2f);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = kinds[i];
            // The remainder wraps the index, so there may be fewer materials than objects; the
            // quad gets a plain yellow material of its own.
            r.Material = kinds[i] == Mesh.Quad ? new Material("quad", Color.From255(255, 200, 40)) : materials[(i + 1) % materials.Length];
            go.AddComponent<Spin>().DegreesPerSecond = 30 + 10 * i;
        }

        var canvasGo = GameObject.CreateUI("Canvas");
        canvasGo.AddComponent<Canvas>();
        var root = (RectTransform)canvasGo.Transform;

        Counter(root, new Vector2(0, 1), new Vector2(40, -40), "1,250", Color.From255(255, 206, 60), Color.From255(240, 150, 20), false);
        Counter(root, new Vector2(1, 1), new Vector2(-40, -40), "37", Color.From255(110, 235, 255), Color.From255(20, 165, 230), true);

        var title = Ui("Title", root).Place(new Vector2(0.5f, 1), new Vector2(900, 200), new Vector2(0, -190));
        var label = title.GameObject.AddComponent<Label>();
        label.Text = "Cube City";
        label.FontSize = 150;
        label.Color = Color.White;
        label.OutlineColor = Color.From255(40, 96, 210);
        label.OutlineWidth = 12;

        // The blocks below the title are stacked by hand: this panel runs from -430 to -1070, the
        // bar from -1110 to -1174, and the buttons start at -1220. A change of height here means
        // moving everything beneath it.
        var frame = Ui("PhotoPanel", root).Place(new Vector2(0.5f, 1), new Vector2(640, 640), new Vector2(0, -430), new Vector2(0.5f, 1));
        var panel = frame.GameObject.AddComponent<Image>();
        panel.Color = new Color(1, 1, 1, 0.75f);
        panel.CornerRadius = 60;
        panel.Shadow = new Shadow(new Color(0.1f, 0.2f, 0.45f, 0.28f), new Vector2(0, -14), 30);
        // An inset of 20 leaves a 600 × 600 square, matching the square render texture, so the
        // picture is not stretched.
        Ui("Photo", frame).Stretch(20).GameObject.AddComponent<RawImage>().Texture = photo;

        var bar = Ui("Progress", root).Place(new Vector2(0.5f, 1), new Vector2(760, 64), new Vector2(0, -1110), new Vector2(0.5f, 1));
        var back = bar.GameObject.AddComponent<Image>();
        back.Color = new Color(0.12f, 0.24f, 0.5f, 0.3f);
        back.CornerRadius = 32;
        var fill = Ui("Fill", bar).Stretch(8).GameObject.AddComponent<Image>();
        fill.Gradient = new Gradient(Color.From255(140, 235, 100), Color.From255(60, 180, 70));
        // The inset of 8 leaves a height of 48, so 24 rounds the ends fully, as 32 does for the 64
        // high bar behind.
        fill.CornerRadius = 24;
        fill.FillMethod = Engine.UI.FillMethod.Horizontal;
        fill.FillAmount = 0.64f;
        // The text is not derived from the fill amount; change both together.
        Text(bar, "64%", 44, Color.White, Color.From255(40, 110, 50), 4);

        Button(root, new Vector2(-190, -1220), new Vector2(500, 170), "Collect ×2", Color.From255(255, 200, 70), Color.From255(250, 140, 30), Color.From255(200, 100, 20));
        // The empty text leaves the button without a label, making room for the clock placed on
        // it.
        var timer = Button(root, new Vector2(300, -1220), new Vector2(190, 170), "", Color.From255(120, 225, 120), Color.From255(50, 170, 80), Color.From255(30, 120, 50));
        var clock = Ui("Clock", timer).Place(new Vector2(0.5f, 0.5f), new Vector2(110, 110), Vector2.Zero).GameObject.AddComponent<Image>();
        clock.Shape = ImageShape.Ellipse;
        clock.FillMethod = Engine.UI.FillMethod.Radial360;
        clock.FillOrigin = 2;
        clock.FillAmount = 0.7f;

        // A scroll view of level rows, clipped to its viewport.
        var view = Ui("Levels", root).Place(new Vector2(0.5f, 0), new Vector2(900, 420), new Vector2(0, 50), new Vector2(0.5f, 0));
        var viewBg = view.GameObject.AddComponent<Image>();
        viewBg.Color = new Color(1, 1, 1, 0.55f);
        viewBg.CornerRadius = 44;
        view.GameObject.AddComponent<RectMask>();
        // Each row takes 114 plus 16 of spacing, hence 130 a row and 780 in all, taller than the
        // 420 viewport, so there is something to scroll.
        var content = Ui("Content", view).Place(new Vector2(0.5f, 1), new Vector2(860, 6 * 130), new Vector2(0, -20), new Vector2(0.5f, 1));
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 16;
        layout.StretchChildren = true;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        // With a step of 0 no Sweep is added, so a frame count alone has no effect. The component
        // is built first and then added because its properties can only be set at initialisation.
        if (scrollStep != 0f) content.GameObject.AddComponent(new Sweep { Step = scrollStep, At = scrolledFrames });
        for (int i = 0; i < 6; i++)
        {
            // The rows are all placed at zero; the layout group spaces them out.
            var row = Ui("Row" + i, content).Place(new Vector2(0.5f, 1), new Vector2(860, 114), Vector2.Zero);
            var bg = row.GameObject.AddComponent<Image>();
            bg.Gradient = new Gradient(Color.White, Color.From255(232, 240, 252));
            bg.CornerRadius = 30;
            bg.Shadow = new Shadow(new Color(0.1f, 0.2f, 0.45f, 0.18f), new Vector2(0, -6), 10);
            var t = Text(row, $"Level #{i + 1}   {120 + 35 * i} cubes", 52, Ink, default, 0);
            t.Alignment = TextAnchor.MiddleLeft;
            ((RectTransform)t.Transform).Stretch(36);
            var check = Ui("Check", row).Place(new Vector2(1, 0.5f), new Vector2(70, 70), new Vector2(-50, 0), new Vector2(1, 0.5f)).GameObject.AddComponent<Image>();
            check.Shape = i < 3 ? ImageShape.CheckMark : ImageShape.Ellipse;
            check.Color = i < 3 ? Color.From255(60, 180, 80) : Color.From255(200, 210, 225);
        }
    }

    private static RectTransform Ui(string name, Transform parent) => (RectTransform)GameObject.CreateUI(name, parent).Transform;

    private static Label Text(RectTransform parent, string text, float size, Color color, Color outline, float outlineWidth)
    {
        var l = Ui("Label", parent).Stretch().GameObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.OutlineColor = outline;
        l.OutlineWidth = outlineWidth;
        // Keeps the label from taking pointer hits meant for the graphic beneath it, such as a
        // button's.
        l.RaycastTarget = false;
        return l;
    }

    private static void Counter(RectTransform root, Vector2 anchor, Vector2 offset, string value, Color iconTop, Color iconBottom, bool gem)
    {
        var pill = Ui("Counter", root).Place(anchor, new Vector2(440, 120), offset);
        var bg = pill.GameObject.AddComponent<Image>();
        bg.Gradient = new Gradient(Color.White, Color.From255(234, 241, 251));
        bg.CornerRadius = 60;
        bg.Shadow = new Shadow(new Color(0.1f, 0.2f, 0.45f, 0.25f), new Vector2(0, -10), 18);
        var icon = Ui("Icon", pill).Place(new Vector2(0, 0.5f), new Vector2(84, 84), new Vector2(22, 0), new Vector2(0, 0.5f));
        var img = icon.GameObject.AddComponent<Image>();
        img.Gradient = new Gradient(iconTop, iconBottom);
        // Half of 84 makes the icon a circle; with 14 it stays a rounded square, which the eighth
        // turn below stands on its corner as a gem. Its diagonal of about 119 still fits the 120
        // high pill.
        img.CornerRadius = gem ? 14 : 42;
        img.Outline = new Outline(iconBottom * 0.85f, 6);
        if (gem) icon.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var t = Text(pill, value, 72, Ink, default, 0);
        ((RectTransform)t.Transform).Place(new Vector2(0, 0.5f), new Vector2(300, 110), new Vector2(130, 0), new Vector2(0, 0.5f));
        t.Alignment = TextAnchor.MiddleLeft;
    }

    private static RectTransform Button(RectTransform root, Vector2 offset, Vector2 size, string text, Color top, Color bottom, Color edge)
    {
        var rt = Ui("Button", root).Place(new Vector2(0.5f, 1), size, offset, new Vector2(0.5f, 1));
        var img = rt.GameObject.AddComponent<Image>();
        img.Gradient = new Gradient(top, bottom);
        img.CornerRadius = 56;
        img.Outline = new Outline(edge, 7);
        // The shadow reuses the outline's colour and sits 14 units lower, so it reads as the
        // button's thick lower edge.
        img.Shadow = new Shadow(edge, new Vector2(0, -14), 4);
        var b = rt.GameObject.AddComponent<Engine.UI.Button>();
        b.TargetGraphic = img;
        if (text.Length > 0) Text(rt, text, 76, Color.White, edge, 6);
        return rt;
    }
}
