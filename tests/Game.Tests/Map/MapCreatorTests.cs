/*
 * Opens the real map scene on a headless host and checks what placing the waiting levels does to
 * the saved records, the grid, the city area, the camera and the placing screen. A scene test
 * passes the waiting level names to MapFixture.Open, advances the host's time and then reads the
 * managers and the store. Those managers and record lists are shared by the whole process, so
 * opening a fixture resets them and Dispose closes its host. The extent test at the end needs no
 * scene and calls MapCreator directly on a list of blocks.
 */
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Map;

namespace CubeCity.Game.Tests.Map;

/// <summary>
/// xUnit runs the tests of one collection one after another; the host and the managers are
/// process-wide, so two of these tests at once would overwrite each other's state.
/// </summary>
[Collection("GameHost")]
public sealed class MapCreatorTests : IDisposable
{
    /// <summary>
    /// Stays null in a test that opens no map, hence the null check in Dispose.
    /// </summary>
    private MapFixture? map;

    public void Dispose() => map?.Dispose();

    [Fact]
    public void TheFirstLevelOnAnEmptyMapIsCentredAtEightSixWithItsMarginsAndTheCameraOverIt()
    {
        map = MapFixture.Open(waiting: "result94");
        Assert.Equal(0.8f, Objects.Find("PlacingScreen")!.GetComponent<Engine.UI.CanvasGroup>()!.Alpha);
        map.Advance(0.35);

        var record = Assert.Single(GeneralMapInfo.allSavedMapInfos);
        Assert.Equal(new Vector3(8, 0.5f, 6), record.centerPos);
        var r = record.minMaxPos;
        Assert.Equal((1, 16, 0, 6, 1, 12), (r.minX, r.maxX, r.minY, r.maxY, r.minZ, r.maxZ));
        Assert.Equal(165, map.Places.citySpace);
        Assert.Equal("165 m2", map.Places.citySpaceText!.Text);
        // The camera stands at the centre (8, 0.5, 6) shifted by (-15, 100, 90).
        Assert.Equal(new Vector3(-7, 100.5f, 96), map.Touch.cam.Transform.Position);
        Assert.Equal(10, MapGridManager.get().savedRadius);
        // Cells count both end columns, 1 to 16 and 1 to 12, while the area above uses the
        // differences, 15 × 11 = 165.
        Assert.Equal(16 * 12, MapGridManager.get().cells.Count);
        Assert.Contains("placed level result94", map.Host.LogMessages());
        Assert.Empty(LevelManager.GetLevelsToPlace());
        Assert.True(map.Store.HasKey("pref_saved_map_info_result94_8:6"));

        // The lot spans the region; the placeholder stands for the model's height (10 × 6 over the lot's 0.1).
        var place = map.Places.levelsPlaces[record];
        Assert.Equal(new Vector3(15, 0.1f, 11), place.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 0.5f, 0), place.placeholder.Transform.LocalPosition);
        Assert.Equal(60, place.placeholder.Transform.LocalScale.Y);
    }

    /// <summary>
    /// Height 0 is raised to the floor of 10, 150 would give 1500 and is cut to 1000, and 7 lies
    /// between the limits and gives 70.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(150, 1000)]
    [InlineData(7, 70)]
    public void APlaceholdersHeightIsTenTimesTheModelsWithinTenToAThousand(int height, float scale)
    {
        map = MapFixture.Open(content: c => c.Set("result94", Building.BuildingFixture.LevelText(3, MapFixture.Box(9, 4, height))), waiting: "result94");
        map.Advance(0.35);
        Assert.Equal(scale, map.Places.levelsPlaces[map.Record("result94")].placeholder.Transform.LocalScale.Y);
    }

    [Fact]
    public void TheSameLevelWaitingTwiceIsPlacedTwiceAtTwoCentresAndBothLeaveTheList()
    {
        map = MapFixture.Open(waiting: ["result94", "result94", "result7"]);
        map.Advance(0.35);
        Assert.Single(GeneralMapInfo.allSavedMapInfos);
        // Placing removes one entry, not every entry of that name, or the second result94 would be
        // lost.
        Assert.Equal(["result94", "result7"], LevelManager.GetLevelsToPlace());
        map.Advance(0.6);
        // Quadrant 1 is taken inside radius 10 after the first, quadrant 2 after the second.
        Assert.Equal(["result94_8:6", "result94_-8:6", "result7_-7:-4"], GeneralMapInfo.SavedIds);
        Assert.Empty(LevelManager.GetLevelsToPlace());
        // The camera ends over the last level placed.
        Assert.Equal(new Vector3(-7 - 15, 100.5f, -4 + 90), map.Touch.cam.Transform.Position);
    }

    [Fact]
    public void WithNothingWaitingStreamingStartsAfterHalfASecondAndInputASecondAndAHalfLater()
    {
        map = MapFixture.Open();
        Assert.Equal(TouchManager.camOffset, map.Touch.cam.Transform.Position);
        map.Advance(0.45);
        Assert.DoesNotContain(map.Host.LogMessages(), m => m == "StartPlaceLevel result94");
        Assert.False(map.Touch.canTouch);
        // The advances add up to 1.95 s here and 2.05 s after the next one, on either side of the
        // two seconds (0.5 + 1.5) at which input opens and the placing screen goes.
        map.Advance(1.5);
        Assert.False(map.Touch.canTouch);
        Assert.NotNull(Objects.Find("PlacingScreen"));
        map.Advance(0.1);
        Assert.True(map.Touch.canTouch);
        Assert.Null(Objects.Find("PlacingScreen"));
        Assert.Equal(TouchManager.camOffset, map.Touch.cam.Transform.Position);
        Assert.Empty(GeneralMapInfo.allSavedMapInfos);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEmptyMapSaysWhatItIsForAndItsButtonGoesBackToBuilding(bool oneWaiting)
    {
        map = oneWaiting ? MapFixture.Open(waiting: "result94") : MapFixture.Open();
        var card = Engine.Scene.Objects.Find("EmptyMapCard")!.GetComponent<Engine.UI.CanvasGroup>()!;
        // The card is still invisible after one second even on an empty map; it has to be fully
        // opaque by the fourth.
        map.Advance(1);
        Assert.Equal(0f, card.Alpha);
        map.Advance(3);
        var shown = map.Host.UI.BuildDrawList().ShowsText("YOUR CITY STARTS HERE");
        Assert.Equal(!oneWaiting, shown);
        Assert.Equal(oneWaiting ? 0f : 1f, card.Alpha);
        if (oneWaiting) return;
        map.Input.Click("BuildButton");
        map.Advance(1.5);
        Assert.Equal(0, map.Host.Scenes.Current!.Index);
    }

    [Fact]
    public void ThePlacingScreenCountsTheLevelsPlacedAndFillsItsBarAsEachOneIsPlaced()
    {
        // Repeated names count separately, so the total is 4 although there are two different
        // levels.
        map = MapFixture.Open(waiting: ["result94", "result7", "result94", "result7"]);
        var creator = MapCreator.get();
        var text = creator.placingProgressText!;
        var fill = creator.placingProgressFill!;
        Assert.True(creator.placingProgress!.ActiveInHierarchy);
        Assert.Equal("Building your city…", Objects.Find("PlacingText")!.GetComponent<Engine.UI.Label>()!.Text);
        Assert.Equal(("0 / 4", 0f), (text.Text, fill.FillAmount));
        var seen = new List<(string, float, int)>();
        for (var i = 0; i < 4; i++)
        {
            // Each advance of 0.3 s covers one placement, so every sample catches the text, the
            // bar and the record count at the same stage.
            map.Advance(0.3);
            seen.Add((text.Text, fill.FillAmount, GeneralMapInfo.allSavedMapInfos.Count));
        }
        // The count follows the records: it moves with each placement, not ahead of it.
        Assert.Equal([("1 / 4", 0.25f, 1), ("2 / 4", 0.5f, 2), ("3 / 4", 0.75f, 3), ("4 / 4", 1f, 4)], seen);
    }

    [Fact]
    public void WithNothingWaitingThePlacingScreenShowsNoCount()
    {
        map = MapFixture.Open();
        Assert.NotNull(Objects.Find("PlacingScreen"));
        Assert.False(MapCreator.get().placingProgress!.ActiveSelf);
    }

    [Fact]
    public void ANextVisitRestoresTheRecordsOnceAndPlacesTheNewLevelBesideThem()
    {
        map = MapFixture.Open(waiting: "result94");
        map.Advance(3);
        LevelManager.SetLevelPassed("result7");
        // The record list outlives the scene change, so restoring from the store must not append
        // result94 a second time; the counts of 2 below would show it.
        map.Revisit();
        map.Advance(0.35);

        Assert.Equal(["result94_8:6", "result7_-7:4"], GeneralMapInfo.SavedIds);
        Assert.Equal(2, GeneralMapInfo.allSavedMapInfos.Count);
        Assert.Equal(2, map.Places.levelsPlaces.Count);
        // 165 for the level of W 9, D 4 and 13 × 7 for the row of seven (W 6, D 0).
        Assert.Equal(165 + 13 * 7, map.Places.citySpace);
        Assert.True(MapGridManager.get().IsBusy(1, 1));
    }

    [Theory]
    [InlineData(2999, 2)]
    [InlineData(3000, 3)]
    [InlineData(999, 0)]
    public void TheBonusIsTheAreaOverAThousandAndTheStoredSpaceNeverShrinks(int space, int bonus)
    {
        map = MapFixture.Open();
        // The stored space starts above all three inputs: 2999 leaves it at 5000, yet the bonus is
        // 2999 / 1000 = 2, taken from the area passed in and not from the stored one.
        CityPrefs.SetCitySpace(5000);
        MapCityBonusManager.get().SetupBonus(space);
        Assert.Equal((5000, bonus), (CityPrefs.GetCitySpace(), CityPrefs.GetCityBonus()));
        Assert.Equal(bonus.ToString(System.Globalization.CultureInfo.InvariantCulture), MapCityBonusManager.get().bonusText!.Text);
        MapCityBonusManager.get().SetupBonus(7000);
        Assert.Equal((7000, 7), (CityPrefs.GetCitySpace(), CityPrefs.GetCityBonus()));
    }

    [Fact]
    public void AnEmptyModelTakesOneCellsPlaceInsteadOfANegativeRegion()
    {
        // With no blocks the raw extent is inverted, 20000 below zero in width, so the level gets
        // a 7 × 7 lot of 49 cells instead.
        map = MapFixture.Open(content: c => c.Set("result94", """{"blocks":[],"size":3}"""), waiting: "result94");
        map.Advance(0.35);
        var r = map.Record("result94").minMaxPos;
        Assert.Equal((7, 7), (r.GetWidthX(), r.GetWidthZ()));
        Assert.Equal(49, map.Places.citySpace);
    }

    [Fact]
    public void TheExtentTruncatesEachBoundOnItsOwn()
    {
        using var host = Tests.Core.TestResources.Host();
        LevelsBlocksPositionsSizes.AppendSize("tower", 3);
        // The null entry must be skipped without an exception. Heights are neither shifted nor
        // halved, only truncated, unlike x and z.
        var blocks = new List<Block>
        {
            new() { x = 5, y = 2.5f, z = 11 },
            new() { x = 9, y = 0, z = 20 },
            null!,
            new() { x = 1, y = 7, z = 13 },
        };
        var box = MapCreator.GetMinMaxPositions("tower", blocks);
        // x: (5-5)/2 = 0, (9-5)/2 = 2, (1-5)/2 = -2; z: 0, 4 (4.5 truncated), 1; y: 2 (2.5), 0, 7.
        Assert.Equal((-2, 2, 0, 7, 0, 4), (box.minX, box.maxX, box.minY, box.maxY, box.minZ, box.maxZ));
        // With no blocks the minimum stays at 10000 and the maximum at -10000, so the width is
        // -20000; code that places a level has to handle this case.
        Assert.Equal(-20000, MapCreator.GetMinMaxPositions("tower", []).GetWidthX());
    }
}
