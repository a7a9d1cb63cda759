using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Raylib.Platform;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity.Bench;

/// <summary>Moves its object by <see cref="Step"/> canvas units a frame (a drifting cloud).</summary>
public sealed class Drift : Component
{
    public Vector2 Step { get; init; }

    protected override void Update() => ((RectTransform)Transform).AnchoredPosition += Step;
}

/// <summary>
/// An interface that covers the screen (an opaque sky) with soft clouds drifting by fractions of a pixel a
/// frame behind and in front of still panels with shadows, an outlined title and text, one cloud passing
/// under a panel: in a real window on a fixed step, screenshots of frames 40, 70 and 100 go to DIR as
/// only-changes-N.png (the interface drawn again only where it changed) or, with <c>--whole</c>, as
/// whole-N.png (all of it every frame). The window tests compare them; a line tells how many frames drew
/// only what changed.
/// Usage: RenderBench --kept-interface DIR [--whole]
/// </summary>
public static class KeptInterfaceCheck
{
    private static readonly int[] Shots = [40, 70, 100];

    public static int Run(string dir, bool whole)
    {
        Directory.CreateDirectory(dir);
        using var host = HeadlessHost.Create();
        host.Scenes.LoadEmpty();
        Build();
        RaylibWindow window = null!;
        int frame = 0;
        window = new RaylibWindow(host, new WindowOptions
        {
            FixedFrameSeconds = 1f / 60f,
            BeforeFrame = _ => window.RedrawOnlyChanges = !whole,
            AfterDraw = _ =>
            {
                frame++;
                if (Shots.Contains(frame)) CubeCity.Engine.Raylib.Drawing.Screenshot.Save(Path.Combine(dir, $"{(whole ? "whole" : "only-changes")}-{frame}.png"));
            },
            CloseWhen = _ => frame >= Shots[^1],
        });
        int exit = window.Run();
        Console.WriteLine($"frames drawing only what changed: {window.PartialInterfaceFrames} of {frame}");
        return exit;
    }

    private static void Build()
    {
        var canvasGo = GameObject.CreateUI("Canvas");
        canvasGo.AddComponent<Canvas>();
        var root = (RectTransform)canvasGo.Transform;
        var sky = Ui("Sky", root).Stretch().GameObject.AddComponent<Image>();
        sky.Gradient = new Gradient(Color.From255(84, 170, 255), Color.From255(205, 236, 255));
        Cloud(root, new Vector2(-300, 500), new Vector2(0.37f, 0.05f), 420);
        Cloud(root, new Vector2(200, -100), new Vector2(-0.61f, 0f), 520);
        Panel(root, new Vector2(0, 150), new Vector2(800, 500), "Village");
        Panel(root, new Vector2(0, -600), new Vector2(900, 300), "12 levels");
        // In front of the panels.
        Cloud(root, new Vector2(350, -450), new Vector2(-0.29f, 0.13f), 300);
    }

    private static void Cloud(RectTransform root, Vector2 at, Vector2 step, float size)
    {
        var cloud = Ui("Cloud", root).Place(new Vector2(0.5f, 0.5f), new Vector2(size, size * 0.55f), at);
        var image = cloud.GameObject.AddComponent<Image>();
        image.Color = Color.White.WithAlpha(0.8f);
        image.CornerRadius = size * 0.27f;
        image.Shadow = new Shadow(new Color(0.1f, 0.2f, 0.45f, 0.15f), new Vector2(0, -8), 20);
        image.RaycastTarget = false;
        cloud.GameObject.AddComponent(new Drift { Step = step });
    }

    private static void Panel(RectTransform root, Vector2 at, Vector2 size, string text)
    {
        var panel = Ui("Panel", root).Place(new Vector2(0.5f, 0.5f), size, at);
        var image = panel.GameObject.AddComponent<Image>();
        image.Gradient = new Gradient(Color.White, Color.From255(234, 241, 251));
        image.CornerRadius = 48;
        image.Shadow = new Shadow(new Color(0.1f, 0.2f, 0.45f, 0.28f), new Vector2(0, -14), 30);
        var label = Ui("Label", panel).Stretch().GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 110;
        label.Color = Color.White;
        label.OutlineColor = Color.From255(40, 96, 210);
        label.OutlineWidth = 10;
        label.RaycastTarget = false;
    }

    private static RectTransform Ui(string name, Transform parent) => (RectTransform)GameObject.CreateUI(name, parent).Transform;
}
