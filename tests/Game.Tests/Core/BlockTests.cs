/*
 * The Block record is checked on its own, without a host: its ordering, its text form and its JSON
 * mapping. Ordering looks at the height y alone, and the catalogue entry in blockInfo stays out of
 * JSON in both directions.
 */
using CubeCity.Engine.Json;
using CubeCity.Game.Core;

namespace CubeCity.Game.Tests.Core;

public sealed class BlockTests
{
    /// <summary>
    /// The x and z values differ on purpose and must not matter. NaN follows float.CompareTo: it
    /// sorts below every number and equals itself, so sorting keeps a consistent order.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, -1)]
    [InlineData(2f, 2f, 0)]
    [InlineData(3f, 2f, 1)]
    [InlineData(float.NaN, -1000f, -1)]
    [InlineData(-1000f, float.NaN, 1)]
    [InlineData(float.NaN, float.NaN, 0)]
    public void BlocksCompareByHeightOnly(float y, float otherY, int expected)
    {
        var block = new Block { x = 100, y = y, z = -3 };
        var other = new Block { x = -7, y = otherY, z = 40 };
        Assert.Equal(expected, block.CompareTo(other));
    }

    [Fact]
    public void AnythingButABlockIsComparedAsAFloat()
    {
        var block = new Block { y = 2 };
        // These are the rules of float.CompareTo(object): null sorts first, a float compares with
        // y, and another type throws.
        Assert.Equal(1, block.CompareTo(null));
        Assert.Equal(-1, block.CompareTo(3f));
        Assert.Equal(0, block.CompareTo(2f));
        Assert.ThrowsAny<ArgumentException>(() => block.CompareTo("2"));
    }

    [Fact]
    public void ToStringWritesThePositionWithOneDecimalAndTheId()
    {
        Assert.Equal("(5.0, 2.0, 11.0), block_id: 3", new Block { x = 5, y = 2, z = 11, block_id = 3 }.ToString());
        // Decimals are rounded, not cut: 0.26 becomes 0.3 and 12.34 becomes 12.3.
        Assert.Equal("(-0.5, 0.3, 12.3), block_id: 35", new Block { x = -0.5f, y = 0.26f, z = 12.34f, block_id = 35 }.ToString());
    }

    [Fact]
    public void MissingKeysKeepTheInitialValuesAndTheCatalogueEntryIsNeverRead()
    {
        var collection = JsonMapper.FromJson<BlocksCollection>(
            """{"blocks":[{"x":9,"y":1,"z":15,"block_id":5,"unknown":7,"blockInfo":{"name":"stone","id":1,"data":0}},{}],"size":3}""");

        Assert.Equal(3, collection.size);
        var first = collection.blocks[0];
        // The nested name "stone" must not leak into the block's own name, which stays empty
        // because its key is missing.
        Assert.Equal((9f, 1f, 15f, 5, 0, "", false), (first.x, first.y, first.z, first.block_id, first.data, first.name, first.placed));
        Assert.Null(first.blockInfo);
        var empty = collection.blocks[1];
        Assert.Equal((0f, 0, ""), (empty.y, empty.block_id, empty.name));
    }

    [Fact]
    public void TheCatalogueEntryIsNotWritten()
    {
        var json = JsonMapper.ToJson(new Block { blockInfo = new BlockInfo { name = "stone" } });
        Assert.DoesNotContain("blockInfo", json);
        Assert.Contains("\"block_id\"", json);
    }
}
