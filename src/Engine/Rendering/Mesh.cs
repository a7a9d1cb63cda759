using System.Numerics;

namespace CubeCity.Engine.Rendering;

/// <summary>An axis-aligned box inside the unit cell centred on an object: its centre and half size.</summary>
public readonly record struct MeshBox(Vector3 Center, Vector3 HalfSize);

/// <summary>
/// A shape a <see cref="MeshRenderer"/> draws. Either a cell shape made of boxes inside the unit cube
/// centred on the object (the backend merges those that rest on a model's grid into the model's chunk
/// meshes, hiding faces that touch a neighbour) or free triangles (positions, normals, texture
/// coordinates, 16-bit indices; faces wind counter-clockwise seen from outside). The engine has only the
/// generic ones, <see cref="Cube"/> and <see cref="Quad"/>; the game supplies its own. A mesh is fixed once
/// made: a backend may keep its upload for as long as the mesh lives.
/// </summary>
public sealed class Mesh
{
    private Mesh(string name, IReadOnlyList<MeshBox> boxes, Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        Name = name;
        Boxes = boxes;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
    }

    /// <summary>The unit cube: hidden faces between neighbouring cubes are left out and their corners shaded.</summary>
    public static Mesh Cube { get; } = FromBoxes("cube", new MeshBox(Vector3.Zero, new Vector3(0.5f)));

    /// <summary>A unit quad in the XY plane facing −Z; the texture reads left to right with +X on the right.</summary>
    public static Mesh Quad { get; } = FromTriangles("quad",
        [new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)],
        [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        [new(1, 1), new(0, 1), new(0, 0), new(1, 0)],
        [0, 1, 2, 0, 2, 3]);

    public string Name { get; }

    /// <summary>The boxes of a cell shape, in drawing order; empty for a triangle mesh.</summary>
    public IReadOnlyList<MeshBox> Boxes { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public ushort[] Indices { get; }

    /// <summary>A cell shape of boxes inside the unit cube (each face of a box maps the matching strip of the texture).</summary>
    public static Mesh FromBoxes(string name, params MeshBox[] boxes)
    {
        if (boxes.Length == 0) throw new ArgumentException("a cell shape needs at least one box", nameof(boxes));
        return new Mesh(name, boxes, [], [], [], []);
    }

    public static Mesh FromTriangles(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("every vertex needs a normal and a texture coordinate");
        if (indices.Length % 3 != 0 || indices.Any(i => i >= positions.Length))
            throw new ArgumentException("indices must make whole triangles of the given vertices", nameof(indices));
        return new Mesh(name, [], positions, normals, uvs, indices);
    }

    public override string ToString() => Name;
}
