namespace CubeCity.Engine.Storage;

/// <summary>
/// The persistent key-value store of ints, floats and strings that holds all player state.
/// Reads come from memory. A key written with one type and read with another gives the
/// reader's default.
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);

    /// <summary>Writes pending changes to durable storage; the host calls it at the end of every frame and at exit.</summary>
    void Flush();
}

/// <summary>
/// What a store that lives in a file can tell the game about keeping the player's progress, so the
/// player can be told instead of finding out later.
/// </summary>
public interface IStoreHealth
{
    /// <summary>The file a damaged store was moved to when a fresh one was started at open; null when nothing was moved.</summary>
    string? MovedAsidePath { get; }

    /// <summary>False while changes cannot be written (no file could be opened, or the last save failed): they live in memory only.</summary>
    bool CanSave { get; }

    /// <summary>
    /// True when the saved progress could not be read: the game plays a fresh start that is never
    /// written over it, so the progress is there again at a start that can read it.
    /// </summary>
    bool SavedProgressUnread { get; }
}
