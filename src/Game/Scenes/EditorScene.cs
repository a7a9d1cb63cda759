using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Editor;

namespace CubeCity.Game.Scenes;

/// <summary>
/// Scene 6, the cube editor: the sky, the light, the orbiting camera, the plate, the model's holder and the
/// ghost cube; over them the editor's interface (<see cref="EditorHud"/>): the back button, the model's name
/// and cube count, save and help at the top; the tools down the left; undo, redo and the layer view down the
/// right; the palette of cube kinds along the bottom; the shortcuts panel and the name panel; the loading
/// overlay and the notices.
/// </summary>
public static class EditorScene
{
    public const int Index = 6;

    [Core.ProcessConstant]
    private static readonly Mesh PlateTile = Mesh.FromBoxes("editorPlateTile", new MeshBox(new Vector3(0, 0.42f, 0), new Vector3(0.5f, 0.08f, 0.5f)));
    [Core.ProcessConstant]
    private static readonly Mesh Frame = FrameMesh();

    public static void Register(Engine.Hosting.GameHost host) => host.Scenes.Register(Index, "editor", Build);

    public static void Build(SceneData scene)
    {
        _ = scene;
        WorldObjects.Sun();
        MusicObject.Create();
        var cameraObject = new GameObject("EditorCamera");
        var camera = cameraObject.AddComponent(new Camera { Clear = ClearMode.Sky, Depth = 0, OrthographicSize = 12 });

        var holder = new GameObject("EditorModel");
        holder.Transform.Position = new Vector3(0.5f, 0.5f, 0.5f);
        var plateObject = new GameObject("EditorPlate");
        plateObject.Transform.Position = new Vector3(0.5f, -0.5f, 0.5f);
        var plate = plateObject.AddComponent<StaticCubes>();

        var ghost = new GameObject("Ghost");
        var frameObject = new GameObject("GhostFrame");
        frameObject.Transform.SetParent(ghost.Transform, false);
        var frame = frameObject.AddComponent(new MeshRenderer { Mesh = Frame });
        var cubeObject = new GameObject("GhostCube");
        cubeObject.Transform.SetParent(ghost.Transform, false);
        var ghostCube = cubeObject.AddComponent(new MeshRenderer { Mesh = Mesh.Cube });

        var canvas = UiKit.Canvas("EditorCanvas");
        var allElements = canvas.GameObject.AddComponent<CanvasGroup>();
        var area = UiKit.Fill(canvas.RectTransform, "EditArea").GameObject.AddComponent<Image>();
        area.Color = Color.Clear;

        var editor = canvas.GameObject.AddComponent(new EditorManager
        {
            camera = camera,
            holder = holder.Transform,
            plate = plate,
            ghost = ghost.Transform,
            ghostFrame = frame,
            ghostCube = ghostCube,
            plateTile = PlateTile,
            plateLight = new Material("editorPlateLight", Color.FromHex("#F4F8FE")),
            plateDark = new Material("editorPlateDark", Color.FromHex("#DCE6F3")),
            frameBuild = new Material("editorFrameBuild", Color.White) { Unlit = true },
            frameErase = new Material("editorFrameErase", Style.Pink) { Unlit = true },
            framePick = new Material("editorFramePick", Style.Gold) { Unlit = true },
        });
        area.GameObject.AddComponent(new EditorArea { editor = editor });
        EditorHud.Create(canvas.RectTransform, editor, area.GameObject);

        LoadingOverlay.Create(allElements);
        NoticeView.Create();
    }

    /// <summary>The twelve edges of a unit cube as thin boxes: the ghost's outline.</summary>
    private static Mesh FrameMesh()
    {
        const float h = 0.5f, t = 0.035f;
        var boxes = new List<MeshBox>();
        foreach (var a in new[] { -h, h })
            foreach (var b in new[] { -h, h })
            {
                boxes.Add(new MeshBox(new Vector3(0, a, b), new Vector3(h + t, t, t)));
                boxes.Add(new MeshBox(new Vector3(a, 0, b), new Vector3(t, h + t, t)));
                boxes.Add(new MeshBox(new Vector3(a, b, 0), new Vector3(t, t, h + t)));
            }
        return Mesh.FromBoxes("editorGhostFrame", [.. boxes]);
    }
}
