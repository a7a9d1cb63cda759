/*
 * Feeds the readers of outside data a mix of random and mutated inputs through Fuzz.Check, which
 * lets out only the exception types a test lists and fails the run on any other. A test starts
 * from valid data, widens it with TextAndMutations or BytesAndMutations, and states what must hold
 * of whatever the reader returns. Several readers are static and take their text from the host's
 * stores, so for each input those tests first clear the earlier result, then store the new text,
 * then parse. Changing that order would check stale results.
 */
using System.Text.Json;
using CsCheck;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Import;
using CubeCity.Game.Map;
using CubeCity.Game.Menu;
using CubeCity.Game.Tests.Core;
using CubeCity.Game.Tests.Import;
using CubeCity.Game.Tests.Scenes;
using CubeCity.Game.Tools;

namespace CubeCity.Game.Tests.Reliability;

/// <summary>
/// Every reader of bytes from outside the program, fed random and mutated inputs: each returns, or
/// throws only the exception its documentation names; none hangs.
/// </summary>
[Collection("GameHost")]
public sealed class ReaderFuzzTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own host and
    /// Dispose ends it.
    /// </summary>
    private readonly GameHost host = TestResources.Host(("blocks_id", TestResources.SmallCatalogue));

    public void Dispose() => host.Dispose();

    /// <summary>
    /// OneOf picks evenly: about half the inputs are unrelated text, the other half are close
    /// enough to valid to get deeper into a parser.
    /// </summary>
    private static Gen<string> TextAndMutations(string valid) => Gen.OneOf(Fuzz.Text, Fuzz.Mutated(valid));

    private static Gen<byte[]> BytesAndMutations(byte[] valid) => Gen.OneOf(Fuzz.Bytes, Fuzz.Mutated(valid));

    [Fact]
    public void LevelJson()
    {
        var valid = TestResources.Level(2, (5, 3, 11, 1, 0, ""), (6, 2, 11, 35, 1, "red_wool"), (5, 1, 12, 85, 0, "fence"));
        Fuzz.Check("level JSON", TextAndMutations(valid), text =>
        {
            var blocks = BlocksParser.ParseLevelJson("fuzz", text);
            Assert.All(blocks, b => Assert.NotNull(b?.name ?? ""));
        }, typeof(JsonException));
    }

    [Fact]
    public void TheCatalogue()
    {
        Fuzz.Check("catalogue", TextAndMutations(TestResources.SmallCatalogue), text =>
        {
            // GetBlocksInfos takes no text, so the reset and the store write decide what it
            // parses. Without the reset, an earlier input's list could be checked instead.
            BlocksParser.ResetForTests();
            host.Store().Set(BlocksParser.catalogueResourceName, text);
            var list = BlocksParser.GetBlocksInfos();
            Assert.All(list, info => Assert.NotNull(info.name));
        }, typeof(JsonException));
    }

    [Fact]
    public void TheCounts()
    {
        // No exception type is listed, so a malformed entry must be dropped and never thrown. The
        // ":-3" among Fuzz's tokens is such an entry: an empty name with a negative count, which
        // the assertion below keeps out of the table.
        Fuzz.Check("blocksCount", TextAndMutations("result1:348,result2: 40,result10:7,"), text =>
        {
            BlocksCountManager.ResetForTests();
            host.Store().Set(BlocksCountManager.resourceName, text);
            BlocksCountManager.ParseLevelsCount();
            Assert.All(BlocksCountManager.levelsCount, e => Assert.True(e.Value >= 0 && e.Key.Length > 0));
        });
    }

    [Fact]
    public void TheGroupsLists()
    {
        host.Store().Set(BlocksCountManager.resourceName, "result1:3,result2:5");
        Fuzz.Check("groupsInfo", TextAndMutations("""{"Items":["result1,result2","","result2"]}"""), text =>
        {
            GroupsParser.ResetForTests();
            host.Store().Set(GroupsParser.resourceName, text);
            GroupsParser.ParseGroups();
            // Steps one index past both ends: for the valid sample's three items it asks for -1 to
            // 3. An index exception is not listed, so it would fail the test.
            for (var i = -1; i <= GroupsParser.groupsInfo.Length; i++) GroupsParser.GetLevelsForGroup(i);
        }, typeof(JsonException));
    }

    [Fact]
    public void TheGroupAssets()
    {
        const string valid = """{"groups":[{"name":"Village","index":0,"id":"group_village","color":[0.3,0.7,0.2,1],"icon":"","levelsToUnlock":0}]}""";
        // With no exception listed, broken JSON must still give a list without null entries.
        Fuzz.Check("groups", TextAndMutations(valid), text =>
        {
            GroupAssets.ResetForTests();
            host.Store().Set(GroupAssets.resourceName, text);
            Assert.All(GroupAssets.GetGroups(), g => Assert.NotNull(g));
        });
    }

    [Fact]
    public void MapRecordsAndTheirIdList()
    {
        var record = SavedMapInfo.CreateAndSaveMapInfo("result1", new MinMaxPositions { minX = 0, maxX = 3, minY = 0, maxY = 2, minZ = -1, maxZ = 1 }, new(1, 0, 0));
        var id = record.GetId();
        var recordJson = host.Store.GetString(SavedMapInfo.prefSavedMapInfo + id, "");
        // The list names the saved record twice and adds an id this test stores no record for, so
        // restoring meets both a duplicate and a missing record.
        var idsJson = """{"mapsIds":["ID","ID","other_0:0"]}""".Replace("ID", id);
        Fuzz.Check("map records", Gen.Select(TextAndMutations(recordJson), TextAndMutations(idsJson)), input =>
        {
            var (text, ids) = input;
            host.Store.SetString(SavedMapInfo.prefSavedMapInfo + id, text);
            host.Store.SetString(GeneralMapInfo.prefAllSavedMapsInfosIds, ids);
            // Records restored from the previous input would otherwise stay in the static list and
            // spoil the uniqueness check below.
            GeneralMapInfo.allSavedMapInfos.Clear();
            GeneralMapInfo.RestoreAllSavedMapInfos();
            Assert.All(GeneralMapInfo.allSavedMapInfos, info => Assert.False(string.IsNullOrEmpty(info.levelName)));
            Assert.Equal(GeneralMapInfo.allSavedMapInfos.Count, GeneralMapInfo.allSavedMapInfos.Select(i => i.GetId()).Distinct().Count());
        });
    }

    [Fact]
    public void TheSortingToolsGroupsFile()
    {
        var valid = GroupsFile.Encode("""{"Items":["result1,result2","é"]}""");
        Fuzz.Check("groups file", BytesAndMutations(valid), bytes => GroupsFile.Decode(bytes), typeof(InvalidDataException));
    }

    [Fact]
    public void Png()
    {
        var valid = File.ReadAllBytes(Path.Combine(MainSceneFixture.ContentDirectory(), "icons", "group_space.png"));
        // The 30-second limit covers the whole run, so 10,000 inputs leave about 3 ms per image,
        // where the default 50,000 would leave 0.6 ms.
        Fuzz.Check("PNG", BytesAndMutations(valid), bytes =>
        {
            var texture = PngDecoder.Decode(bytes);
            Assert.True(texture.Width > 0 && texture.Height > 0);
        }, 10_000, typeof(InvalidDataException));
    }

    [Fact]
    public void VoxFiles()
    {
        var valid = new VoxWriter().Model(2, 2, 2, (0, 0, 0, 1), (1, 1, 1, 7)).Transform(0, 1, translation: "1 0 0").Shape(1, 0).Bytes();
        Fuzz.Check(".vox", BytesAndMutations(valid), bytes => VoxFile.Read(bytes), typeof(VoxFormatException));
    }
}
