using CubeCity.Engine.Raylib.Rendering;

namespace CubeCity.Engine.Raylib.Tests.Rendering;

public class VoxelVolumeTests
{
    [Theory]
    [InlineData(5, 5, 5, 1)] // inside a chunk: only its own chunk
    [InlineData(0, 5, 5, 2)] // on one face of the chunk: the neighbour across it too
    [InlineData(15, 15, 5, 4)] // on an edge
    [InlineData(16, 0, 31, 8)] // on a corner
    [InlineData(-1, 5, 5, 2)] // negative coordinates sit in chunk -1
    public void A_change_marks_its_chunk_and_the_neighbours_it_touches_dirty(int x, int y, int z, int dirtyChunks)
    {
        var volume = new VoxelVolume();
        volume.Set(new VoxelCube(new VoxelPos(40, 40, 40), 0));
        volume.TakeDirtyChunks();

        Assert.True(volume.Set(new VoxelCube(new VoxelPos(x, y, z), 1)));

        var dirty = volume.TakeDirtyChunks();
        Assert.Equal(dirtyChunks, dirty.Count);
        Assert.Contains(VoxelVolume.ChunkOf(new VoxelPos(x, y, z)), dirty);
        Assert.Equal(0, volume.DirtyChunkCount);
    }

    [Fact]
    public void Set_replace_and_remove_keep_count_and_contents()
    {
        var volume = new VoxelVolume();
        var p = new VoxelPos(-3, 7, 20);

        Assert.True(volume.Set(new VoxelCube(p, 4)));
        Assert.False(volume.Set(new VoxelCube(p, 4)));
        Assert.True(volume.Set(new VoxelCube(p, 9, TestShapes.Post)));
        Assert.Equal(1, volume.Count);
        Assert.True(volume.TryGet(p, out var cube));
        Assert.Equal(new VoxelCube(p, 9, TestShapes.Post), cube);
        Assert.Equal([cube], volume.CubesIn(VoxelVolume.ChunkOf(p)));

        volume.TakeDirtyChunks();
        Assert.True(volume.Remove(p));
        Assert.False(volume.Remove(p));
        Assert.Equal(0, volume.Count);
        Assert.False(volume.Contains(p));
        Assert.Empty(volume.ChunkKeys);
        // The emptied chunk is reported so its old mesh can be dropped.
        Assert.Contains(VoxelVolume.ChunkOf(p), volume.TakeDirtyChunks());
        Assert.Empty(new VoxelMesher().BuildChunk(volume, VoxelVolume.ChunkOf(p)));
    }

    [Fact]
    public void Chunks_emptied_or_cleared_in_one_volume_bring_no_cubes_into_another()
    {
        // Emptied chunks are kept for reuse: a chunk handed back with cubes left in it would show them in the next model.
        var first = new VoxelVolume();
        for (int x = 0; x < 16; x++) first.Set(new VoxelCube(new VoxelPos(x, 1, 2), 3));
        first.Set(new VoxelCube(new VoxelPos(40, 0, 0), 5));
        first.Remove(new VoxelPos(40, 0, 0));
        first.Clear();
        Assert.Equal(0, first.Count);
        Assert.Empty(first.CubesIn(default));

        var second = new VoxelVolume();
        second.Set(new VoxelCube(new VoxelPos(7, 7, 7), 1));
        second.Set(new VoxelCube(new VoxelPos(41, 0, 0), 2));
        Assert.Equal([new VoxelCube(new VoxelPos(7, 7, 7), 1)], second.CubesIn(default));
        Assert.Equal([new VoxelCube(new VoxelPos(41, 0, 0), 2)], second.CubesIn(VoxelVolume.ChunkOf(new VoxelPos(41, 0, 0))));
        Assert.Equal(1, second.CountIn(default));
    }

    [Fact]
    public void Material_indices_outside_the_packed_range_are_refused()
    {
        var volume = new VoxelVolume();
        Assert.Throws<ArgumentOutOfRangeException>(() => volume.Set(new VoxelCube(default, -1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => volume.Set(new VoxelCube(default, 1 << 24)));
        Assert.Equal(0, volume.Count);
    }
}
