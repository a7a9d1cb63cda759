using System.Numerics;
using CubeCity.Engine.Raylib.Rendering;

namespace CubeCity.Engine.Raylib.Tests.Rendering;

/// <summary>Which resting cubes the scene renderer may merge into a model's chunk meshes, and at which cell.</summary>
public class GridLandingTests
{
    [Theory]
    [InlineData(3f, 0f, -2f, 3, 0, -2, 0, 0, 0)]
    [InlineData(2.5f, 7.5f, 0f, 2, 7, 0, 32, 32, 0)] // a model centred on its parent: half a cube off
    [InlineData(-2.5f, 0f, -0.5f, -3, 0, -1, 32, 0, 32)]
    [InlineData(4.9996f, 1.0004f, 0f, 5, 1, 0, 0, 0, 0)] // a tween's rounding either side of a whole number
    [InlineData(0.25f, 0f, 0f, 0, 0, 0, 16, 0, 0)]
    public void Cubes_on_a_grid_land_in_the_cell_and_offset_that_give_back_their_position(
        float x, float y, float z, int cx, int cy, int cz, int ox, int oy, int oz)
    {
        var pos = new Vector3(x, y, z);

        Assert.True(SceneRenderer.OnGrid(pos, Quaternion.Identity, Vector3.One, out var cell, out var offset));

        Assert.Equal(new VoxelPos(cx, cy, cz), cell);
        Assert.Equal(new GridOffset(ox, oy, oz), offset);
        var back = new Vector3(cell.X, cell.Y, cell.Z) + offset.ToVector();
        Assert.True(Vector3.Distance(pos, back) < 2e-3f, $"{pos} came back as {back}");
    }

    [Fact]
    public void Cubes_of_one_centred_model_share_one_offset()
    {
        var center = new Vector3(0.5f, 7.5f, 0f);
        var offsets = new HashSet<GridOffset>();
        for (int i = -20; i <= 20; i++)
        {
            var normal = new Vector3(i, (i + 20) % 16, -i);
            Assert.True(SceneRenderer.OnGrid(normal - center, Quaternion.Identity, Vector3.One, out _, out var offset));
            offsets.Add(offset);
        }
        Assert.Single(offsets);
    }

    public static TheoryData<Vector3, Quaternion, Vector3> Off() => new()
    {
        { new Vector3(0.3f, 0f, 0f), Quaternion.Identity, Vector3.One }, // between grid steps: in flight
        { new Vector3(1f, 2f, 3f), Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f), Vector3.One }, // turned
        { new Vector3(1f, 2f, 3f), Quaternion.Identity, new Vector3(0.9f) }, // still shrinking
    };

    [Theory]
    [MemberData(nameof(Off))]
    public void Turned_scaled_or_off_grid_cubes_are_drawn_by_themselves(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        Assert.False(SceneRenderer.OnGrid(pos, rot, scale, out _, out _));
    }
}
