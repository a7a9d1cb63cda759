using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Raylib.Drawing;
using CubeCity.Engine.Raylib.Platform;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

/// <summary>
/// A small city under two cameras that let the screen's picture be kept (ground and lots under a sky, a
/// model of cube records and see-through pictures over them) and an interface over it (a panel with a
/// label, an outlined title, a row of numbered pills and a button), shown in a real window. Case by case one thing changes; for
/// each, screenshots of the frame of the change, of a still frame some frames later (shown whole from the
/// kept frame) and of the same view drawn afresh (the cameras not keeping it) go to DIR as
/// NAME-changed.png, NAME-kept.png and NAME-fresh.png, and a line tells which frames came from the kept
/// picture and which from the kept frame. The window tests compare them.
/// Usage: RenderBench --kept-image DIR
/// </summary>
public sealed class KeptImageCheck
{
    private readonly string dir;
    private readonly List<(string Name, Action Change)> cases;
    private readonly List<Camera> cameras = [];
    private Transform rig = null!;
    private Material lotMaterial = null!;
    private SpriteRenderer picture = null!;
    private Texture2D pictureTexture = null!;
    private StaticCubes model = null!;
    private Transform sun = null!;
    private Label label = null!;
    private Image panel = null!;
    private int index, step, waited, composedRun;
    private int? resizeTo;
    private bool changedReused, changedComposed, press;

    private KeptImageCheck(string dir)
    {
        this.dir = dir;
        cases =
        [
            ("still", () => { }),
            ("sprite-added", () => Picture(new Vector3(4, 0.2f, -3), Color.White, 1)),
            ("lot-recoloured", () => lotMaterial.Color = Color.From255(240, 120, 90)),
            ("camera-nudged", () => rig.Position += rig.Right * (2f * cameras[0].OrthographicSize / cameras[0].PixelSize.Y)),
            ("zoom-step", () => { foreach (var c in cameras) c.OrthographicSize -= 1; }),
            ("sprite-recoloured", () => picture.Color = new Color(1f, 0.8f, 0.8f, 0.9f)),
            ("sprite-pixels", () =>
            {
                for (int x = 0; x < pictureTexture.Width; x++) pictureTexture.SetPixel(x, 5, Color.From255(20, 20, 160));
                pictureTexture.Apply();
            }),
            ("cube-added", () => model.Add(new Vector3(0, 3, 0), Mesh.Cube, lotMaterial)),
            ("light-turned", () => sun.Rotation = Quaternion.CreateFromYawPitchRoll(0.9f, 0.7f, 0)),
            ("label-text", () => label.Text = "12 levels"),
            ("panel-recoloured", () => panel.Color = new Color(1f, 0.95f, 0.85f, 0.8f)),
            ("button-pressed", () => press = true),
            ("window-resized", () => resizeTo = 1),
        ];
    }

    public static int Run(string dir)
    {
        Directory.CreateDirectory(dir);
        using var host = HeadlessHost.Create();
        host.Scenes.LoadEmpty();
        var check = new KeptImageCheck(dir);
        check.Build();
        var window = new RaylibWindow(host, new WindowOptions
        {
            FixedFrameSeconds = 1f / 60f,
            BeforeFrame = h => check.Before(h),
            AfterDraw = _ => check.After(),
            CloseWhen = _ => check.index >= check.cases.Count,
        });
        check.window = window;
        return window.Run();
    }

    private RaylibWindow window = null!;

    private void Build()
    {
        sun = new GameObject("sun").Transform;
        sun.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 1.1f, 0);
        sun.GameObject.AddComponent(new Light());
        var go = new GameObject("rig");
        go.Transform.Position = new Vector3(-20, 24, -20);
        go.Transform.LookAt(Vector3.Zero);
        rig = go.Transform;
        cameras.Add(go.AddComponent(new Camera { OrthographicSize = 12, Clear = ClearMode.Sky, CullingMask = 1 << 9, ReuseStillImage = true }));
        var upper = new GameObject("upper");
        upper.Transform.SetParent(rig, false);
        cameras.Add(upper.AddComponent(new Camera { OrthographicSize = 12, Clear = ClearMode.DepthOnly, CullingMask = 1, Depth = 1, ReuseStillImage = true }));

