namespace CubeCity.Engine.Raylib.Rendering;

/// <summary>
/// A sparse set of cubes stored in 16³ chunks. Every change marks the chunks whose meshes it
/// affects as dirty: the cube's own chunk, and a neighbouring chunk when the cube sits on the shared
/// border (its faces, or the ambient occlusion of the neighbour's faces, change too). A renderer takes
/// the dirty chunks each frame and rebuilds only those.
/// </summary>
public sealed class VoxelVolume
{
    public const int ChunkShift = 4;
    public const int ChunkSize = 1 << ChunkShift;
    private const int ChunkMask = ChunkSize - 1;

    private readonly Dictionary<VoxelPos, Chunk> chunks = [];
    private readonly HashSet<VoxelPos> dirty = [];
    private Chunk? lastChunk;
    private VoxelPos lastKey;

    public int Count { get; private set; }

    /// <summary>Keys of the chunks that hold at least one cube.</summary>
    public IEnumerable<VoxelPos> ChunkKeys => chunks.Keys;

    public int DirtyChunkCount => dirty.Count;

    public static VoxelPos ChunkOf(VoxelPos p) => new(p.X >> ChunkShift, p.Y >> ChunkShift, p.Z >> ChunkShift);

    /// <summary>Adds a cube or replaces the one in its cell. Returns false when the cell already held exactly this cube.</summary>
    public bool Set(VoxelCube cube)
    {
        if (cube.Material < 0 || cube.Material >= 1 << 24) throw new ArgumentOutOfRangeException(nameof(cube), "material index must be in 0 .. 2^24-1");
        var p = cube.Position;
        var key = ChunkOf(p);
        if (!chunks.TryGetValue(key, out var chunk))
        {
            chunk = Chunk.Take();
            chunks.Add(key, chunk);
        }
        int index = Index(p);
        int value = Encode(cube);
        int old = chunk.Cells[index];
        if (old == value) return false;
        if (old == 0)
        {
            chunk.Count++;
            Count++;
        }
        chunk.Cells[index] = value;
        MarkDirtyAround(p);
        return true;
    }

    /// <summary>Removes the cube in a cell; false when the cell was empty.</summary>
    public bool Remove(VoxelPos p)
    {
        var key = ChunkOf(p);
        if (!chunks.TryGetValue(key, out var chunk)) return false;
        int index = Index(p);
        if (chunk.Cells[index] == 0) return false;
        chunk.Cells[index] = 0;
        chunk.Count--;
        Count--;
        if (chunk.Count == 0)
        {
            chunks.Remove(key);
            if (ReferenceEquals(lastChunk, chunk)) lastChunk = null;
            Chunk.Give(chunk);
        }
        MarkDirtyAround(p);
        return true;
    }

    public void Clear()
    {
        foreach (var (key, chunk) in chunks)
        {
            dirty.Add(key);
            Array.Clear(chunk.Cells);
            chunk.Count = 0;
            Chunk.Give(chunk);
        }
        chunks.Clear();
        lastChunk = null;
        Count = 0;
    }

    public bool TryGet(VoxelPos p, out VoxelCube cube)
    {
        int v = Raw(p.X, p.Y, p.Z);
        if (v == 0)
        {
            cube = default;
            return false;
        }
        cube = Decode(p, v);
        return true;
    }

    public bool Contains(VoxelPos p) => Raw(p.X, p.Y, p.Z) != 0;

    /// <summary>Every cube of one chunk (empty when the chunk holds none).</summary>
    public IEnumerable<VoxelCube> CubesIn(VoxelPos chunkKey)
    {
        if (!chunks.TryGetValue(chunkKey, out var chunk)) yield break;
        var origin = new VoxelPos(chunkKey.X << ChunkShift, chunkKey.Y << ChunkShift, chunkKey.Z << ChunkShift);
        for (int i = 0; i < chunk.Cells.Length; i++)
        {
            int v = chunk.Cells[i];
            if (v == 0) continue;
            yield return Decode(origin + new VoxelPos(i & ChunkMask, (i >> ChunkShift) & ChunkMask, i >> (2 * ChunkShift)), v);
        }
    }

    /// <summary>Cubes in one chunk.</summary>
    public int CountIn(VoxelPos chunkKey) => chunks.TryGetValue(chunkKey, out var chunk) ? chunk.Count : 0;

    public bool IsDirty(VoxelPos chunkKey) => dirty.Contains(chunkKey);

    /// <summary>Asks for a chunk to be rebuilt although its cubes did not change (new light, new options).</summary>
    public void MarkChunkDirty(VoxelPos chunkKey) => dirty.Add(chunkKey);

    /// <summary>Returns the dirty chunk keys (including chunks that became empty) and clears the dirty set.</summary>
    public List<VoxelPos> TakeDirtyChunks()
    {
        var list = new List<VoxelPos>(dirty);
        dirty.Clear();
        return list;
    }

