using System.Numerics;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.Rendering;

/// <summary>
/// Cubes (or other box meshes) that rest in this object's space and that nothing moves, changes or finds
/// again one by one: kept as plain records instead of a scene object each, and drawn exactly as resting
/// <see cref="MeshRenderer"/>s under this object would be (a backend merges them into the same chunk
/// meshes as the resting renderers of its children, at the same grid and light). A record costs a few
/// dozen bytes where a scene object with its transform and renderer costs most of a kilobyte, which is
/// what a model of a hundred thousand cubes needs.
/// <para>Records are only added or all cleared; a backend reads the new ones since its last look
/// (<see cref="Version"/> moves when earlier ones went away).</para>
/// </summary>
public sealed class StaticCubes : Component
{
    private readonly List<Cube> cubes = [];

    /// <summary>One resting cube: its position in this object's space, its box mesh and material.</summary>
    public readonly record struct Cube(Vector3 LocalPosition, Mesh Mesh, Material? Material);

    public int Count => cubes.Count;

    public Cube this[int index] => cubes[index];

    /// <summary>Moves whenever records went away (<see cref="Clear"/>); records are never changed in place.</summary>
    public int Version { get; private set; }

    /// <summary>Every record in the order added.</summary>
    public IReadOnlyList<Cube> Cubes => cubes;

    /// <summary>Makes room for <paramref name="count"/> records in all.</summary>
    public void Reserve(int count) => cubes.EnsureCapacity(count);

    /// <summary>Adds a cube at <paramref name="localPosition"/>; a mesh that is not made of boxes is refused.</summary>
    public void Add(Vector3 localPosition, Mesh mesh, Material? material)
    {
        if (mesh.Boxes.Count == 0) throw new ArgumentException("mesh " + mesh.Name + " is not made of boxes", nameof(mesh));
        cubes.Add(new Cube(localPosition, mesh, material));
        Changed();
    }

    /// <summary>Adds a cube without telling the world yet: call <see cref="NoteAdded"/> after a run of these (a whole model at once).</summary>
    public void AddQuietly(Vector3 localPosition, Mesh mesh, Material? material)
    {
        if (mesh.Boxes.Count == 0) throw new ArgumentException("mesh " + mesh.Name + " is not made of boxes", nameof(mesh));
        cubes.Add(new Cube(localPosition, mesh, material));
    }

    /// <summary>Tells the world that cubes were added quietly.</summary>
    public void NoteAdded() => Changed();

    public void Clear()
    {
        if (cubes.Count == 0) return;
        cubes.Clear();
        cubes.TrimExcess();
        Version++;
        Changed();
    }

    protected internal override void OnEnable() => Host.World.Renderers.OnEnabled(this);

    protected internal override void OnDisable() => Host.World.Renderers.OnDisabled(this);

    private void Changed()
    {
        if (IsAlive) Host.World.Renderers.Note(this);
    }
}
