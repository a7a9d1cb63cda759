using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CubeCity.Engine.Raylib.Rendering;

/// <summary>
/// Merged, face-culled meshes of a <see cref="VoxelVolume"/>: per 16³ chunk one mesh for all kinds in
/// the palette's atlas (plus one per kind outside it). Changing cubes marks chunks dirty;
/// <see cref="Rebuild"/> remeshes only those, so landing one cube costs one chunk's mesh, not the
/// model's. Meshes carry baked light and tints and are drawn with raylib's default shader.
/// </summary>
public sealed class VoxelChunkRenderer : IDisposable
{
    private readonly Dictionary<VoxelPos, List<ChunkMesh>> meshes = [];
    // One mesher for every model on the frame thread: its buffers, grown once, serve every chunk of
    // every model, so a city of small models streaming in does not fill the heap with mesh arrays.
    [ThreadStatic] private static VoxelMesher? sharedMesher;
    private VoxelMeshOptions options;
    private readonly VoxelMesher.PartSink upload;
    private List<ChunkMesh>? building;
    private readonly BlockPalette palette;
    private long paletteVersion;
    // Dirty chunks taken from the volume and not rebuilt yet, and the order they are rebuilt in.
    private readonly HashSet<VoxelPos> pending = [];
    private readonly List<VoxelPos> order = [];
    private int next;

    public VoxelChunkRenderer(BlockPalette palette, VoxelLight? light = null)
    {
        this.palette = palette;
        paletteVersion = palette.Version;
        options = new VoxelMeshOptions { Light = light ?? VoxelLight.Default, Surfaces = palette.SurfaceOf };
        upload = (in VoxelMeshSpans part) => building!.Add(new ChunkMesh(part.Batch, GpuMesh.Upload(part)));
    }

    public VoxelVolume Volume { get; } = new();

    /// <summary>The baked light; setting a different one rebuilds every chunk.</summary>
    public VoxelLight Light
    {
        get => options.Light;
        set
        {
            if (options.Light == value) return;
            options = options with { Light = value };
            MarkAllDirty();
        }
    }

    /// <summary>Number of GPU meshes currently held (one per chunk, material and 16-bit part).</summary>
    public int MeshCount => meshes.Values.Sum(l => l.Count);

    public int VertexCount => meshes.Values.Sum(l => l.Sum(m => m.Mesh.VertexCount));

    /// <summary>Dirty chunks not rebuilt yet: those of the volume and those a budgeted rebuild left for later.</summary>
    public int PendingCount => pending.Count + Volume.DirtyChunkCount;

    /// <summary>Remeshes and re-uploads every dirty chunk. Returns the number of chunks rebuilt.</summary>
    public int Rebuild() => Rebuild(long.MaxValue);

    /// <summary>
    /// Remeshes dirty chunks, bottom layer first, until the <see cref="System.Diagnostics.Stopwatch"/> time
    /// <paramref name="deadline"/> has passed (checked after each chunk, so at least one is rebuilt when any
    /// is dirty); the rest keep their last meshes until a later call. Returns the number rebuilt.
    /// </summary>
    public int Rebuild(long deadline)
    {
        if (palette.Version != paletteVersion)
        {
            // Tints and tiles are baked into the vertices.
            paletteVersion = palette.Version;
            MarkAllDirty();
        }
        if (Volume.DirtyChunkCount > 0)
        {
            foreach (var key in Volume.TakeDirtyChunks()) pending.Add(key);
            order.Clear();
            order.AddRange(pending);
            // Bottom up, then along x and z: a model built at once appears layer by layer.
            order.Sort(static (a, b) => a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.X != b.X ? a.X.CompareTo(b.X) : a.Z.CompareTo(b.Z));
            next = 0;
        }
        int rebuilt = 0;
        while (next < order.Count)
        {
            var key = order[next++];
            if (!pending.Remove(key)) continue;
            if (meshes.Remove(key, out var old)) Unload(old);
            var mesher = sharedMesher ??= new VoxelMesher();
            mesher.Options = options;
            building = [];
            if (mesher.BuildChunk(Volume, key, upload) > 0) meshes[key] = building;
            building = null;
            rebuilt++;
            if (System.Diagnostics.Stopwatch.GetTimestamp() >= deadline) break;
        }
        if (next >= order.Count)
        {
            order.Clear();
            next = 0;
        }
        return rebuilt;
    }

    /// <summary>Draws every chunk with the model's world matrix (System.Numerics convention, row vectors).</summary>
    public void Draw(Matrix4x4 world)
    {
        // raylib reads matrices field for field as column-major, so hand it the transpose.
        var m = Matrix4x4.Transpose(world);
        int lastBatch = int.MinValue;
        Material material = default;
        foreach (var list in meshes.Values)
        {
            foreach (var cm in list)
            {
                if (cm.Batch != lastBatch)
                {
                    material = palette.BatchMaterial(cm.Batch);
                    lastBatch = cm.Batch;
                }
                DrawMesh(cm.Mesh, material, m);
            }
        }
    }

    public void Clear()
    {
        Volume.Clear();
        Volume.TakeDirtyChunks();
        pending.Clear();
        order.Clear();
        next = 0;
        foreach (var list in meshes.Values) Unload(list);
        meshes.Clear();
    }

    public void Dispose() => Clear();

    private void MarkAllDirty()
    {
        foreach (var key in meshes.Keys) Volume.MarkChunkDirty(key);
        foreach (var key in pending) Volume.MarkChunkDirty(key);
    }

    private static void Unload(List<ChunkMesh> list)
    {
        foreach (var cm in list) UnloadMesh(cm.Mesh);
    }

    private readonly record struct ChunkMesh(int Batch, Mesh Mesh);
}