    /// <summary>
    /// Copies a chunk and a one-cell border around it into <paramref name="cells"/>, an array of
    /// (ChunkSize + 2)³ raw cell values indexed x + y·18 + z·18², so the mesher can look at neighbours
    /// without hashing.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal void CopyPadded(VoxelPos chunkKey, int[] cells)
    {
        const int n = ChunkSize + 2;
        Array.Clear(cells);
        int ox = (chunkKey.X << ChunkShift) - 1, oy = (chunkKey.Y << ChunkShift) - 1, oz = (chunkKey.Z << ChunkShift) - 1;
        // Walk the 3×3×3 chunks around this one and copy the overlapping cells.
        for (int cz = -1; cz <= 1; cz++)
        for (int cy = -1; cy <= 1; cy++)
        for (int cx = -1; cx <= 1; cx++)
        {
            var key = new VoxelPos(chunkKey.X + cx, chunkKey.Y + cy, chunkKey.Z + cz);
            if (!chunks.TryGetValue(key, out var chunk)) continue;
            int bx = key.X << ChunkShift, by = key.Y << ChunkShift, bz = key.Z << ChunkShift;
            int x0 = Math.Max(ox, bx), x1 = Math.Min(ox + n, bx + ChunkSize);
            int y0 = Math.Max(oy, by), y1 = Math.Min(oy + n, by + ChunkSize);
            int z0 = Math.Max(oz, bz), z1 = Math.Min(oz + n, bz + ChunkSize);
            for (int z = z0; z < z1; z++)
            for (int y = y0; y < y1; y++)
            {
                int src = ((z - bz) << (2 * ChunkShift)) | ((y - by) << ChunkShift);
                int dst = (z - oz) * n * n + (y - oy) * n;
                for (int x = x0; x < x1; x++) cells[dst + x - ox] = chunk.Cells[src | (x - bx)];
            }
        }
    }

    internal static int Encode(VoxelCube c) => ((int)c.Shape << 24) | (c.Material + 1);

    internal static int MaterialOf(int raw) => (raw & 0xFFFFFF) - 1;

    internal static VoxelShape ShapeOf(int raw) => (VoxelShape)(raw >> 24);

    private static VoxelCube Decode(VoxelPos p, int raw) => new(p, MaterialOf(raw), ShapeOf(raw));

    private static int Index(VoxelPos p) => (p.X & ChunkMask) | ((p.Y & ChunkMask) << ChunkShift) | ((p.Z & ChunkMask) << (2 * ChunkShift));

    private int Raw(int x, int y, int z)
    {
        var key = new VoxelPos(x >> ChunkShift, y >> ChunkShift, z >> ChunkShift);
        Chunk? chunk;
        if (lastChunk != null && key == lastKey) chunk = lastChunk;
        else if (chunks.TryGetValue(key, out chunk))
        {
            lastChunk = chunk;
            lastKey = key;
        }
        else return 0;
        return chunk.Cells[Index(new VoxelPos(x, y, z))];
    }

    private void MarkDirtyAround(VoxelPos p)
    {
        // A cube affects the cells within one step of it (face culling and corner occlusion),
        // so every chunk that one of those 27 cells falls into needs a rebuild.
        int lx = p.X & ChunkMask, ly = p.Y & ChunkMask, lz = p.Z & ChunkMask;
        int x0 = lx == 0 ? -1 : 0, x1 = lx == ChunkMask ? 1 : 0;
        int y0 = ly == 0 ? -1 : 0, y1 = ly == ChunkMask ? 1 : 0;
        int z0 = lz == 0 ? -1 : 0, z1 = lz == ChunkMask ? 1 : 0;
        var key = ChunkOf(p);
        for (int dz = z0; dz <= z1; dz++)
        for (int dy = y0; dy <= y1; dy++)
        for (int dx = x0; dx <= x1; dx++)
            dirty.Add(new VoxelPos(key.X + dx, key.Y + dy, key.Z + dz));
    }

    private sealed class Chunk
    {
        // Emptied chunks kept for the next ones this thread makes: the city map builds and clears a few
        // hundred chunks for every wave of levels it streams in (16 KB each), which otherwise all went to
        // the collector.
        private const int Kept = 256;
        [ThreadStatic] private static Stack<Chunk>? spare;

        public readonly int[] Cells = new int[ChunkSize * ChunkSize * ChunkSize];
        public int Count;

        public static Chunk Take() => spare != null && spare.TryPop(out var chunk) ? chunk : new Chunk();

        /// <summary>Keeps an empty chunk (every cell zero) for <see cref="Take"/>.</summary>
        public static void Give(Chunk chunk)
        {
            spare ??= new Stack<Chunk>();
            if (spare.Count < Kept) spare.Push(chunk);
        }
    }
}
