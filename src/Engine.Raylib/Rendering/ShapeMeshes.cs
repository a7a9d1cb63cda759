using System.Numerics;

namespace CubeCity.Engine.Raylib.Rendering;

/// <summary>
/// Vertex arrays of the small non-cube shapes: a coin (a disc standing upright, facing ±z), a gem
/// (an octahedron, taller than wide) and a unit quad in the xy plane facing −z. Faces wind
/// counter-clockwise seen from outside; colours are white (the lit shader lights them).
/// </summary>
public static class ShapeMeshes
{
    public static VoxelMeshPart Coin(int segments = 28, float radius = 0.5f, float halfThickness = 0.06f)
    {
        var b = new Builder();
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * radius, MathF.Sin(a0) * radius, 0f);
            var p1 = new Vector3(MathF.Cos(a1) * radius, MathF.Sin(a1) * radius, 0f);
            var front = new Vector3(0, 0, halfThickness);
            var uv0 = new Vector2(0.5f + p0.X, 0.5f - p0.Y);
            var uv1 = new Vector2(0.5f + p1.X, 0.5f - p1.Y);
            // Caps: +z (counter-clockwise seen from +z) and −z.
            b.Triangle(front, p0 + front, p1 + front, Vector3.UnitZ, new(0.5f, 0.5f), uv0, uv1);
            b.Triangle(-front, p1 - front, p0 - front, -Vector3.UnitZ, new(0.5f, 0.5f), uv1, uv0);
            // Rim, with normals pointing out from the axis.
            var n0 = Vector3.Normalize(p0);
            var n1 = Vector3.Normalize(p1);
            b.Quad(p0 - front, p1 - front, p1 + front, p0 + front, n0, n1, n1, n0);
        }
        return b.Build();
    }

    public static VoxelMeshPart Gem(float halfWidth = 0.4f, float halfHeight = 0.55f)
    {
        var b = new Builder();
        var top = new Vector3(0, halfHeight, 0);
        var bottom = new Vector3(0, -halfHeight, 0);
        Vector3[] ring = [new(halfWidth, 0, 0), new(0, 0, -halfWidth), new(-halfWidth, 0, 0), new(0, 0, halfWidth)];
        for (int i = 0; i < 4; i++)
        {
            var a = ring[i];
            var c = ring[(i + 1) % 4];
            // Going round +x → −z → −x → +z is counter-clockwise seen from above.
            var nTop = Vector3.Normalize(Vector3.Cross(c - a, top - a));
            b.Triangle(a, c, top, nTop, new(0, 1), new(1, 1), new(0.5f, 0));
            var nBottom = Vector3.Normalize(Vector3.Cross(bottom - a, c - a));
            b.Triangle(a, bottom, c, nBottom, new(0, 0), new(0.5f, 1), new(1, 0));
        }
        return b.Build();
    }

    public static VoxelMeshPart Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        // Wound counter-clockwise seen from −z; the texture reads left to right with +x on the right,
        // as the game's cameras show it.
        b.Quad(new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), n, n, n, n,
            new(1, 1), new(0, 1), new(0, 0), new(1, 0));
        return b.Build();
    }

    private sealed class Builder
    {
        private readonly List<float> positions = [];
        private readonly List<float> normals = [];
        private readonly List<float> uvs = [];
        private readonly List<ushort> indices = [];

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n, Vector2 ta, Vector2 tb, Vector2 tc)
        {
            int i = positions.Count / 3;
            Vertex(a, n, ta);
            Vertex(b, n, tb);
            Vertex(c, n, tc);
            indices.AddRange([(ushort)i, (ushort)(i + 1), (ushort)(i + 2)]);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd,
            Vector2? ta = null, Vector2? tb = null, Vector2? tc = null, Vector2? td = null)
        {
            int i = positions.Count / 3;
            Vertex(a, na, ta ?? new(0, 1));
            Vertex(b, nb, tb ?? new(1, 1));
            Vertex(c, nc, tc ?? new(1, 0));
            Vertex(d, nd, td ?? new(0, 0));
            indices.AddRange([(ushort)i, (ushort)(i + 1), (ushort)(i + 2), (ushort)i, (ushort)(i + 2), (ushort)(i + 3)]);
        }

        public VoxelMeshPart Build()
        {
            int n = positions.Count / 3;
            var colors = new byte[n * 4];
            Array.Fill(colors, (byte)255);
            return new VoxelMeshPart(0, [.. positions], [.. normals], [.. uvs], colors, [.. indices]);
        }

        private void Vertex(Vector3 p, Vector3 n, Vector2 t)
        {
            positions.AddRange([p.X, p.Y, p.Z]);
            normals.AddRange([n.X, n.Y, n.Z]);
            uvs.AddRange([t.X, t.Y]);
        }
    }
}
