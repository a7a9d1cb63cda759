using System.Numerics;
using System.Runtime.CompilerServices;
using E = CubeCity.Engine.Rendering;

namespace CubeCity.Engine.Raylib.Rendering;

/// <summary>What the mesher bakes into vertex colours.</summary>
public sealed record VoxelMeshOptions
{
    /// <summary>Bake the light's per-face brightness into the colours (merged meshes drawn without a lighting shader).</summary>
    public bool BakeLighting { get; init; } = true;

    public VoxelLight Light { get; init; } = VoxelLight.Default;

    /// <summary>Darken face corners next to neighbouring cubes.</summary>
    public bool AmbientOcclusion { get; init; } = true;

    /// <summary>Brightness of a corner with 3, 2, 1 or 0 of its three neighbour cells free (index = free cells).</summary>
    public float[] OcclusionLevels { get; init; } = [0.58f, 0.72f, 0.86f, 1f];

    /// <summary>
    /// Where each material's faces go. Null: every material is its own batch with the whole texture
    /// and no tint. An atlas maps many materials into one batch, each with its own tile and tint.
    /// </summary>
    public Func<int, VoxelSurface>? Surfaces { get; init; }

    public static VoxelMeshOptions Default { get; } = new();
}

/// <summary>
/// How one material's faces are emitted: into which batch (one mesh, one texture), onto which window
/// of that texture (u across, v down, in 0..1) and with which tint multiplied into the vertex colour.
/// </summary>
public readonly record struct VoxelSurface(int Batch, float U0, float V0, float U1, float V1, byte R = 255, byte G = 255, byte B = 255)
{
    public static VoxelSurface Whole(int batch) => new(batch, 0f, 0f, 1f, 1f);
}

/// <summary>
/// Turns cubes into vertex arrays, one set per batch (by default one batch per material). Faces between two full cubes are left out; faces wind
/// counter-clockwise seen from outside; each cube face maps the whole texture (the boxes of other
/// cell shapes map the matching strips of it, so its pixels keep their size). Not thread-safe: one instance per thread.
/// </summary>
public sealed class VoxelMesher
{
    /// <summary>16-bit indices reach 65,535; parts hold whole quads up to that.</summary>
    public const int MaxVerticesPerPart = 65532;

    private const int Pad = VoxelVolume.ChunkSize + 2;

    private static readonly Face[] Faces =
    [
        new(new(1, 0, 0), new(0, 0, -1), new(0, 1, 0)),
        new(new(-1, 0, 0), new(0, 0, 1), new(0, 1, 0)),
        new(new(0, 1, 0), new(1, 0, 0), new(0, 0, -1)),
        new(new(0, -1, 0), new(1, 0, 0), new(0, 0, 1)),
        new(new(0, 0, 1), new(1, 0, 0), new(0, 1, 0)),
        new(new(0, 0, -1), new(-1, 0, 0), new(0, 1, 0)),
    ];

    private static readonly (int U, int V)[] Corners = [(-1, -1), (1, -1), (1, 1), (-1, 1)];

    private readonly int[] padded = new int[Pad * Pad * Pad];
    private readonly Dictionary<int, PartBuilder> builders = [];
    private readonly Dictionary<int, (VoxelSurface Surface, PartBuilder Builder)> byMaterial = [];
    private readonly byte[] faceShade = new byte[6];
    private readonly float[] occlusion = new float[4];

    public VoxelMesher(VoxelMeshOptions? options = null)
    {
        Options = options ?? VoxelMeshOptions.Default;
    }

    public VoxelMeshOptions Options { get; set; }

    /// <summary>
    /// Compiles the meshing loops on a worker thread, so the first chunks meshed on the frame thread find
    /// them ready. They are compiled fully optimised once and never again: left to the tiered compiler, a
    /// loop over a chunk's 4,096 cells that ran long enough in its first, quick code was compiled again on
    /// the spot, on the thread running it, twice (up to 10 ms for one chunk of a few cubes, while the city
    /// map streamed levels in).
    /// </summary>
    public static Task PrepareOnWorker() => Task.Run(static () =>
    {
        var volume = new VoxelVolume();
        volume.Set(new VoxelCube(new VoxelPos(0, 0, 0), 0));
        volume.Set(new VoxelCube(new VoxelPos(1, 0, 0), 0));
        var mesher = new VoxelMesher();
        mesher.BuildChunk(volume, default);
        mesher.Begin();
        mesher.EmitBoxes(mesher.Builder(VoxelSurface.Whole(0)), VoxelSurface.Whole(0), Pad * Pad + Pad + 1, Vector3.Zero, VoxelShapes.BoxesOf(VoxelShape.Cube));
    });

