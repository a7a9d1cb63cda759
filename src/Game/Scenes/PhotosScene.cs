using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Game.Map;

namespace CubeCity.Game.Scenes;

/// <summary>
/// Developer scene 5 (<c>--scene 5</c>): one fixed level on its own in front of a camera that looks the way the
/// map camera does, sized to hold it, over the sky, for taking its picture by hand (<c>--screenshot</c>).
/// </summary>
public static class PhotosScene
{
    public const int Index = 5;

    public static void Register(Engine.Hosting.GameHost host) => host.Scenes.Register(Index, "level photos", Build);

    public static void Build(SceneData scene)
    {
        _ = scene;
        WorldObjects.Sun();
        var camObject = new GameObject("PhotoCamera");
        camObject.Transform.Position = TouchManager.camOffset;
        camObject.Transform.LookAt(System.Numerics.Vector3.Zero);
        var cam = camObject.AddComponent(new Camera { OrthographicSize = 20, Clear = ClearMode.Sky, CullingMask = 1 << 0 });

        var holder = new GameObject("holder");
        var controllers = new GameObject("PhotoControllers");
        MapScene.AddBlockPlacing(controllers, new GameObject("photoBlocksHolder").Transform);
        controllers.AddComponent(new PhotosManager { holder = holder.Transform, cam = cam });
    }
}
