using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CubeCity.Engine.Raylib.Rendering;

/// <summary>
/// The cell shapes (<see cref="VoxelShapes"/>) as GPU meshes, for cubes drawn one by one while they move;
/// each is uploaded when first drawn. Their vertex colours are white: <see cref="LitShader"/> lights them
/// from their world normals.
/// </summary>
public sealed class CubeMeshes : IDisposable
{
    private static readonly VoxelMeshOptions Unlit = new() { BakeLighting = false, AmbientOcclusion = false };

    private readonly Dictionary<VoxelShape, Mesh> meshes = [];

    public Mesh Of(VoxelShape shape)
    {
        if (!meshes.TryGetValue(shape, out var mesh))
        {
            mesh = GpuMesh.Upload(VoxelMesher.Single(shape, Unlit));
            meshes.Add(shape, mesh);
        }
        return mesh;
    }

    /// <summary>Draws one shape with a world matrix in System.Numerics convention and a lit material.</summary>
    public void Draw(VoxelShape shape, Material litMaterial, Matrix4x4 world) => DrawMesh(Of(shape), litMaterial, Matrix4x4.Transpose(world));

    public void Dispose()
    {
        foreach (var mesh in meshes.Values) UnloadMesh(mesh);
        meshes.Clear();
    }
}
