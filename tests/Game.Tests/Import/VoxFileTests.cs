/*
 * Exercises the .vox reader with files built in memory by VoxWriter, from chunks up to the voxels
 * in game coordinates. VoxFile.Read parses and validates the bytes, and WorldVoxels then resolves
 * palette colours, walks the scene graph and swaps the editor's up axis into the game's. The first
 * tests pin exact output for well-formed input. The later ones require that bad input ends in
 * VoxFormatException and in no other exception type, because that is the one failure callers are
 * meant to handle.
 */
using CubeCity.Game.Import;

namespace CubeCity.Game.Tests.Import;

public sealed class VoxFileTests
{
    /// <summary>
    /// Red sits in the lowest byte and alpha in the highest, so Rgba(1, 254, 7) is 0xFF07FE01.
    /// </summary>
    private static uint Rgba(byte r, byte g, byte b, byte a = 255) => (uint)(r | g << 8 | b << 16 | a << 24);

    [Fact]
    public void One_model_with_a_palette_reads_in_the_games_axes_with_its_colours()
    {
        // An L in the editor: two voxels along x, one up its z axis, one along y; colour index 255 uses the last entry read.
        var bytes = new VoxWriter()
            .Model(3, 2, 4, (0, 0, 0, 1), (2, 0, 0, 2), (0, 0, 3, 255), (0, 1, 0, 2), (1, 1, 1, 0))
            .Palette(i => Rgba((byte)i, (byte)(255 - i), 7))
            .Bytes();

        // Each palette entry differs from its neighbours, so a shift by one would show: index 1
        // must give (1, 254, 7) and index 255 must give (255, 0, 7).
        var file = VoxFile.Read(bytes);

        Assert.True(file.HasPalette);
        Assert.False(file.HasSceneGraph);
        Assert.Single(file.Models);
        // The model keeps the entry with colour index 0, so it counts five, while WorldVoxels
        // leaves that entry out and returns four.
        Assert.Equal(5, file.Models[0].Count);
        var voxels = file.WorldVoxels();
        // Colour index 0 is never a voxel; the editor's (x, y, z) is the game's (x, z, y).
        Assert.Equal(
            [new Voxel(0, 0, 0, Rgba(1, 254, 7)), new Voxel(2, 0, 0, Rgba(2, 253, 7)), new Voxel(0, 3, 0, Rgba(255, 0, 7)), new Voxel(0, 0, 1, Rgba(2, 253, 7))],
            voxels);
    }

    [Fact]
    public void A_file_without_a_palette_takes_the_default_colours()
    {
        // Indices 1 and 255 are the two ends of the usable range, so both ends of the default
        // palette are checked.
        var file = VoxFile.Read(new VoxWriter().Model(1, 1, 1, (0, 0, 0, 1)).Model(1, 1, 1, (0, 0, 0, 255)).Bytes());

        Assert.False(file.HasPalette);
        var voxels = file.WorldVoxels();
        Assert.Equal(0xFFFFFFFFu, voxels[0].Rgba);
        Assert.Equal(0xFF111111u, voxels[1].Rgba);
        // Two models without a scene graph stand side by side with an empty column between them.
        Assert.Equal((0, 2), (voxels[0].X, voxels[1].X));
    }

    /// <summary>
    /// Bits 0-1 give the column of the first row's entry, bits 2-3 that of the second, and the
    /// third row takes the column left over. Bits 4 to 6 make rows one to three negative. For
    /// example 17 is binary 0010001: the first row uses column 1 and is negative, the second uses
    /// column 0, the third column 2.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 1, 0, 0, 0, 1, 0, 0, 0, 1 })]   // rows take columns 0, 1, 2: identity
    [InlineData(17, new[] { 0, -1, 0, 1, 0, 0, 0, 0, 1 })]  // a quarter turn about the up axis
    [InlineData(116, new[] { -1, 0, 0, 0, -1, 0, 0, 0, -1 })] // every sign negative
    [InlineData(9, new[] { 0, 1, 0, 0, 0, 1, 1, 0, 0 })]    // a cyclic permutation
    public void Rotation_bytes_decode_to_signed_permutations(byte packed, int[] matrix) =>
        Assert.Equal(matrix, VoxFile.DecodeRotation(packed));

    /// <summary>
    /// A width of 3 makes the centring offset 1. Model 1's voxel lies off its centre, so the turn
    /// moves it, and it is turned before the 10 along x and the root's 5 are added. The hidden
    /// branch reuses model 0, so ignoring the flag would yield a third voxel.
    /// </summary>
    [Fact]
    public void Models_in_a_scene_graph_are_centred_turned_and_moved_by_every_transform_on_their_path()
    {
        // Root 0 → group 1 → (transform 2 → shape 3 of model 0) and (transform 4, 10 along x and turned → shape 5 of model 1),
        // and a hidden transform 6 → shape 7 whose voxels must not appear.
        var bytes = new VoxWriter()
            .Model(3, 1, 1, (0, 0, 0, 1))
            .Model(3, 1, 1, (2, 0, 0, 2))
            .Transform(0, 1, translation: "0 0 5")
            .Group(1, 2, 4, 6)
            .Transform(2, 3)
            .Shape(3, 0)
            .Transform(4, 5, rotation: "17", translation: "10 0 0")
            .Shape(5, 1)
            .Transform(6, 7, hidden: true)
            .Shape(7, 0)
            .Bytes();

        var voxels = VoxFile.Read(bytes).WorldVoxels();

        // Model 0: (0,0,0) centred to (-1,0,0), raised 5 along the editor's z → game (-1, 5, 0).
        // Model 1: (2,0,0) centred to (1,0,0), turned to (0,1,0), moved to (10,1,5) → game (10, 5, 1).
        Assert.Equal([(-1, 5, 0), (10, 5, 1)], voxels.Select(v => (v.X, v.Y, v.Z)));
    }

