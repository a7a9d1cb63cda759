namespace CubeCity.Engine.Raylib.Rendering;

/// <summary>An integer grid cell. A cell at (x, y, z) is the unit cube centred on that point.</summary>
public readonly record struct VoxelPos(int X, int Y, int Z)
{
    public static VoxelPos operator +(VoxelPos a, VoxelPos b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public override string ToString() => $"({X}, {Y}, {Z})";
}

/// <summary>How a cell is filled: a full cube, or another shape made of boxes (<see cref="VoxelShapes"/> gives out their ids).</summary>
public enum VoxelShape : byte
{
    Cube = 0,
}

/// <summary>One cube of a model: where it sits, which material it uses and its shape.</summary>
public readonly record struct VoxelCube(VoxelPos Position, int Material, VoxelShape Shape = VoxelShape.Cube);

/// <summary>
/// Vertex arrays of one batch's faces (a batch shares one mesh and one texture), ready for upload: positions and normals (xyz), texture
/// coordinates (uv), colours (rgba bytes) and 16-bit triangle indices. A part never holds more than
/// <see cref="VoxelMesher.MaxVerticesPerPart"/> vertices.
/// </summary>
public sealed class VoxelMeshPart
{
    public VoxelMeshPart(int batch, float[] positions, float[] normals, float[] texCoords, byte[] colors, ushort[] indices)
    {
        Batch = batch;
        Positions = positions;
        Normals = normals;
        TexCoords = texCoords;
        Colors = colors;
        Indices = indices;
    }

    public int Batch { get; }
    public float[] Positions { get; }
    public float[] Normals { get; }
    public float[] TexCoords { get; }
    public byte[] Colors { get; }
    public ushort[] Indices { get; }

    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Indices.Length / 3;
    public int QuadCount => VertexCount / 4;
}

/// <summary>A <see cref="VoxelMeshPart"/> seen through spans of buffers that belong to someone else (valid only while handed over).</summary>
public readonly ref struct VoxelMeshSpans(int batch, ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<float> texCoords, ReadOnlySpan<byte> colors, ReadOnlySpan<ushort> indices)
{
    public int Batch { get; } = batch;
    public ReadOnlySpan<float> Positions { get; } = positions;
    public ReadOnlySpan<float> Normals { get; } = normals;
    public ReadOnlySpan<float> TexCoords { get; } = texCoords;
    public ReadOnlySpan<byte> Colors { get; } = colors;
    public ReadOnlySpan<ushort> Indices { get; } = indices;

    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Indices.Length / 3;
}
