using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Game.Core;

namespace CubeCity.Game.Scenes;

/// <summary>
/// The game's own shapes: the fence (a post and two rails, a cell shape that rests in a model like a
/// cube), the coin (a disc standing upright, facing ±z) and the gem (an octahedron, taller than wide).
/// Faces wind counter-clockwise seen from outside.
/// </summary>
public static class GameMeshes
{
    /// <summary>Half the width of a fence post.</summary>
    public const float FencePostHalfWidth = 3f / 16f;

    /// <summary>
    /// The post's ends touch the cells above and below; the two rails run across the cell along x, so
    /// their ends meet the next fence or a cube's side.
    /// </summary>
    [ProcessConstant]
    public static Mesh Fence { get; } = Mesh.FromBoxes("fence",
        new MeshBox(Vector3.Zero, new Vector3(FencePostHalfWidth, 0.5f, FencePostHalfWidth)),
        new MeshBox(new Vector3(0, -3f / 16f, 0), new Vector3(0.5f, 1.5f / 16f, 1f / 16f)),
        new MeshBox(new Vector3(0, 4f / 16f, 0), new Vector3(0.5f, 1.5f / 16f, 1f / 16f)));

    [ProcessConstant]
    public static Mesh Coin { get; } = MakeCoin(28, 0.5f, 0.06f);

    [ProcessConstant]
    public static Mesh Gem { get; } = MakeGem(0.4f, 0.55f);

    private static Mesh MakeCoin(int segments, float radius, float halfThickness)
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
        return b.Build("coin");
    }

    private static Mesh MakeGem(float halfWidth, float halfHeight)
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
        return b.Build("gem");
    }

    private sealed class Builder
    {
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<ushort> indices = [];

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n, Vector2 ta, Vector2 tb, Vector2 tc)
        {
            int i = positions.Count;
            Vertex(a, n, ta);
            Vertex(b, n, tb);
            Vertex(c, n, tc);
            indices.AddRange([(ushort)i, (ushort)(i + 1), (ushort)(i + 2)]);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd)
        {
            int i = positions.Count;
            Vertex(a, na, new(0, 1));
            Vertex(b, nb, new(1, 1));
            Vertex(c, nc, new(1, 0));
            Vertex(d, nd, new(0, 0));
            indices.AddRange([(ushort)i, (ushort)(i + 1), (ushort)(i + 2), (ushort)i, (ushort)(i + 2), (ushort)(i + 3)]);
        }

        public Mesh Build(string name) => Mesh.FromTriangles(name, [.. positions], [.. normals], [.. uvs], [.. indices]);

        private void Vertex(Vector3 p, Vector3 n, Vector2 t)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(t);
        }
    }
}
