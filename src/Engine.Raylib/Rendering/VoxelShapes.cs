using System.Numerics;
using E = CubeCity.Engine.Rendering;

namespace CubeCity.Engine.Raylib.Rendering;

/// <summary>
/// The cell shapes the voxel meshes know: <see cref="VoxelShape.Cube"/> for the engine's unit cube, and one
/// id for every other box mesh a renderer has shown (a post with rails, say), given out on first sight and
/// kept for the process. Safe from any thread.
/// </summary>
public static class VoxelShapes
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<E.Mesh, VoxelShape> Ids = new(ReferenceEqualityComparer.Instance);
    private static readonly List<IReadOnlyList<E.MeshBox>> Boxes = [E.Mesh.Cube.Boxes];

    /// <summary>True for meshes made of boxes, which rest in a model's chunk meshes.</summary>
    public static bool IsCellShape(E.Mesh mesh) => mesh.Boxes.Count > 0;

    /// <summary>The shape id of a box mesh.</summary>
    public static VoxelShape For(E.Mesh mesh)
    {
        if (ReferenceEquals(mesh, E.Mesh.Cube)) return VoxelShape.Cube;
        if (!IsCellShape(mesh)) throw new ArgumentException("mesh " + mesh.Name + " is not made of boxes", nameof(mesh));
        lock (Gate)
        {
            if (Ids.TryGetValue(mesh, out var id)) return id;
            if (Boxes.Count > byte.MaxValue) throw new InvalidOperationException("too many cell shapes");
            id = (VoxelShape)Boxes.Count;
            Boxes.Add(mesh.Boxes);
            Ids.Add(mesh, id);
            return id;
        }
    }

    /// <summary>The boxes of a shape, in drawing order.</summary>
    public static IReadOnlyList<E.MeshBox> BoxesOf(VoxelShape shape)
    {
        lock (Gate) return Boxes[(int)shape];
    }

    /// <summary>A free triangle mesh as vertex arrays for upload; its colours are white (the lit shader lights it).</summary>
    public static VoxelMeshPart Triangles(E.Mesh mesh)
    {
        int n = mesh.Positions.Length;
        var positions = new float[n * 3];
        var normals = new float[n * 3];
        var uvs = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            Put(positions, i, mesh.Positions[i]);
            Put(normals, i, mesh.Normals[i]);
            uvs[i * 2] = mesh.Uvs[i].X;
            uvs[i * 2 + 1] = mesh.Uvs[i].Y;
        }
        var colors = new byte[n * 4];
        Array.Fill(colors, (byte)255);
        return new VoxelMeshPart(0, positions, normals, uvs, colors, [.. mesh.Indices]);
    }

    private static void Put(float[] into, int i, Vector3 v)
    {
        into[i * 3] = v.X;
        into[i * 3 + 1] = v.Y;
        into[i * 3 + 2] = v.Z;
    }
}
