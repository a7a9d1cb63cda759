using System.Numerics;
using CubeCity.Engine.Raylib.Rendering;

namespace CubeCity.Engine.Raylib.Tests.Rendering;

public class VoxelMesherTests
{
    private static readonly VoxelMeshOptions Flat = new() { BakeLighting = false, AmbientOcclusion = false };

    private static VoxelCube Cube(int x, int y, int z, int material = 0) => new(new VoxelPos(x, y, z), material);

    private static VoxelCube Fence(int x, int y, int z) => new(new VoxelPos(x, y, z), 0, TestShapes.Post);

    private static int Quads(IEnumerable<VoxelMeshPart> parts) => parts.Sum(p => p.QuadCount);

    private static Vector3 Pos(VoxelMeshPart p, int i) => new(p.Positions[3 * i], p.Positions[3 * i + 1], p.Positions[3 * i + 2]);

    private static Vector3 Normal(VoxelMeshPart p, int i) => new(p.Normals[3 * i], p.Normals[3 * i + 1], p.Normals[3 * i + 2]);

    /// <summary>Each quad of the part as (normal, brightness of its four corners, centre).</summary>
    private static IEnumerable<(Vector3 Normal, byte[] Shade, Vector3 Center)> QuadsOf(VoxelMeshPart p)
    {
        for (int q = 0; q < p.QuadCount; q++)
        {
            var shade = Enumerable.Range(0, 4).Select(c => p.Colors[4 * (4 * q + c)]).ToArray();
            var center = (Pos(p, 4 * q) + Pos(p, 4 * q + 1) + Pos(p, 4 * q + 2) + Pos(p, 4 * q + 3)) / 4f;
            yield return (Normal(p, 4 * q), shade, center);
        }
    }

