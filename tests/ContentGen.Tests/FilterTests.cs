/*
 * Runs Clean on lists of one to three blocks and checks which survive and which catalogue entry
 * each is paired with. Tables builds the two lookups Clean takes, by id and by name, and the tests
 * share one static pair of them. Grid places count from x 5 and z 11 in steps of size minus 1, so
 * the size a test passes decides whether neighbouring blocks fall together or stay apart.
 */
using static CubeCity.ContentGen.Check;

namespace CubeCity.ContentGen.Tests;

/// <summary>The content check's copy of the building filter, on small hand-made levels.</summary>
public class FilterTests
{
    private static (Dictionary<int, Entry> Ids, Dictionary<string, Entry> Names) Tables(params Entry[] entries)
    {
        var ids = new Dictionary<int, Entry>();
        var names = new Dictionary<string, Entry>();
        foreach (var e in entries)
        {
            // Entries that share an id overwrite each other and the last one stays: in Small, id
            // 35 finds black_wool, while all three wools can still be found by name.
            ids[e.id] = e;
            names[e.name] = e;
        }

        return (ids, names);
    }

    private static readonly (Dictionary<int, Entry> Ids, Dictionary<string, Entry> Names) Small = Tables(
        new Entry("stone", 1, 0),
        new Entry("torch", 50, 0),
        new Entry("white_wool", 35, 0),
        new Entry("red_wool", 35, 4),
        new Entry("black_wool", 35, 3));

    private static StoredBlockRecord B(float x, float y, float z, int id, string name = "", int data = 0) => new(x, y, z, id, data, name);

    [Fact]
    public void The_first_of_two_blocks_at_one_place_wins()
    {
        // With size 3, x 5 and x 6 both truncate to grid 0.
        var kept = Clean([B(5, 0, 11, 1), B(6, 0, 11, 35, "red_wool"), B(7, 0, 11, 1)], 3, Small.Ids, Small.Names);
        Assert.Equal(2, kept.Count);
        Assert.Equal("stone", kept[0].Info.name);
        Assert.Equal(7f, kept[1].Block.x);
    }

    [Theory]
    [InlineData(50, "")]
    [InlineData(1, "torch")]
    [InlineData(0, "torch")]
    public void Excluded_kinds_are_dropped_also_when_the_id_comes_from_the_name(int id, string name)
    {
        Assert.Empty(Clean([B(5, 0, 11, id, name)], 2, Small.Ids, Small.Names));
    }

    [Fact]
    public void A_name_replaces_a_wrong_id_and_an_unknown_name_drops_the_block()
    {
        // Size 2 makes the grid step 1, so the three blocks have places of their own and none is
        // lost as a duplicate. The second is dropped for its name although id 1 is known, the
        // third because it has no name and id 99 is not in the table.
        var kept = Clean([B(5, 0, 11, 0, "stone"), B(6, 0, 11, 1, "no_such_kind"), B(7, 0, 11, 99)], 2, Small.Ids, Small.Names);
        var only = Assert.Single(kept);
        Assert.Equal(1, only.Block.block_id);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Coloured_blocks_keep_an_entry_only_with_data_zero_or_the_last_entry_data(int data, bool kept)
    {
        // The id table holds only black_wool (the last entry of id 35, data 3).
        var result = Clean([B(5, 0, 11, 35, "red_wool", data)], 2, Small.Ids, Small.Names);
        // Data 4 is red_wool's own value, yet it fails: the comparison is with the entry found by
        // id 35, whose data is 3.
        Assert.Equal(kept, result.Count == 1);
        if (kept)
        {
            Assert.Equal("black_wool", result[0].Info.name);
            Assert.Equal("red_wool", result[0].Block.name);
        }
    }

    [Theory]
    [InlineData(9f, 15f, 3, "(2.0, 1.0, 2.0)")]
    [InlineData(4f, 11f, 3, "(0.0, 1.0, 0.0)")]
    [InlineData(-7f, -9f, 5, "(-3.0, 1.0, -5.0)")]
    public void Position_keys_truncate_toward_zero(float x, float z, int size, string key)
    {
        // With size 3, x 4 gives (4 - 5) / 2 = -0.5, which becomes 0 where rounding down would
        // give -1. With size 5, x -7 gives -12 / 4 = -3 and z -9 gives -20 / 4 = -5.
        Assert.Equal(key, PositionKey(B(x, 1, z, 1), size));
    }

    [Fact]
    public void Block_counts_allow_blanks_around_the_number_and_stop_at_a_bad_entry()
    {
        var errors = new List<string>();
        var counts = ParseBlocksCount("result1:12,result2: 40,result3", errors.Add);
        Assert.Equal(12, counts["result1"]);
        Assert.Equal(40, counts["result2"]);
        Assert.False(counts.ContainsKey("result3"));
        Assert.Single(errors);
    }
}