    /// <summary>Meshes one chunk of a volume; positions are in the volume's space. Empty when the chunk holds nothing visible.</summary>
    public List<VoxelMeshPart> BuildChunk(VoxelVolume volume, VoxelPos chunkKey)
    {
        MeshChunk(volume, chunkKey);
        return Finish();
    }

    /// <summary>
    /// Meshes one chunk and hands each part to <paramref name="take"/> straight from the mesher's own buffers,
    /// which the next build overwrites: a caller that uploads them at once copies nothing and keeps nothing
    /// for the collector. Returns the number of parts.
    /// </summary>
    public int BuildChunk(VoxelVolume volume, VoxelPos chunkKey, PartSink take)
    {
        MeshChunk(volume, chunkKey);
        int parts = 0;
        foreach (var batch in builders.Keys.Order()) parts += builders[batch].Flush(take);
        return parts;
    }

    /// <summary>Receives one part of a chunk's mesh; the spans are valid only during the call.</summary>
    public delegate void PartSink(in VoxelMeshSpans part);

    private void MeshChunk(VoxelVolume volume, VoxelPos chunkKey)
    {
        Begin();
        volume.CopyPadded(chunkKey, padded);
        var origin = new Vector3(chunkKey.X << VoxelVolume.ChunkShift, chunkKey.Y << VoxelVolume.ChunkShift, chunkKey.Z << VoxelVolume.ChunkShift);
        MeshPadded(origin);
    }

    /// <summary>Meshes all chunks of a volume into one list of parts (merged per batch).</summary>
    public List<VoxelMeshPart> BuildAll(VoxelVolume volume)
    {
        Begin();
        foreach (var key in volume.ChunkKeys.ToList())
        {
            volume.CopyPadded(key, padded);
            MeshPadded(new Vector3(key.X << VoxelVolume.ChunkShift, key.Y << VoxelVolume.ChunkShift, key.Z << VoxelVolume.ChunkShift));
        }
        return Finish();
    }

    /// <summary>Meshes a loose set of cubes (later cubes in the same cell replace earlier ones).</summary>
    public static List<VoxelMeshPart> Build(IEnumerable<VoxelCube> cubes, VoxelMeshOptions? options = null)
    {
        var volume = new VoxelVolume();
        foreach (var c in cubes) volume.Set(c);
        return new VoxelMesher(options).BuildAll(volume);
    }

    /// <summary>One isolated cell shape centred on the origin, with the given material index.</summary>
    public static VoxelMeshPart Single(VoxelShape shape, VoxelMeshOptions? options = null, int material = 0)
    {
        var parts = Build([new VoxelCube(default, material, shape)], options);
        return parts[0];
    }

    private void Begin()
    {
        foreach (var b in builders.Values) b.Reset();
        byMaterial.Clear();
        var light = Options.Light;
        for (int f = 0; f < 6; f++)
        {
            float s = Options.BakeLighting ? light.Shade(Faces[f].Normal) : 1f;
            faceShade[f] = (byte)MathF.Round(s * 255f);
        }
    }

    private List<VoxelMeshPart> Finish()
    {
        var parts = new List<VoxelMeshPart>();
        foreach (var batch in builders.Keys.Order()) builders[batch].Flush(parts);
        return parts;
    }

