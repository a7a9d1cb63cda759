/*
 * Checks how placed levels are saved to a key-value store and rebuilt from it, against a headless
 * host and a store that logs its writes. Each test builds records through Place, hands them to
 * GeneralMapInfo, and then looks at the raw stored strings or at the static list that a restore
 * fills. Two kinds of key are involved: one record per id, and one list of ids that decides which
 * records are read. Several tests overwrite those strings by hand to show what a restore does with
 * damaged data.
 */
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Storage;
using CubeCity.Game.App;
using CubeCity.Game.Core;
using CubeCity.Game.Map;

namespace CubeCity.Game.Tests.Map;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the record list is static and shared by the tests.
/// </summary>
[Collection("GameHost")]
public sealed class MapRecordsTests : IDisposable
{
    private readonly RecordingStore store = new();
    private readonly GameHost host;

    public MapRecordsTests()
    {
        // Static state outlives a test, so it is reset before the host is made; otherwise records
        // from an earlier test could show up in this one's list.
        GameStatics.ResetForTests();
        host = HeadlessHost.Create(store: store);
        host.Scenes.LoadEmpty();
    }

    public void Dispose() => host.Dispose();

    private static MinMaxPositions Box(int minX, int maxX, int minY, int maxY, int minZ, int maxZ) =>
        new() { minX = minX, maxX = maxX, minY = minY, maxY = maxY, minZ = minZ, maxZ = maxZ };

    /// <summary>
    /// The region reaches 3 below the centre and 4 above it, so a swapped minimum and maximum would
    /// show: x 12 gives 9 to 16, and z -7 gives -10 to -3.
    /// </summary>
    private static SavedMapInfo Place(string level, int x, int z) =>
        SavedMapInfo.CreateAndSaveMapInfo(level, Box(x - 3, x + 4, 0, 2, z - 3, z + 4), new Vector3(x, 0.5f, z));

    [Theory]
    [InlineData("tower", -3, 0, "tower_-3:0")]
    [InlineData("tower", 12, -7, "tower_12:-7")]
    [InlineData("result5", 8, 6, "result5_8:6")]
    public void TheIdIsTheLevelNameThenTheCentresXAndZ(string level, int x, int z, string id) =>
        Assert.Equal(id, Place(level, x, z).GetId());

    [Fact]
    public void ANewBoxIsEmptyAndMeasuresDifferences()
    {
        // A size is maximum minus minimum, and a new box starts with its bounds inverted, so it
        // measures -20000 on each axis rather than zero.
        var empty = new MinMaxPositions();
        Assert.Equal((-20000, -20000, -20000), (empty.GetWidthX(), empty.GetWidthZ(), empty.GetHeight()));
        var box = Box(3, 5, 0, 6, -2, 9);
        // The difference is not widened to count both end cells: 3 to 5 measures 2, and -2 to 9
        // measures 11.
        Assert.Equal((2, 11, 6), (box.GetWidthX(), box.GetWidthZ(), box.GetHeight()));
    }

    [Fact]
    public void ARecordIsStoredAsItsJsonFirstAndTheIdListAfterAndReadsBackFieldByField()
    {
        var record = Place("tower", 12, -7);
        GeneralMapInfo.AppendAndSaveMapInfo(record);

        // With the record written first, a save cut off between the two writes leaves an unlisted
        // record, not a listed id with nothing behind it.
        Assert.Equal(["pref_saved_map_info_tower_12:-7", "pref_all_saved_maps_infos_ids"], store.Writes);
        Assert.Equal("""{"levelName":"tower","minMaxPos":{"minX":9,"maxX":16,"minY":0,"maxY":2,"minZ":-10,"maxZ":-3},"centerPos":{"x":12,"y":0.5,"z":-7}}""",
            store.GetString("pref_saved_map_info_tower_12:-7"));
        Assert.Equal("""{"mapsIds":["tower_12:-7"]}""", store.GetString("pref_all_saved_maps_infos_ids"));
        Assert.Contains(host.LogMessages(), m => m.StartsWith("save map info:\n{\"levelName\":\"tower\"", StringComparison.Ordinal));

        // Read from the store by id alone, so equality here shows that the JSON carries all three
        // fields without loss.
        var back = SavedMapInfo.CreateFromSavings("tower_12:-7")!;
        Assert.Equal((record.levelName, record.minMaxPos, record.centerPos), (back.levelName, back.minMaxPos, back.centerPos));
    }