    [Fact]
    public void Cycles_and_missing_nodes_in_a_scene_graph_end_the_walk()
    {
        // The group lists its own parent 0, itself, the good child 2 and an id 99 that no node
        // has. Only the path through 2 reaches a shape.
        var bytes = new VoxWriter()
            .Model(1, 1, 1, (0, 0, 0, 1))
            .Transform(0, 1)
            .Group(1, 0, 1, 2, 99)
            .Transform(2, 3)
            .Shape(3, 0)
            .Bytes();

        // Exactly one voxel means the cycle neither repeats the model nor makes the reader refuse
        // the file.
        Assert.Single(VoxFile.Read(bytes).WorldVoxels());
    }

    /// <summary>
    /// Each row holds a label for the failure output, the bytes and a fragment of the expected
    /// message. The fragment also pins which check fires first: the 256³ file carries no voxel data
    /// at all, yet must be refused for its size and not for its count. Rotation 15 is bad because
    /// both of its rows name column 3, which does not exist.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "not a vox file", "PNG!...."u8.ToArray(), "not a .vox file" },
        { "no MAIN", [.. "VOX "u8, .. VoxWriter.Ints(150), .. VoxWriter.Chunk("SIZE", VoxWriter.Ints(1, 1, 1))], "not MAIN" },
        { "no model", new VoxWriter().Raw(VoxWriter.Chunk("NOTE", [1, 2, 3])).Bytes(), "no model" },
        { "voxels before their size", new VoxWriter().Raw(VoxWriter.Chunk("XYZI", VoxWriter.Ints(0))).Bytes(), "no SIZE" },
        { "a voxel outside its size", new VoxWriter().Model(2, 2, 2, (0, 2, 0, 1)).Bytes(), "outside its size" },
        { "a size of zero", new VoxWriter().Model(0, 1, 1).Bytes(), "has the size 0×1×1" },
        { "a full 256³ model", new VoxWriter().Raw(VoxWriter.Chunk("SIZE", VoxWriter.Ints(256, 256, 256))).Raw(VoxWriter.Chunk("XYZI", VoxWriter.Ints(256 * 256 * 256))).Bytes(), "cannot be imported" },
        { "more voxels than bytes", new VoxWriter().Raw(VoxWriter.Chunk("SIZE", VoxWriter.Ints(4, 4, 4))).Raw(VoxWriter.Chunk("XYZI", VoxWriter.Ints(3, 0))).Bytes(), "more than its chunk holds" },
        { "a chunk longer than the file", [.. new VoxWriter().Model(1, 1, 1, (0, 0, 0, 1)).Bytes().SkipLast(1)], "more than its container holds" },
        { "a short palette", new VoxWriter().Model(1, 1, 1, (0, 0, 0, 1)).Raw(VoxWriter.Chunk("RGBA", new byte[100])).Bytes(), "palette chunk is too short" },
        { "a bad rotation", new VoxWriter().Model(1, 1, 1, (0, 0, 0, 1)).Transform(0, 1, rotation: "15").Bytes(), "is not a rotation" },
        { "two nodes of one id", new VoxWriter().Model(1, 1, 1, (0, 0, 0, 1)).Group(1).Group(1).Bytes(), "two scene nodes" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_is_refused_with_a_clear_message(string what, byte[] bytes, string message)
    {
        var e = Assert.Throws<VoxFormatException>(() => VoxFile.Read(bytes));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), what + ": " + e.Message);
    }

    [Fact]
    public void An_unknown_chunk_is_skipped()
    {
        // The unknown chunk has content and a nested child, and it stands before the model, so the
        // reader must step over both parts to find the voxel.
        var bytes = new VoxWriter().Raw(VoxWriter.Chunk("ZZZZ", [9, 9, 9], VoxWriter.Chunk("YYYY", [1]))).Model(1, 1, 1, (0, 0, 0, 1)).Bytes();
        Assert.Single(VoxFile.Read(bytes).WorldVoxels());
    }

    [Fact]
    public void Cut_or_mutated_files_are_refused_or_read_never_anything_else()
    {
        var good = new VoxWriter()
            .Model(4, 4, 4, (0, 0, 0, 1), (3, 3, 3, 2), (1, 2, 3, 3))
            .Palette(i => (uint)i * 0x01010101u)
            .Transform(0, 1, rotation: "17", translation: "1 2 3")
            .Group(1, 2)
            .Transform(2, 3)
            .Shape(3, 0)
            .Bytes();
        // Each proper prefix is tried, from no bytes at all to one byte short, and none may pass
        // as a smaller valid file.
        for (var cut = 0; cut < good.Length; cut++)
            Assert.Throws<VoxFormatException>(() => VoxFile.Read(good.AsSpan(0, cut)).WorldVoxels());

        // The fixed seed repeats the same mutations on each run, so a failing round can be
        // reproduced.
        var random = new Random(20261224);
        for (var round = 0; round < 3000; round++)
        {
            // Each round damages a fresh copy; otherwise the changes would pile up and later
            // rounds would hardly get past the first checks.
            var bytes = (byte[])good.Clone();
            for (var n = random.Next(1, 6); n > 0; n--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            try
            {
                // Both a normal result and VoxFormatException are accepted, as a changed byte may
                // still leave a valid file. Another exception type escapes the catch and fails the
                // test.
                VoxFile.Read(bytes).WorldVoxels();
            }
            catch (VoxFormatException)
            {
            }
        }
    }
}
