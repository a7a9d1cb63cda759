/*
 * Builds a raylib mesh from mesher arrays; the part overload wraps its arrays as spans for the
 * other, and the caller must unload the result.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CubeCity.Engine.Raylib.Rendering;

/// <summary>Uploads mesher output to the GPU. Arrays are copied into raylib-owned memory so that <c>UnloadMesh</c> frees them.</summary>
public static unsafe class GpuMesh
{
    public static Mesh Upload(VoxelMeshPart part) =>
        Upload(new VoxelMeshSpans(part.Batch, part.Positions, part.Normals, part.TexCoords, part.Colors, part.Indices));

    public static Mesh Upload(in VoxelMeshSpans part)
    {
        var mesh = new Mesh(part.VertexCount, part.TriangleCount);
        // Buffers are sized from the two counts above: 4 vertices give 12 position floats.
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        // Spans take the source's length, so arrays must match the counts: 2 triangles, 6 indices.
        part.Positions.CopyTo(new Span<float>(mesh.Vertices, part.Positions.Length));
        part.Normals.CopyTo(new Span<float>(mesh.Normals, part.Normals.Length));
        part.TexCoords.CopyTo(new Span<float>(mesh.TexCoords, part.TexCoords.Length));
        part.Colors.CopyTo(new Span<byte>(mesh.Colors, part.Colors.Length));
        part.Indices.CopyTo(new Span<ushort>(mesh.Indices, part.Indices.Length));
        // By ref, since raylib stores the GPU buffer ids in the struct; false means static
        // buffers.
        UploadMesh(ref mesh, false);
        return mesh;
    }
}