    [Fact]
    public void RestoringRebuildsTheListFromTheStoreWithoutDoubling()
    {
        // With no id list stored yet, a restore yields an empty list rather than failing.
        GeneralMapInfo.RestoreAllSavedMapInfos();
        Assert.Empty(GeneralMapInfo.allSavedMapInfos);

        GeneralMapInfo.AppendAndSaveMapInfo(Place("result1", 8, 6));
        GeneralMapInfo.AppendAndSaveMapInfo(Place("result1", -8, 6));
        GeneralMapInfo.RestoreAllSavedMapInfos();
        // The second restore must replace the list: if it appended, four ids would follow instead
        // of two.
        GeneralMapInfo.RestoreAllSavedMapInfos();

        Assert.Equal(["result1_8:6", "result1_-8:6"], GeneralMapInfo.allSavedMapInfos.Select(r => r.GetId()));
        // Distinct drops repeats, since the restore ran twice and may log each id both times.
        Assert.Equal(["result1_8:6", "result1_-8:6"], host.LogMessages().Where(m => m.StartsWith("result1_", StringComparison.Ordinal)).Distinct());

        // An empty id list empties the list.
        store.SetString(GeneralMapInfo.prefAllSavedMapsInfosIds, """{"mapsIds":[]}""");
        GeneralMapInfo.RestoreAllSavedMapInfos();
        Assert.Empty(GeneralMapInfo.allSavedMapInfos);
    }

    /// <summary>
    /// The cases are no record at all, JSON cut off midway, an array in place of an object, and an
    /// object without a level name.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"levelName\":\"result2\",\"minMaxPos\":{\"minX\":")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"minMaxPos\":{\"minX\":1}}")]
    public void AnIdWhoseRecordIsMissingOrUnreadableIsSkippedWithAWarningAndAListedTwiceIdIsPlacedOnce(string? broken)
    {
        GeneralMapInfo.AppendAndSaveMapInfo(Place("result1", 8, 6));
        if (broken != null) store.SetString("pref_saved_map_info_result2_20:6", broken);
        // The broken id stands between the two copies of the good one, so the restore has to carry
        // on past it to meet the duplicate.
        store.SetString(GeneralMapInfo.prefAllSavedMapsInfosIds, """{"mapsIds":["result1_8:6","result2_20:6","result1_8:6"]}""");

        GeneralMapInfo.RestoreAllSavedMapInfos();

        Assert.Equal(["result1_8:6"], GeneralMapInfo.allSavedMapInfos.Select(r => r.GetId()));
        var warnings = host.LogLines().Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Contains(warnings, m => m.Contains("result2_20:6", StringComparison.Ordinal));
        Assert.Contains(warnings, m => m.Contains("listed twice", StringComparison.Ordinal));
        // The stored list is not rewritten by reading it.
        Assert.Equal("""{"mapsIds":["result1_8:6","result2_20:6","result1_8:6"]}""", store.GetString(GeneralMapInfo.prefAllSavedMapsInfosIds));
    }

    [Fact]
    public void AnUnreadableIdListChangesNothing()
    {
        GeneralMapInfo.AppendAndSaveMapInfo(Place("result1", 8, 6));
        // Unlike a valid but empty id list, which clears the records in memory, a list that cannot
        // be parsed leaves the one already there.
        store.SetString(GeneralMapInfo.prefAllSavedMapsInfosIds, "{not json");
        GeneralMapInfo.RestoreAllSavedMapInfos();
        Assert.Single(GeneralMapInfo.allSavedMapInfos);
    }

    /// <summary>A memory store that remembers the order of the keys written.</summary>
    private sealed class RecordingStore : IKeyValueStore
    {
        private readonly MemoryStore inner = new();

        /// <summary>
        /// Holds the key of each Set call in call order, repeats included; reads and deletes are
        /// passed on without being noted.
        /// </summary>
        public List<string> Writes { get; } = [];

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

        public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);

        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

        public void SetInt(string key, int value)
        {
            Writes.Add(key);
            inner.SetInt(key, value);
        }

        public void SetFloat(string key, float value)
        {
            Writes.Add(key);
            inner.SetFloat(key, value);
        }

        public void SetString(string key, string value)
        {
            Writes.Add(key);
            inner.SetString(key, value);
        }

        public bool HasKey(string key) => inner.HasKey(key);

        public void DeleteKey(string key) => inner.DeleteKey(key);

        public void Flush()
        {
        }
    }
}
