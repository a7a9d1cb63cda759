using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Json;

namespace CubeCity.Game.Map;

/// <summary>
/// The record of one level placed on the city map: its level, its centre and its region of map cells.
/// Stored as JSON under "pref_saved_map_info_" and its id, written once when the level is placed and never
/// changed. A record exists only through <see cref="CreateAndSaveMapInfo"/> or by being read back with
/// <see cref="CreateFromSavings"/>.
/// </summary>
public sealed class SavedMapInfo
{
    public const string prefSavedMapInfo = "pref_saved_map_info_";

    public string levelName = "";
    public MinMaxPositions minMaxPos = new();
    public Vector3 centerPos;

    [JsonConstructor]
    private SavedMapInfo()
    {
    }

    public static SavedMapInfo CreateAndSaveMapInfo(string levelName, MinMaxPositions minMaxPos, Vector3 centerPos)
    {
        var info = new SavedMapInfo { levelName = levelName, minMaxPos = minMaxPos, centerPos = centerPos };
        info.SaveMapInfo();
        return info;
    }

    private void SaveMapInfo()
    {
        var json = JsonMapper.ToJson(this);
        GameHost.Current.Log.Debug("save map info:\n" + json);
        GameHost.Current.Store.SetString(prefSavedMapInfo + GetId(), json);
    }

    /// <summary>
    /// The record stored under the id, or null when nothing is stored there or the text is not a record
    /// (malformed JSON, not an object, no level name, a region no level can have or a centre outside it). Nothing is thrown: the
    /// caller skips such an id.
    /// </summary>
    public static SavedMapInfo? CreateFromSavings(string id)
    {
        var json = GameHost.Current.Store.GetString(prefSavedMapInfo + id, "");
        if (json.Length == 0) return null;
        try
        {
            var info = JsonMapper.FromJson<SavedMapInfo>(json);
            return string.IsNullOrEmpty(info.levelName) || info.minMaxPos == null || !Plausible(info) ? null : info;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The most cells a region may span along x, y or z, far past any level's model.</summary>
    private const int MaxRegionSpan = 4096;

    /// <summary>
    /// Whether a record read back is one the map could have placed. Its region is a box of whole cells whose
    /// minima are not above their maxima (a record written without its bounds reads as the empty box, minima
    /// 10000 and maxima -10000, which would count as a city of 400 million cells), no higher than a region may
    /// be wide (its photo and label are taken at its height), that can be walked (a
    /// damaged record with a span of billions of cells, or a bound at the end of the int range, where the walk
    /// would never end, would stop the map from opening), and whose centre is a finite point inside it.
    /// </summary>
    private static bool Plausible(SavedMapInfo info)
    {
        var m = info.minMaxPos;
        var c = info.centerPos;
        return m.minX <= m.maxX && m.minY <= m.maxY && m.minZ <= m.maxZ
            && (long)m.maxX - m.minX <= MaxRegionSpan && (long)m.maxZ - m.minZ <= MaxRegionSpan
            && (long)m.maxY - m.minY <= MaxRegionSpan
            && Math.Abs((long)m.minX) < int.MaxValue / 2 && Math.Abs((long)m.maxX) < int.MaxValue / 2
            && Math.Abs((long)m.minZ) < int.MaxValue / 2 && Math.Abs((long)m.maxZ) < int.MaxValue / 2
            && float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z)
            && c.X >= m.minX && c.X <= m.maxX && c.Z >= m.minZ && c.Z <= m.maxZ;
    }

    /// <summary>The level name, "_", the centre's x, ":" and its z, e.g. tower_12:-7.</summary>
    public string GetId() =>
        levelName + "_" + centerPos.X.ToString(CultureInfo.InvariantCulture) + ":" + centerPos.Z.ToString(CultureInfo.InvariantCulture);

    public override string ToString() => GetId();
}