    [Theory]
    [InlineData(false, 1, 0.5f)]
    [InlineData(true, 3, TestShapes.PostHalfWidth)] // a post and two rails along x
    public void A_lone_shape_is_made_of_boxes_wound_counter_clockwise_from_outside(bool post, int boxes, float halfDepth)
    {
        var part = VoxelMesher.Single(post ? TestShapes.Post : VoxelShape.Cube, Flat);

        Assert.Equal(24 * boxes, part.VertexCount);
        Assert.Equal(12 * boxes, part.TriangleCount);
        for (int t = 0; t < part.TriangleCount; t++)
        {
            var a = Pos(part, part.Indices[3 * t]);
            var b = Pos(part, part.Indices[3 * t + 1]);
            var c = Pos(part, part.Indices[3 * t + 2]);
            var faceNormal = Vector3.Cross(b - a, c - a);
            var outward = Normal(part, part.Indices[3 * t]);
            Assert.True(Vector3.Dot(faceNormal, outward) > 0, $"triangle {t} winds clockwise seen from outside");
        }
        var min = Enumerable.Range(0, part.VertexCount).Select(i => Pos(part, i)).Aggregate(Vector3.Min);
        var max = Enumerable.Range(0, part.VertexCount).Select(i => Pos(part, i)).Aggregate(Vector3.Max);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -halfDepth), min);
        Assert.Equal(new Vector3(0.5f, 0.5f, halfDepth), max);
        // Texture coordinates stay inside the texture even on the thin parts.
        Assert.All(part.TexCoords, t => Assert.InRange(t, 0f, 1f));
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(0, 0, 1)]
    [InlineData(15, 0, 0)] // neighbours on either side of a chunk border
    public void Faces_between_two_cubes_are_culled_also_across_chunks(int x, int y, int z)
    {
        var first = x == 15 ? Cube(15, 0, 0) : Cube(0, 0, 0);
        var second = x == 15 ? Cube(16, 0, 0) : Cube(x, y, z);

        Assert.Equal(10, Quads(VoxelMesher.Build([first, second], Flat)));

        var volume = new VoxelVolume();
        volume.Set(first);
        volume.Set(second);
        var mesher = new VoxelMesher(Flat);
        Assert.Equal(10, volume.ChunkKeys.Sum(k => Quads(mesher.BuildChunk(volume, k))));
    }

    [Fact]
    public void Fences_hide_no_cube_face_and_lose_only_their_covered_ends()
    {
        // A fence between two cubes, with a cube on top and another fence below.
        var cubes = new[] { Cube(-1, 0, 0), Fence(0, 0, 0), Cube(1, 0, 0), Cube(0, 1, 0), Fence(0, -1, 0) };
        var parts = VoxelMesher.Build(cubes, Flat);

        // The cubes keep all 6 faces each. Upper fence: its post's 4 sides (the end under the cube and
        // the end on the other post are hidden) and its rails without the ends against the cubes.
        // Lower fence: post sides and open bottom, and whole rails (nothing beside it).
        Assert.Equal(18 + (4 + 2 * 4) + (5 + 2 * 6), Quads(parts));
    }

    [Fact]
    public void Baked_light_makes_top_brightest_bottom_darkest_and_the_two_side_directions_distinct()
    {
        var part = VoxelMesher.Single(VoxelShape.Cube, new VoxelMeshOptions { AmbientOcclusion = false });
        var shade = QuadsOf(part).ToDictionary(q => q.Normal, q => q.Shade[0]);

        byte top = shade[Vector3.UnitY], bottom = shade[-Vector3.UnitY], right = shade[Vector3.UnitX], front = shade[Vector3.UnitZ];
        Assert.True(top > right && top > front, "top is the brightest face");
        Assert.NotEqual(right, front);
        Assert.True(new[] { right, front, shade[-Vector3.UnitX], shade[-Vector3.UnitZ] }.All(s => s > bottom), "bottom is the darkest face");
        // Every face is lit evenly: all four corners of a lone cube's face agree.
        Assert.All(QuadsOf(part), q => Assert.All(q.Shade, s => Assert.Equal(q.Shade[0], s)));
    }

    [Fact]
    public void Corners_next_to_a_wall_are_darkened_and_open_corners_are_not()
    {
        // A floor cube at x=1 beside a column standing on the floor cube at x=0.
        var cubes = new[] { Cube(0, 0, 0), Cube(1, 0, 0), Cube(0, 1, 0) };
        var part = VoxelMesher.Build(cubes, new VoxelMeshOptions { BakeLighting = false }).Single();

        // The top face of the floor cube at x = 1: its corners at x = 0.5 touch the column.
        int quad = Enumerable.Range(0, part.QuadCount).Single(q => Normal(part, 4 * q) == Vector3.UnitY && Pos(part, 4 * q).Y < 1f && Pos(part, 4 * q).X > 0.4f);
        var corners = Enumerable.Range(4 * quad, 4).ToList();
        var nearWall = corners.Where(i => Pos(part, i).X < 1f).Select(i => part.Colors[4 * i]).ToList();
        var open = corners.Where(i => Pos(part, i).X > 1f).Select(i => part.Colors[4 * i]).ToList();

        Assert.Equal(2, nearWall.Count);
        Assert.All(nearWall, s => Assert.True(s < 255, "corner against the column is darkened"));
        Assert.All(open, s => Assert.Equal(255, s));
    }

    [Fact]
    public void Large_meshes_split_into_16_bit_parts_that_keep_every_face()
    {
        // Cubes two cells apart never touch: 6 faces each, 72,000 vertices in all.
        var cubes = new List<VoxelCube>();
        for (int x = 0; x < 30; x++)
        for (int y = 0; y < 10; y++)
        for (int z = 0; z < 10; z++)
            cubes.Add(Cube(2 * x, 2 * y, 2 * z));

        var parts = VoxelMesher.Build(cubes, Flat);

        Assert.True(parts.Count >= 2);
        Assert.Equal(6 * cubes.Count, Quads(parts));
        Assert.All(parts, p =>
        {
            Assert.True(p.VertexCount <= VoxelMesher.MaxVerticesPerPart);
            Assert.Equal(p.VertexCount * 2, p.TexCoords.Length);
            Assert.Equal(p.VertexCount * 4, p.Colors.Length);
            Assert.All(p.Indices, i => Assert.True(i < p.VertexCount));
        });
    }

    [Fact]
    public void Each_material_gets_its_own_parts_in_material_order()
    {
        var parts = VoxelMesher.Build([Cube(0, 0, 0, material: 7), Cube(1, 0, 0, material: 2), Cube(5, 0, 0, material: 7)], Flat);

        Assert.Equal([2, 7], parts.Select(p => p.Batch));
        Assert.Equal(5, parts[0].QuadCount); // its face towards the material-7 cube is hidden: culling ignores materials
        Assert.Equal(11, parts[1].QuadCount);
    }

    [Fact]
    public void Surfaces_merge_kinds_into_one_batch_with_their_own_tile_and_tint()
    {
        // Two kinds share an atlas batch: kind 0 on the left half, tinted red; kind 1 on the right half.
        var options = Flat with
        {
            Surfaces = m => m == 0 ? new VoxelSurface(3, 0f, 0f, 0.5f, 1f, 255, 0, 0) : new VoxelSurface(3, 0.5f, 0f, 1f, 1f),
        };
        var part = VoxelMesher.Build([Cube(0, 0, 0, material: 0), Cube(4, 0, 0, material: 1)], options).Single();

        Assert.Equal(3, part.Batch);
        for (int i = 0; i < part.VertexCount; i++)
        {
            bool first = Pos(part, i).X < 2f;
            float u = part.TexCoords[2 * i];
            Assert.InRange(u, first ? 0f : 0.5f, first ? 0.5f : 1f);
            Assert.Equal(first ? (byte)0 : (byte)255, part.Colors[4 * i + 1]);
            Assert.Equal(255, part.Colors[4 * i]);
        }
    }

    [Fact]
    public void Chunk_meshes_add_up_to_the_whole_model()
    {
        var rng = new Random(5);
        var cubes = Enumerable.Range(0, 4000).Select(_ => Cube(rng.Next(-20, 20), rng.Next(0, 20), rng.Next(-20, 20), rng.Next(3))).ToList();
        var volume = new VoxelVolume();
        foreach (var c in cubes) volume.Set(c);
        var mesher = new VoxelMesher(Flat);

        int whole = Quads(mesher.BuildAll(volume));
        int chunked = volume.ChunkKeys.ToList().Sum(k => Quads(mesher.BuildChunk(volume, k)));

        // Brute force: a face shows when the neighbouring cell is empty.
        var set = cubes.Select(c => c.Position).ToHashSet();
        VoxelPos[] dirs = [new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1)];
        int expected = set.Sum(p => dirs.Count(d => !set.Contains(p + d)));
        Assert.Equal(expected, whole);
        Assert.Equal(expected, chunked);
    }

    [Fact]
    public void A_chunk_handed_over_from_the_mesher_buffers_equals_the_parts_it_builds_as_arrays()
    {
        var rng = new Random(9);
        var volume = new VoxelVolume();
        for (int i = 0; i < 1500; i++) volume.Set(Cube(rng.Next(0, 16), rng.Next(0, 16), rng.Next(0, 16), rng.Next(3)));
        var key = new VoxelPos(0, 0, 0);
        var options = new VoxelMeshOptions { Surfaces = m => VoxelSurface.Whole(m % 2) };
        var expected = new VoxelMesher(options).BuildChunk(volume, key);
        var shared = new VoxelMesher(options);
        // An earlier, bigger chunk leaves its longer buffers behind: only the part's own length may be handed over.
        var big = new VoxelVolume();
        for (int x = 0; x < 16; x += 2) for (int y = 0; y < 16; y += 2) for (int z = 0; z < 16; z += 2) big.Set(Cube(x, y, z));
        shared.BuildChunk(big, key, (in VoxelMeshSpans _) => { });

        var got = new List<(int Batch, float[] Positions, float[] Normals, float[] Uv, byte[] Colors, ushort[] Indices)>();
        int count = shared.BuildChunk(volume, key, (in VoxelMeshSpans p) =>
            got.Add((p.Batch, p.Positions.ToArray(), p.Normals.ToArray(), p.TexCoords.ToArray(), p.Colors.ToArray(), p.Indices.ToArray())));

        Assert.Equal(expected.Count, count);
        Assert.Equal(expected.Select(p => (p.Batch, p.Positions, p.Normals, p.TexCoords, p.Colors, p.Indices)), got);
    }
}
