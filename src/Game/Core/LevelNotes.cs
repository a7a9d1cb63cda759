namespace CubeCity.Game.Core;

/// <summary>
/// A short note some levels carry on their cards under the cube count: a player's model that was scaled down
/// to fit says how large it was. Main thread only.
/// </summary>
public static class LevelNotes
{
    private static readonly Dictionary<string, string> notes = new(StringComparer.Ordinal);

    /// <summary>Sets the note of a level, or removes it when <paramref name="note"/> is null or empty.</summary>
    public static void Set(string levelName, string? note)
    {
        if (string.IsNullOrEmpty(note)) notes.Remove(levelName);
        else notes[levelName] = note;
    }

    public static string? Get(string levelName) => notes.GetValueOrDefault(levelName);

    /// <summary>A card's cube count ("31 blocks"), with the level's note on a line of its own when it has one.</summary>
    public static string BlocksCaption(string levelName, int count) =>
        notes.TryGetValue(levelName, out var note) ? count + " blocks\n" + note : count + " blocks";

    internal static void ResetForTests() => notes.Clear();
}