        var ground = new GameObject("ground") { Layer = 9 };
        ground.Transform.LocalScale = new Vector3(200, 1, 200);
        ground.Transform.Position = new Vector3(0, -0.55f, 0);
        ground.AddComponent(new MeshRenderer { Material = new Material("grass", Color.FromHex("#8EDB5E")) });
        lotMaterial = new Material("lot", Color.FromHex("#F4EEDC"));
        for (int i = 0; i < 3; i++)
        {
            var lot = new GameObject("lot") { Layer = 9 };
            lot.Transform.Position = new Vector3(i * 7 - 7, -0.05f, 2);
            lot.Transform.LocalScale = new Vector3(5, 0.1f, 5);
            lot.AddComponent(new MeshRenderer { Material = lotMaterial });
        }
        var holder = new GameObject("model");
        model = holder.AddComponent<StaticCubes>();
        var stone = new Material("stone", Color.From255(150, 160, 190));
        for (int x = -1; x <= 1; x++)
            for (int z = -1; z <= 1; z++)
                for (int y = 0; y <= 2 - Math.Abs(x); y++)
                    model.Add(new Vector3(x, y, z), Mesh.Cube, stone);
        pictureTexture = new Texture2D(32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                pictureTexture.SetPixel(x, y, new Color(x / 31f, 0.5f, y / 31f, (x + y) % 7 == 0 ? 0f : 0.85f));
        pictureTexture.Apply();
        picture = Picture(new Vector3(-6, 0.2f, -4), Color.White, 0);

        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var root = (RectTransform)canvas.Transform;
        var box = Ui("Panel", root).Place(new Vector2(0.5f, 1), new Vector2(560, 220), new Vector2(0, -40), new Vector2(0.5f, 1));
        panel = box.GameObject.AddComponent<Image>();
        panel.Color = new Color(1f, 1f, 1f, 0.8f);
        panel.CornerRadius = 40;
        panel.Shadow = new Shadow(new Color(0.1f, 0.2f, 0.45f, 0.25f), new Vector2(0, -10), 18);
        var title = Ui("Title", box).Place(new Vector2(0.5f, 1), new Vector2(520, 100), new Vector2(0, -10), new Vector2(0.5f, 1)).GameObject.AddComponent<Label>();
        title.Text = "My City";
        title.FontSize = 72;
        title.Color = Color.White;
        title.OutlineColor = Color.From255(40, 96, 210);
        title.OutlineWidth = 8;
        label = Ui("Levels", box).Place(new Vector2(0.5f, 0), new Vector2(520, 80), new Vector2(0, 20), new Vector2(0.5f, 0)).GameObject.AddComponent<Label>();
        label.Text = "11 levels";
        label.FontSize = 48;
        label.Color = Color.From255(40, 60, 110);
        // A row of pills with numbers, as the map's level labels: enough commands for a still run, which
        // after some still frames is shown from a picture of its own.
        for (int i = 0; i < 6; i++)
        {
            var pill = Ui("Pill", root).Place(new Vector2(0.5f, 0), new Vector2(70, 56), new Vector2((i - 2.5f) * 82, 60), new Vector2(0.5f, 0));
            var back = pill.GameObject.AddComponent<Image>();
            back.Color = new Color(1f, 1f, 1f, 0.85f);
            back.CornerRadius = 28;
            back.Shadow = new Shadow(new Color(0.1f, 0.2f, 0.45f, 0.3f), new Vector2(0, -4), 8);
            var number = Ui("Number", pill).Stretch().GameObject.AddComponent<Label>();
            number.Text = (i + 1).ToString();
            number.FontSize = 34;
            number.Color = Color.From255(40, 60, 110);
        }
        // A button in the middle of the screen, where the case presses it.
        var button = Ui("Button", root).Place(new Vector2(0.5f, 0.5f), new Vector2(300, 120), Vector2.Zero).GameObject;
        var face = button.AddComponent<Image>();
        face.Gradient = new Gradient(Color.From255(255, 200, 70), Color.From255(250, 140, 30));
        face.CornerRadius = 36;
        button.AddComponent<Button>();
        var text = Ui("Label", (RectTransform)button.Transform).Stretch().GameObject.AddComponent<Label>();
        text.Text = "Build";
        text.FontSize = 56;
        text.Color = Color.White;
    }

    private static RectTransform Ui(string name, Transform parent) => (RectTransform)GameObject.CreateUI(name, parent).Transform;

    private SpriteRenderer Picture(Vector3 at, Color color, int order)
    {
        var go = new GameObject("picture");
        go.Transform.Position = at;
        return go.AddComponent(new SpriteRenderer { Sprite = pictureTexture, Color = color, Size = new Vector2(5, 5), SortingOrder = order, Billboard = true });
    }

    // Steps of a case: 0 waits for frames shown whole from the kept frame (long enough for the interface's
    // pictures of still runs to have been painted); 1 changes and shoots; 2–4 stand still, 4 shoots; 5 draws
    // afresh and shoots.
    private void Before(GameHost host)
    {
        if (index >= cases.Count) return;
        switch (step)
        {
            case 1:
                cases[index].Change();
                if (resizeTo != null) Raylib_cs.Raylib.SetWindowSize(500, 900);
                if (press)
                {
                    // Held down from here on: the button stays pressed.
                    host.Input.Post(new PointerEvent(0, PointerEventKind.Down, host.ScreenSize / 2f));
                    press = false;
                }
                break;
            case 5:
                foreach (var c in cameras) c.ReuseStillImage = false;
                break;
        }
    }

    private void After()
    {
        if (index >= cases.Count) return;
        var name = cases[index].Name;
        var scene = window.Scene!;
        switch (step)
        {
            case 0:
                composedRun = scene.LastFrameComposed ? composedRun + 1 : 0;
                if (composedRun < 40 && ++waited < 200) return;
                waited = 0;
                composedRun = 0;
                break;
            case 1:
                // The new size reaches the drawing a frame or two after it was asked for.
                if (resizeTo != null && Raylib_cs.Raylib.GetRenderWidth() != 500)
                {
                    if (++waited < 30) return;
                }
                resizeTo = null;
                waited = 0;
                changedReused = scene.LastFrameReused;
                changedComposed = scene.LastFrameComposed;
                Shot(name + "-changed");
                break;
            case 4:
                Console.WriteLine($"{name}: changed frame reused {changedReused}, composed {changedComposed}, still frame reused {scene.LastFrameReused}, composed {scene.LastFrameComposed}");
                Shot(name + "-kept");
                break;
            case 5:
                Shot(name + "-fresh");
                foreach (var c in cameras) c.ReuseStillImage = true;
                index++;
                step = 0;
                return;
        }
        step++;
    }

    private void Shot(string name)
    {
        if (!Screenshot.Save(Path.Combine(dir, name + ".png"))) throw new IOException("cannot write " + name);
    }
}
