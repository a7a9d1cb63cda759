using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Tools;

namespace CubeCity.Game.Scenes;

/// <summary>
/// Scene 0: the light, the screen camera, the building camera with its picture and tap camera, the blocks
/// holder that outlives building runs, and the canvas with the building view of the current level.
/// </summary>
public static class MainScene
{
    public const int Index = 0;

    /// <summary>Where the building camera stands; it only turns and zooms.</summary>
    public static readonly Vector3 BuildingCameraPosition = new(-70, 78, -70);

    public static void Build(SceneData scene, GameOptions options)
    {
        WorldObjects.Sun();
        var screen = new GameObject("ScreenCamera").AddComponent(new Camera { Clear = ClearMode.Sky, CullingMask = 0, Depth = 0 });
        _ = screen;
        var holder = new GameObject("blocksHolder");
        _ = holder;

        var picture = new RenderTexture(1024, 1024) { Name = "BuildingPicture" };
        var camObject = new GameObject("BuildingCamera");
        camObject.Transform.Position = BuildingCameraPosition;
        camObject.AddComponent(new Camera
        {
            OrthographicSize = 10,
            Clear = ClearMode.SolidColor,
            BackgroundColor = Color.Clear,
            CullingMask = 1 << WorldObjects.BuildingLayer,
            TargetTexture = picture,
            Depth = -1,
        });
        var tapCamera = new GameObject("TapCamera");
        tapCamera.Transform.SetParent(camObject.Transform, false);
        // Only converts tap points into world points; it draws nothing.
        tapCamera.AddComponent(new Camera { CullingMask = 0, OrthographicSize = 10 }).Enabled = false;
        camObject.AddComponent<CameraManager>();

        var canvas = UiKit.Canvas("MainCanvas");
        var session = canvas.GameObject.AddComponent(new BuildingSession { picture = picture });
        if (options.AutoplayRate is float rate) canvas.GameObject.AddComponent(new Autoplay { tapsPerSecond = rate });
        _ = session;
    }
}
