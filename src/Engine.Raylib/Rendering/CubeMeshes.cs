using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CubeCity.Engine.Raylib.Rendering;

/// <summary>
/// The unit cube and the thin fence post as GPU meshes, for cubes drawn one by one while they move.
/// Their vertex colours are white: <see cref="LitShader"/> lights them from their world normals.
/// </summary>
public sealed class CubeMeshes : IDisposable
{
    private static readonly VoxelMeshOptions Unlit = new() { BakeLighting = false, AmbientOcclusion = false };

    public CubeMeshes()
    {
        Cube = GpuMesh.Upload(VoxelMesher.Single(VoxelShape.Cube, Unlit));
        Fence = GpuMesh.Upload(VoxelMesher.Single(VoxelShape.Fence, Unlit));
    }

    public Mesh Cube { get; }

    public Mesh Fence { get; }

    public Mesh Of(VoxelShape shape) => shape == VoxelShape.Fence ? Fence : Cube;

    /// <summary>Draws one shape with a world matrix in System.Numerics convention and a lit material.</summary>
    public void Draw(VoxelShape shape, Material litMaterial, Matrix4x4 world) => DrawMesh(Of(shape), litMaterial, Matrix4x4.Transpose(world));

    public void Dispose()
    {
        UnloadMesh(Cube);
        UnloadMesh(Fence);
    }
}
