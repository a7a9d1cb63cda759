using System.Numerics;
using CubeCity.Engine.Raylib.Rendering;

namespace CubeCity.Engine.Raylib.Tests.Rendering;

/// <summary>Chunks are drawn nearest first: the depth a chunk is sorted by, as its model turns and moves.</summary>
public class ChunkDrawOrderTests
{
    private static readonly VoxelPos[] Row = [new(-1, 0, 0), new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)];

    [Fact]
    public void Chunks_nearer_the_camera_come_first()
    {
        // The camera looks along +x: the chunk at the lowest x is nearest.
        var depths = Row.Select(k => VoxelChunkRenderer.ChunkDepth(k, Matrix4x4.Identity, Vector3.UnitX)).ToArray();

        Assert.Equal(depths.Order(), depths);
        Assert.Equal(-8.5f, depths[0], 3);
        Assert.Equal(7.5f, depths[1], 3);
    }

    [Fact]
    public void A_model_turned_half_round_is_drawn_the_other_way()
    {
        var turned = Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(100f, 0f, 0f);

        var depths = Row.Select(k => VoxelChunkRenderer.ChunkDepth(k, turned, Vector3.UnitX)).ToArray();

        Assert.Equal(depths.OrderDescending(), depths);
        Assert.Equal(100f - 7.5f, depths[1], 3);
    }
}
