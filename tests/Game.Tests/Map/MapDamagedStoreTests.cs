using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Storage;
using CubeCity.Game.Core;
using CubeCity.Game.Map;

namespace CubeCity.Game.Tests.Map;

/// <summary>
/// The map opened on a store whose records were damaged or written by an older game: what no placed level
/// can be is skipped with a warning, the good records stay, and the city's area and bonus count only them.
/// </summary>
[Collection("GameHost")]
public sealed class MapDamagedStoreTests : IDisposable
{
    private MapFixture? map;

    public void Dispose() => map?.Dispose();

    // A good record: result94 at (8, 6), its region x 1…16, z 1…12, 15 × 11 = 165 cells.
    private const string GoodId = "result94_8:6";
    private const string Good = """{"levelName":"result94","minMaxPos":{"minX":1,"maxX":16,"minY":0,"maxY":6,"minZ":1,"maxZ":12},"centerPos":{"x":8,"y":0.5,"z":6}}""";

    private static string Record(string region, string centre = """{"x":30,"y":0.5,"z":30}""") =>
        "{\"levelName\":\"result94\",\"minMaxPos\":" + region + ",\"centerPos\":" + centre + "}";

    private static MemoryStore Store(params (string Id, string Json)[] records)
    {
        var store = new MemoryStore();
        foreach (var (id, json) in records) store.SetString(SavedMapInfo.prefSavedMapInfo + id, json);
        store.SetString(GeneralMapInfo.prefAllSavedMapsInfosIds,
            "{\"mapsIds\":[" + string.Join(",", records.Select(r => "\"" + r.Id + "\"")) + "]}");
        return store;
    }

    private List<string> Warnings() =>
        [.. map!.Host.LogLines().Where(l => l.Level == LogLevel.Warning).Select(l => l.Message)];

    [Theory]
    // An older record without its region's bounds reads as the empty box (minima 10000, maxima -10000).
    [InlineData("""{}""", null)]
    [InlineData("""{"minX":40,"maxX":20,"minY":0,"maxY":3,"minZ":25,"maxZ":35}""", null)]
    [InlineData("""{"minX":25,"maxX":35,"minY":0,"maxY":3,"minZ":40,"maxZ":20}""", null)]
    [InlineData("""{"minX":25,"maxX":35,"minY":0,"maxY":-3,"minZ":25,"maxZ":35}""", null)]
    // A height no model has: its photo would be taken of a view a billion cells high.
    [InlineData("""{"minX":25,"maxX":35,"minY":0,"maxY":1000000000,"minZ":25,"maxZ":35}""", null)]
    // A centre outside its own region, far off or past the float range.
    [InlineData("""{"minX":25,"maxX":35,"minY":0,"maxY":3,"minZ":25,"maxZ":35}""", """{"x":90,"y":0.5,"z":30}""")]
    [InlineData("""{"minX":25,"maxX":35,"minY":0,"maxY":3,"minZ":25,"maxZ":35}""", """{"x":1e30,"y":0.5,"z":30}""")]
    [InlineData("""{"minX":25,"maxX":35,"minY":0,"maxY":3,"minZ":25,"maxZ":35}""", """{"x":30,"y":0.5,"z":1e39}""")]
    public void ARecordWithARegionNoLevelHasIsSkippedAndCountsNothing(string region, string? centre)
    {
        const string badId = "result94_30:30";
        map = MapFixture.Open(Store((GoodId, Good), (badId, centre == null ? Record(region) : Record(region, centre))));
        map.Advance(2.5);

        Assert.Equal([GoodId], GeneralMapInfo.allSavedMapInfos.Select(r => r.GetId()));
        Assert.Single(map.Places.levelsPlaces);
        Assert.Contains(Warnings(), m => m.Contains(badId, StringComparison.Ordinal));
        Assert.Equal(165, map.Places.citySpace);
        Assert.Equal((165, 0), (CityPrefs.GetCitySpace(), CityPrefs.GetCityBonus()));
    }

    [Fact]
    public void TheSameRecordStoredUnderTwoIdsIsPlacedOnce()
    {
        // A copy of the record under another key, and both keys in the list: the level would stand twice on one lot.
        map = MapFixture.Open(Store((GoodId, Good), ("result94_8:6 copy", Good)));
        map.Advance(2.5);

        Assert.Single(GeneralMapInfo.allSavedMapInfos);
        Assert.Single(map.Places.levelsPlaces);
        Assert.Equal(165, map.Places.citySpace);
        Assert.Contains(Warnings(), m => m.Contains("result94_8:6 copy", StringComparison.Ordinal));
        // The stored list is left as it was.
        Assert.Contains("result94_8:6 copy", map.Store.GetString(GeneralMapInfo.prefAllSavedMapsInfosIds), StringComparison.Ordinal);
    }

