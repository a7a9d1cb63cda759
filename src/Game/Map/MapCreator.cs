using System.Collections;
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Map;

/// <summary>
/// Rebuilds the map when the map scene starts and puts the levels finished since the last visit on it.
/// At start: the placing screen is shown at alpha 0.8, the saved records are restored with their cells
/// marked busy and their placeholders shown, then the routine <see cref="Place"/> places every waiting
/// level 0.3 s apart (the placing screen counts them), starts the streaming build 0.5 s after the last
/// one and lets the player move the camera 1.5 s later.
/// </summary>
public sealed class MapCreator : ComponentWithGet<MapCreator>
{
    public CanvasGroup? placingScreenHolder;

    /// <summary>The placing screen's progress: a line that reads "placed / waiting" and the fill of its bar; hidden when nothing waits.</summary>
    public GameObject? placingProgress;
    public Label? placingProgressText;
    public Image? placingProgressFill;

    /// <summary>What an empty map says (what the map is for, how a model gets on it); shown once placing is done and no level stands.</summary>
    public CanvasGroup? emptyMapNote;

    protected override MapCreator getObject() => this;

    /// <summary>The levels placed so far in this visit's pass.</summary>
    public int Placed { get; private set; }

    /// <summary>The levels the pass has to place (the waiting list as it was when the map opened).</summary>
    public int ToPlace { get; private set; }

    protected override void Start()
    {
        if (placingScreenHolder != null) placingScreenHolder.Alpha = 0.8f;
        RestoreBusyCells();
        StartCoroutine(Place());
    }

    /// <summary>The progress line: "3 / 150".</summary>
    public static string ProgressText(int placed, int toPlace) => placed + " / " + toPlace;

    // With 0.3 s per level a long list keeps the screen up for a while; the line and bar show how far it is.
    private void ShowProgress()
    {
        placingProgress?.SetActive(ToPlace > 0);
        if (placingProgressText != null) placingProgressText.Text = ProgressText(Placed, ToPlace);
        if (placingProgressFill != null) placingProgressFill.FillAmount = ToPlace > 0 ? (float)Placed / ToPlace : 1;
    }

    private static void RestoreBusyCells()
    {
        GeneralMapInfo.RestoreAllSavedMapInfos();
        var grid = MapGridManager.get();
        foreach (var record in GeneralMapInfo.allSavedMapInfos)
        {
            LevelsPlacesManager.get().SetupLevelPlace(record);
            grid.SetRegionBusy(record.minMaxPos);
        }
    }

    private IEnumerator Place()
    {
        var waiting = LevelManager.GetLevelsToPlace();
        ToPlace = waiting.Count(n => !string.IsNullOrEmpty(n));
        ShowProgress();
        foreach (var name in waiting)
        {
            if (string.IsNullOrEmpty(name)) continue;
            yield return new WaitForSeconds(0.3f);
            PlaceLevel(name);
            Placed++;
            ShowProgress();
        }
        yield return new WaitForSeconds(0.5f);
        MapLevelPlaceManager.get().StartPlacing();
        yield return new WaitForSeconds(1.5f);
        TouchManager.get().canTouch = true;
        if (placingScreenHolder != null) Objects.Destroy(placingScreenHolder.GameObject);
        if (emptyMapNote != null && GeneralMapInfo.allSavedMapInfos.Count == 0)
        {
            emptyMapNote.BlocksRaycasts = true;
            emptyMapNote.Interactable = true;
            emptyMapNote.DOFade(1, 0.4f);
        }
    }

    private void PlaceLevel(string levelName)
    {
        var blocks = BlocksParser.GetLevelByName(levelName);
        BlockManager.ClearLevelBlocks(blocks, levelName);
        PutBlocks(levelName, blocks, GetMinMaxPositions(levelName, blocks));
        GameHost.Current.Log.Debug("placed level " + levelName);
        GameHost.Current.Log.Info("placed level #" + levelName.Replace("result", "", StringComparison.Ordinal) + " on the city map");
        LevelManager.DeleteLevelToPlace(levelName);
    }

    private void PutBlocks(string levelName, List<Block> levelBlocks, MinMaxPositions minMaxPos)
    {
        _ = levelBlocks;
        var (centre, region) = TakeRegion(MapGridManager.get(), minMaxPos);
        var record = SavedMapInfo.CreateAndSaveMapInfo(levelName, region, centre);
        LevelsPlacesManager.get().SetupLevelPlace(record);
        GeneralMapInfo.AppendAndSaveMapInfo(record);
        TouchManager.get().cam.Transform.Position = new Vector3(centre.X - 15, 0.5f + 100, centre.Z + 90);
    }

    /// <summary>
    /// The centre (y 0.5) and the region of a new level of this extent: the nearest free place on the grid,
    /// with margins of 3 cells on the low side and 4 on the high side in x and z, marked busy at once.
    /// A model without a single block measures as an empty box; it takes the place of a one-cell model
    /// instead of a region of negative size.
    /// </summary>
    public static (Vector3 Centre, MinMaxPositions Region) TakeRegion(MapGridManager grid, MinMaxPositions minMaxPos)
    {
        if (minMaxPos.GetWidthX() < 0 || minMaxPos.GetWidthZ() < 0 || minMaxPos.GetHeight() < 0)
            minMaxPos = new MinMaxPositions { minX = 0, maxX = 0, minY = 0, maxY = 0, minZ = 0, maxZ = 0 };
        var w = minMaxPos.maxX - minMaxPos.minX;
        var d = minMaxPos.maxZ - minMaxPos.minZ;
        var h = minMaxPos.maxY - minMaxPos.minY;
        var centre = grid.GetCenterPositionForBlocks(minMaxPos) with { Y = 0.5f };
        int cx = (int)centre.X, cz = (int)centre.Z;
        var region = new MinMaxPositions
        {
            minX = cx - w / 2 - 3,
            maxX = cx + w / 2 + 4,
            minZ = cz - d / 2 - 3,
            maxZ = cz + d / 2 + 4,
            minY = 0,
            maxY = h,
        };
        grid.SetRegionBusy(region);
        return (centre, region);
    }

    /// <summary>
    /// The extent of a model in its normal block coordinates: each bound is tested on its own, in floating
    /// point against the current integer bound, and a new bound is the coordinate truncated toward zero.
    /// An empty list gives the empty box.
    /// </summary>
    public static MinMaxPositions GetMinMaxPositions(string levelName, List<Block> levelBlocks)
    {
        var box = new MinMaxPositions();
        // The level's size is looked up once, not once per block.
        var size = levelBlocks.Count > 0 ? LevelsBlocksPositionsSizes.GetSizeForLevel(levelName) : 0;
        foreach (var block in levelBlocks)
        {
            if (block == null) continue;
            var p = BlocksPlacer.GetNormalBlockPos(size, block);
            if (p.X < box.minX) box.minX = (int)p.X;
            if (p.Y < box.minY) box.minY = (int)p.Y;
            if (p.Z < box.minZ) box.minZ = (int)p.Z;
            if (p.X > box.maxX) box.maxX = (int)p.X;
            if (p.Y > box.maxY) box.maxY = (int)p.Y;
            if (p.Z > box.maxZ) box.maxZ = (int)p.Z;
        }
        return box;
    }
}
