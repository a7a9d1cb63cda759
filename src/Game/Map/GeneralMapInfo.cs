using CubeCity.Engine.Hosting;
using CubeCity.Engine.Json;

namespace CubeCity.Game.Map;

/// <summary>The ids of all saved map records, in the order the levels were placed; stored as one JSON object.</summary>
[Serializable]
public sealed class MapsIdsCollection
{
    public List<string> mapsIds = [];
}

/// <summary>
/// Every placed level's record, rebuilt from the store each time the map scene starts and kept for the
/// whole run. The list's order means nothing (the streaming build sorts it by distance); placement order
/// lives only in the stored id list. A record is always stored before the id list that names it.
/// </summary>
public static partial class GeneralMapInfo
{
    public const string prefAllSavedMapsInfosIds = "pref_all_saved_maps_infos_ids";

    public static List<SavedMapInfo> allSavedMapInfos = [];

    private static MapsIdsCollection allSavedMapInfosIds = new();

    /// <summary>The stored ids in placement order (a copy).</summary>
    public static IReadOnlyList<string> SavedIds => [.. allSavedMapInfosIds.mapsIds];

    /// <summary>
    /// Reads the id list and every record it names. Nothing stored: nothing changes. A list that cannot be
    /// read is taken for the ids it still names (see <see cref="Salvage"/>), with a warning; one that names no
    /// stored record changes nothing. An id whose record is missing or unreadable is skipped with a warning, and an id that
    /// appears a second time is skipped too, and so is a record that repeats one read before (the same
    /// level at the same centre, stored under another key), so a level is never on the map twice; the
    /// stored list is left as it is.
    /// </summary>
    public static void RestoreAllSavedMapInfos()
    {
        var log = GameHost.Current.Log;
        var json = GameHost.Current.Store.GetString(prefAllSavedMapsInfosIds, "");
        MapsIdsCollection? ids = null;
        if (json.Length > 0)
        {
            try
            {
                ids = JsonMapper.FromJson<MapsIdsCollection>(json);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NotSupportedException)
            {
                ids = Salvage(json);
                log.Warning("cannot read the map's id list (" + e.Message + "); " + (ids?.mapsIds.Count ?? 0) + " stored records found in it");
            }
        }
        if (ids == null) return;
        ids.mapsIds ??= [];
        allSavedMapInfosIds = ids;
        allSavedMapInfos.Clear();
        var seen = new HashSet<string>();
        var placed = new HashSet<string>();
        foreach (var id in ids.mapsIds)
        {
            if (!seen.Add(id))
            {
                log.Warning("map record " + id + " is listed twice; placed once");
                continue;
            }
            var info = SavedMapInfo.CreateFromSavings(id);
            if (info == null)
            {
                log.Warning("map record " + id + " is missing or unreadable; skipped");
                continue;
            }
            // A copy of a record under another key is the same level on the same lot.
            if (!placed.Add(info.GetId()))
            {
                log.Warning("map record " + id + " repeats the record " + info.GetId() + "; placed once");
                continue;
            }
            allSavedMapInfos.Add(info);
            log.Debug(id);
        }
    }

    /// <summary>
    /// The ids that a damaged id list (cut off, an older shape, a stray character) still names: every text in
    /// quotes (as it stands, escapes and all) under which a record is stored, in the order they stand. Null when there is none. Without this
    /// the next level placed would store a list of itself alone, and the whole city would be lost.
    /// </summary>
    private static MapsIdsCollection? Salvage(string json)
    {
        var found = new MapsIdsCollection();
        foreach (System.Text.RegularExpressions.Match m in QuotedText().Matches(json))
        {
            var id = m.Groups[1].Value;
            if (GameHost.Current.Store.HasKey(SavedMapInfo.prefSavedMapInfo + id)) found.mapsIds.Add(id);
        }
        return found.mapsIds.Count > 0 ? found : null;
    }

    [System.Text.RegularExpressions.GeneratedRegex("\"((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial System.Text.RegularExpressions.Regex QuotedText();

    public static void AppendAndSaveMapInfo(SavedMapInfo mapInfo)
    {
        allSavedMapInfosIds.mapsIds.Add(mapInfo.GetId());
        allSavedMapInfos.Add(mapInfo);
        var json = JsonMapper.ToJson(allSavedMapInfosIds);
        GameHost.Current.Log.Debug("allSavedMapInfosIds:\n" + json);
        GameHost.Current.Store.SetString(prefAllSavedMapsInfosIds, json);
    }

    internal static void ResetForTests()
    {
        allSavedMapInfos = [];
        allSavedMapInfosIds = new MapsIdsCollection();
    }
}
