using System.Numerics;
using CubeCity.Engine.Raylib.Rendering;
using CubeCity.Engine.Rendering;

namespace CubeCity.Engine.Raylib.Tests.Rendering;

/// <summary>A cell shape made of boxes, as the game's fences are: a thin post and two rails along x.</summary>
internal static class TestShapes
{
    public const float PostHalfWidth = 3f / 16f;

    public static readonly Mesh PostMesh = Mesh.FromBoxes("post",
        new MeshBox(Vector3.Zero, new Vector3(PostHalfWidth, 0.5f, PostHalfWidth)),
        new MeshBox(new Vector3(0, -3f / 16f, 0), new Vector3(0.5f, 1.5f / 16f, 1f / 16f)),
        new MeshBox(new Vector3(0, 4f / 16f, 0), new Vector3(0.5f, 1.5f / 16f, 1f / 16f)));

    public static VoxelShape Post => VoxelShapes.For(PostMesh);
}
