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
    private long uploadTicks;
    private readonly BlockPalette palette;
    private long paletteVersion;
    // Dirty chunks taken from the volume and not rebuilt yet, and the order they are rebuilt in.
    private readonly HashSet<VoxelPos> pending = [];
    private readonly List<VoxelPos> order = [];
    private int next;
    // The chunks of one draw, with their depth along the view.
    private readonly List<(float Depth, List<ChunkMesh> Meshes)> drawOrder = [];

    public VoxelChunkRenderer(BlockPalette palette, VoxelLight? light = null)
    {
        this.palette = palette;
        paletteVersion = palette.Version;
        options = new VoxelMeshOptions { Light = light ?? VoxelLight.Default, Surfaces = palette.SurfaceOf };
        upload = (in VoxelMeshSpans part) =>
        {
            long t = System.Diagnostics.Stopwatch.GetTimestamp();
            building!.Add(new ChunkMesh(part.Batch, GpuMesh.Upload(part)));
            uploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t;
        };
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
    /// <paramref name="deadline"/> has passed (checked before each chunk but the first when
    /// <paramref name="atLeastOne"/>, so then one is rebuilt whenever any is dirty); the rest keep their last
    /// meshes until a later call. Returns the number rebuilt.
    /// </summary>
    public int Rebuild(long deadline, bool atLeastOne = true, ChunkRebuildStats? stats = null)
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
            if ((rebuilt > 0 || !atLeastOne) && System.Diagnostics.Stopwatch.GetTimestamp() >= deadline) break;
            var key = order[next++];
            if (!pending.Remove(key)) continue;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (meshes.Remove(key, out var old)) Unload(old);
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            var mesher = sharedMesher ??= new VoxelMesher();
            mesher.Options = options;
            building = [];
            uploadTicks = 0;
            if (mesher.BuildChunk(Volume, key, upload) > 0) meshes[key] = building;
            building = null;
            rebuilt++;
            stats?.Note(t1 - t0, System.Diagnostics.Stopwatch.GetTimestamp() - t1 - uploadTicks, uploadTicks, Volume.CountIn(key));
        }
        if (next >= order.Count)
        {
            order.Clear();
            next = 0;
        }
        return rebuilt;
    }

    /// <summary>Draws every chunk with the model's world matrix (System.Numerics convention, row vectors).</summary>
    public void Draw(Matrix4x4 world) => Draw(world, Vector3.Zero);

    /// <summary>
    /// Draws every chunk with the model's world matrix, nearest chunk first along <paramref name="viewDirection"/>
    /// (the world direction the camera looks along; zero keeps the chunks' own order). Near faces drawn first
    /// hide the faces behind them in the depth test before those are textured and written, which is where the
    /// software rasteriser spends its time on a model seen whole.
    /// </summary>
    public void Draw(Matrix4x4 world, Vector3 viewDirection)
    {
        // raylib reads matrices field for field as column-major, so hand it the transpose.
        var m = Matrix4x4.Transpose(world);
        drawOrder.Clear();
        if (viewDirection != Vector3.Zero)
        {
            foreach (var (key, list) in meshes) drawOrder.Add((ChunkDepth(key, world, viewDirection), list));
            drawOrder.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        }
        else
        {
            foreach (var list in meshes.Values) drawOrder.Add((0f, list));
        }
        int lastBatch = int.MinValue;
        Material material = default;
        foreach (var (_, list) in drawOrder)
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
        drawOrder.Clear();
    }

    /// <summary>How far along <paramref name="viewDirection"/> the centre of a chunk lies in the world (smaller is nearer the camera).</summary>
    public static float ChunkDepth(VoxelPos chunkKey, Matrix4x4 world, Vector3 viewDirection)
    {
        // Cell (x, y, z) is the unit cube centred on that point, so a chunk spans -0.5 to 15.5 on each axis.
        const float half = VoxelVolume.ChunkSize / 2f - 0.5f;
        var centre = new Vector3(chunkKey.X, chunkKey.Y, chunkKey.Z) * VoxelVolume.ChunkSize + new Vector3(half);
        return Vector3.Dot(Vector3.Transform(centre, world), viewDirection);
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

/// <summary>
/// What the chunk rebuilds of one frame cost: how many, in all, and the slowest chunk split into freeing its
/// old meshes, meshing and uploading (Stopwatch ticks), with the cells it held.
/// </summary>
public sealed class ChunkRebuildStats
{
    public int Chunks { get; private set; }
    public long TotalTicks { get; private set; }
    public (long Unload, long Mesh, long Upload, int Cells) Slowest { get; private set; }

    public void Reset()
    {
        Chunks = 0;
        TotalTicks = 0;
        Slowest = default;
    }

    public void Note(long unload, long mesh, long upload, int cells)
    {
        Chunks++;
        long total = unload + mesh + upload;
        TotalTicks += total;
        var s = Slowest;
        if (total > s.Unload + s.Mesh + s.Upload) Slowest = (unload, mesh, upload, cells);
    }
}