    [Fact]
    public void AHugeCitysAreaStopsAtTheLargestNumberInsteadOfTurningNegative()
    {
        map = MapFixture.Open();
        map.Advance(2.5);
        // Regions as wide as a record may be, far more of them than fit the area's range.
        const int span = 4096;
        for (var i = 0; i < 200; i++)
        {
            var x = i * 5000;
            var region = new MinMaxPositions { minX = x, maxX = x + span, minY = 0, maxY = 5, minZ = 0, maxZ = span };
            map.Places.SetupLevelPlace(SavedMapInfo.CreateAndSaveMapInfo("result94", region, new Vector3(x + span / 2, 0.5f, span / 2)));
        }

        Assert.Equal(int.MaxValue, map.Places.citySpace);
        Assert.Equal((int.MaxValue, int.MaxValue / 1000), (CityPrefs.GetCitySpace(), CityPrefs.GetCityBonus()));
    }

    [Theory]
    [InlineData("resultAVeryLongNameOfALevelThatIsNotThere")]
    [InlineData("result123456789012345")]
    public void ALabelKeepsALongLevelNameWithinItsCard(string level)
    {
        var id = level + "_8:6";
        map = MapFixture.Open(Store((id, Good.Replace("result94", level, StringComparison.Ordinal))));
        map.Advance(2.5);
        Assert.True(map.StepUntil(() => map.Labels() is [{ info.ActiveSelf: true }]));
        var label = map.Labels()[0];

        AssertFits(label.levelName);
        map.Touch.SetZoom(60);
        map.Host.Step();
        Assert.True(label.Compact);
        Assert.True(((Engine.UI.RectTransform)label.Transform).SizeDelta.X <= global::CubeCity.Game.Scenes.MapLabel.Size.X);
        AssertFits(label.number!);

        static void AssertFits(Engine.UI.Label text)
        {
            var layout = text.Layout();
            Assert.True(layout.Lines.Count == 1 && layout.Width <= text.RectTransform.Rect.Width + 0.01f,
                $"\"{text.Text}\" takes {layout.Lines.Count} lines {layout.Width} wide in {text.RectTransform.Rect.Width}");
        }
    }

    [Theory]
    // Cut off while it was written, an older shape (a bare array), the wrong type, a stray comma.
    [InlineData("{\"mapsIds\":[\"result94_8:6\",\"result94_-8:6\"")]
    [InlineData("""["result94_8:6","result94_-8:6"]""")]
    [InlineData("""{"mapsIds":{"0":"result94_8:6","1":"result94_-8:6"}}""")]
    [InlineData("""{"mapsIds":["result94_8:6",,"result94_-8:6"]}""")]
    public void ADamagedIdListKeepsTheRecordsItStillNamesWhenTheNextLevelIsPlaced(string list)
    {
        const string otherId = "result94_-8:6";
        const string other = """{"levelName":"result94","minMaxPos":{"minX":-15,"maxX":0,"minY":0,"maxY":6,"minZ":1,"maxZ":12},"centerPos":{"x":-8,"y":0.5,"z":6}}""";
        var store = Store((GoodId, Good), (otherId, other));
        store.SetString(GeneralMapInfo.prefAllSavedMapsInfosIds, list);
        map = MapFixture.Open(store, null, "result250");
        map.Advance(2.5);

        Assert.Contains(Warnings(), m => m.Contains("id list", StringComparison.Ordinal));
        var ids = GeneralMapInfo.SavedIds;
        Assert.Equal([GoodId, otherId], ids.Take(2));
        Assert.Equal(3, ids.Count);
        // The new level found the two lots taken; the stored list names all three records.
        Assert.DoesNotContain(GeneralMapInfo.allSavedMapInfos, r => r.levelName == "result250" && (r.centerPos.X == 8 || r.centerPos.X == -8) && r.centerPos.Z == 6);
        Assert.Equal("{\"mapsIds\":[" + string.Join(",", ids.Select(i => "\"" + i + "\"")) + "]}", map.Store.GetString(GeneralMapInfo.prefAllSavedMapsInfosIds));
    }

    [Fact]
    public void ARegionOfMillionsOfCellsIsKeptWholeAndTheNextLevelIsPlacedBesideIt()
    {
        // As wide as a record may be: marked cell by cell it took seconds and a gigabyte.
        const string hugeId = "result94_2000:2000";
        var huge = Record("""{"minX":1,"maxX":4000,"minY":0,"maxY":3,"minZ":1,"maxZ":4000}""", """{"x":2000,"y":0.5,"z":2000}""");
        map = MapFixture.Open(Store((hugeId, huge)), null, "result94");
        map.Advance(2.5);

        var grid = MapGridManager.get();
        Assert.True(grid.cells.Count < 1000, grid.cells.Count + " cells");
        Assert.True(grid.IsBusy(1, 1) && grid.IsBusy(4000, 4000) && grid.IsBusy(1234, 3210));
        Assert.False(grid.IsBusy(1, -5) || grid.IsBusy(4001, 3000));
        var placed = GeneralMapInfo.allSavedMapInfos.Single(r => r.GetId() != hugeId);
        Assert.True(placed.minMaxPos.maxX < 1 || placed.minMaxPos.maxZ < 1, placed.minMaxPos.ToString());
        Assert.Equal(3999 * 3999 + 165, map.Places.citySpace);
    }
}