    private PartBuilder Builder(in VoxelSurface surface)
    {
        if (!builders.TryGetValue(surface.Batch, out var b))
        {
            b = new PartBuilder(surface.Batch);
            builders.Add(surface.Batch, b);
        }
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MeshPadded(Vector3 origin)
    {
        const int strideY = Pad, strideZ = Pad * Pad;
        for (int z = 1; z <= VoxelVolume.ChunkSize; z++)
        for (int y = 1; y <= VoxelVolume.ChunkSize; y++)
        for (int x = 1; x <= VoxelVolume.ChunkSize; x++)
        {
            int i = x + y * strideY + z * strideZ;
            int raw = padded[i];
            if (raw == 0) continue;
            var center = origin + new Vector3(x - 1, y - 1, z - 1);
            int material = VoxelVolume.MaterialOf(raw);
            if (!byMaterial.TryGetValue(material, out var target))
            {
                var surface = Options.Surfaces?.Invoke(material) ?? VoxelSurface.Whole(material);
                target = (surface, Builder(surface));
                byMaterial.Add(material, target);
            }
            if (VoxelVolume.ShapeOf(raw) == VoxelShape.Cube) EmitCube(target.Builder, target.Surface, i, center);
            else EmitBoxes(target.Builder, target.Surface, i, center, VoxelShapes.BoxesOf(VoxelVolume.ShapeOf(raw)));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EmitCube(PartBuilder builder, in VoxelSurface surface, int i, Vector3 center)
    {
        for (int f = 0; f < 6; f++)
        {
            var face = Faces[f];
            int n = i + Offset(face.Normal);
            if (IsFullCube(padded[n])) continue;
            int du = Offset(face.U), dv = Offset(face.V);
            for (int c = 0; c < 4; c++)
            {
                if (!Options.AmbientOcclusion)
                {
                    occlusion[c] = 1f;
                    continue;
                }
                var (su, sv) = Corners[c];
                int side1 = IsFullCube(padded[n + su * du]) ? 1 : 0;
                int side2 = IsFullCube(padded[n + sv * dv]) ? 1 : 0;
                int corner = IsFullCube(padded[n + su * du + sv * dv]) ? 1 : 0;
                int free = side1 == 1 && side2 == 1 ? 0 : 3 - side1 - side2 - corner;
                occlusion[c] = Options.OcclusionLevels[free];
            }
            // Split the quad along the diagonal whose corners are darker together, so occlusion
            // shades smoothly instead of showing a bright crease.
            bool flip = occlusion[0] + occlusion[2] > occlusion[1] + occlusion[3];
            builder.AddQuad(face, surface, center, Vector3.Zero, Vector3.One * 0.5f, faceShade[f], occlusion, flip);
        }
    }

    /// <summary>
    /// A cell shape made of boxes (a post with rails, say). A box face that lies on the cell's border
    /// is hidden by any neighbour on that side; other faces are always drawn, unshaded by occlusion.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EmitBoxes(PartBuilder builder, in VoxelSurface surface, int i, Vector3 cell, IReadOnlyList<E.MeshBox> boxes)
    {
        occlusion.AsSpan().Fill(1f);
        foreach (var box in boxes)
        {
            for (int f = 0; f < 6; f++)
            {
                var face = Faces[f];
                float reach = Vector3.Dot(box.Center, face.Normal) + Vector3.Dot(box.HalfSize, Vector3.Abs(face.Normal));
                bool onBorder = MathF.Abs(reach - 0.5f) < 1e-4f;
                if (onBorder && padded[i + Offset(face.Normal)] != 0) continue;
                builder.AddQuad(face, surface, cell, box.Center, box.HalfSize, faceShade[f], occlusion, false);
            }
        }
    }

    private static bool IsFullCube(int raw) => raw != 0 && VoxelVolume.ShapeOf(raw) == VoxelShape.Cube;

    private static int Offset(Vector3 d) => (int)d.X + (int)d.Y * Pad + (int)d.Z * Pad * Pad;

    /// <summary>A face direction: outward normal and the in-plane axes, with U × V = Normal.</summary>
    private readonly record struct Face(Vector3 Normal, Vector3 U, Vector3 V);

    private sealed class PartBuilder(int batch)
    {
        private float[] positions = new float[3 * 256];
        private float[] normals = new float[3 * 256];
        private float[] texCoords = new float[2 * 256];
        private byte[] colors = new byte[4 * 256];
        private ushort[] indices = new ushort[6 * 64];
        private int vertexCount;
        private int indexCount;
        private readonly List<VoxelMeshPart> full = [];

        public void Reset()
        {
            vertexCount = 0;
            indexCount = 0;
            full.Clear();
        }

        /// <summary>The parts sealed so far, then the open one, straight from the buffers; returns how many.</summary>
        public int Flush(PartSink take)
        {
            foreach (var part in full)
                take(new VoxelMeshSpans(batch, part.Positions, part.Normals, part.TexCoords, part.Colors, part.Indices));
            int count = full.Count;
            full.Clear();
            if (vertexCount == 0) return count;
            take(new VoxelMeshSpans(batch, positions.AsSpan(0, 3 * vertexCount), normals.AsSpan(0, 3 * vertexCount),
                texCoords.AsSpan(0, 2 * vertexCount), colors.AsSpan(0, 4 * vertexCount), indices.AsSpan(0, indexCount)));
            vertexCount = 0;
            indexCount = 0;
            return count + 1;
        }

        /// <summary>
        /// Adds one quad of a box with half extents <paramref name="half"/>, centred <paramref name="offset"/>
        /// from the centre of the cell at <paramref name="cell"/>. The texture is projected onto the cell's
        /// face, so a thin part shows the matching strip of it and its pixels keep the cube's size.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void AddQuad(Face face, in VoxelSurface s, Vector3 cell, Vector3 offset, Vector3 half, byte shade, float[] occlusion, bool flip)
        {
            var center = cell + offset;
            if (vertexCount + 4 > MaxVerticesPerPart) Seal();
            Grow();
            var n = face.Normal;
            var u = face.U * Vector3.Dot(Vector3.Abs(face.U), half);
            var v = face.V * Vector3.Dot(Vector3.Abs(face.V), half);
            var faceCenter = center + n * Vector3.Dot(Vector3.Abs(n), half);
            for (int c = 0; c < 4; c++)
            {
                var (su, sv) = Corners[c];
                var p = faceCenter + u * su + v * sv;
                int k = vertexCount + c;
                positions[3 * k] = p.X;
                positions[3 * k + 1] = p.Y;
                positions[3 * k + 2] = p.Z;
                normals[3 * k] = n.X;
                normals[3 * k + 1] = n.Y;
                normals[3 * k + 2] = n.Z;
                var local = p - cell;
                // The game's cameras see the world left-handed (+x to the right looking along +z),
                // so u runs against the face's U axis for textures to read the right way round.
                float tu = Math.Clamp(0.5f - Vector3.Dot(local, face.U), 0f, 1f);
                float tv = Math.Clamp(0.5f - Vector3.Dot(local, face.V), 0f, 1f);
                texCoords[2 * k] = s.U0 + (s.U1 - s.U0) * tu;
                texCoords[2 * k + 1] = s.V0 + (s.V1 - s.V0) * tv;
                float b = shade * occlusion[c] / 255f;
                colors[4 * k] = (byte)MathF.Round(s.R * b);
                colors[4 * k + 1] = (byte)MathF.Round(s.G * b);
                colors[4 * k + 2] = (byte)MathF.Round(s.B * b);
                colors[4 * k + 3] = 255;
            }
            int i0 = vertexCount;
            if (!flip)
            {
                Put(i0, i0 + 1, i0 + 2);
                Put(i0, i0 + 2, i0 + 3);
            }
            else
            {
                Put(i0 + 1, i0 + 2, i0 + 3);
                Put(i0 + 1, i0 + 3, i0);
            }
            vertexCount += 4;
        }

        public void Flush(List<VoxelMeshPart> output)
        {
            Seal();
            output.AddRange(full);
            full.Clear();
        }

        private void Put(int a, int b, int c)
        {
            indices[indexCount++] = (ushort)a;
            indices[indexCount++] = (ushort)b;
            indices[indexCount++] = (ushort)c;
        }

        private void Seal()
        {
            if (vertexCount == 0) return;
            full.Add(new VoxelMeshPart(batch,
                positions.AsSpan(0, 3 * vertexCount).ToArray(),
                normals.AsSpan(0, 3 * vertexCount).ToArray(),
                texCoords.AsSpan(0, 2 * vertexCount).ToArray(),
                colors.AsSpan(0, 4 * vertexCount).ToArray(),
                indices.AsSpan(0, indexCount).ToArray()));
            vertexCount = 0;
            indexCount = 0;
        }

        private void Grow()
        {
            if (3 * (vertexCount + 4) <= positions.Length && indexCount + 6 <= indices.Length) return;
            int vCap = Math.Max(positions.Length / 3 * 2, vertexCount + 4);
            Array.Resize(ref positions, 3 * vCap);
            Array.Resize(ref normals, 3 * vCap);
            Array.Resize(ref texCoords, 2 * vCap);
            Array.Resize(ref colors, 4 * vCap);
            Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + 6));
        }
    }
}
