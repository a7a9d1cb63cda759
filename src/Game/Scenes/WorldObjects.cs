using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Scenes;

/// <summary>The 3D templates of building play: cube, fence, coin and gem.</summary>
public static class WorldObjects
{
    /// <summary>The render layer of the model being built; only the building camera draws it.</summary>
    public const int BuildingLayer = 8;

    [ProcessCache]
    private static Material? coinMaterial;
    [ProcessCache]
    private static Material? gemMaterial;

    public static Material CoinMaterial => coinMaterial ??= new Material("coin", Style.Gold);

    public static Material GemMaterial => gemMaterial ??= new Material("gem", Style.Gem);

    public static Template Block(Mesh mesh, string name = "Block", int layer = BuildingLayer) => new(name, () =>
    {
        var go = new GameObject(name) { Layer = layer };
        go.AddComponent(new MeshRenderer { Mesh = mesh });
        go.AddComponent<BlockInfoHolder>();
        return go;
    });

    public static Template Pickup(Mesh mesh, Material material, float scale, string name) => new(name, () =>
    {
        var go = new GameObject(name) { Layer = BuildingLayer };
        go.Transform.LocalScale = new Vector3(scale);
        go.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
        go.AddComponent<ScaleWithCamera>();
        return go;
    });

    /// <summary>The scene's directional light, from the upper left so that top, left and right faces differ.</summary>
    public static Light Sun()
    {
        var go = new GameObject("Sun");
        go.Transform.EulerAngles = new Vector3(50, -30, 0);
        return go.AddComponent(new Light { Intensity = 1f, Ambient = new Color(0.56f, 0.6f, 0.7f) });
    }
}
