using CubeCity.Game.Core.Texts;
namespace CubeCity.Game.Core;

/// <summary>
/// What some levels carry beyond their number: a short note on their cards under the cube count (a player's
/// model that was scaled down to fit says how large it was), and a title shown in place of "level #" and the
/// number (a player's model is called by its file's name). Main thread only.
/// </summary>
public static class LevelNotes
{
    private static readonly Dictionary<string, string> notes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> titles = new(StringComparer.Ordinal);

    /// <summary>Sets the title of a level, or removes it when <paramref name="title"/> is null or blank.</summary>
    public static void SetTitle(string levelName, string? title)
    {
        if (string.IsNullOrWhiteSpace(title)) titles.Remove(levelName);
        else titles[levelName] = title.Trim();
    }

    /// <summary>The level's own title, or null for a level that goes by its number.</summary>
    public static string? GetTitle(string levelName) => titles.GetValueOrDefault(levelName);

    /// <summary>Sets the note of a level, or removes it when <paramref name="note"/> is null or empty.</summary>
    public static void Set(string levelName, string? note)
    {
        if (string.IsNullOrEmpty(note)) notes.Remove(levelName);
        else notes[levelName] = note;
    }

    public static string? Get(string levelName) => notes.GetValueOrDefault(levelName);

    /// <summary>A card's cube count ("31 blocks"), with the level's note on a line of its own when it has one.</summary>
    public static string BlocksCaption(string levelName, int count) =>
        notes.TryGetValue(levelName, out var note) ? Tr.Count("common.blocks", count) + "\n" + note : Tr.Count("common.blocks", count);

    internal static void ResetForTests()
    {
        notes.Clear();
        titles.Clear();
    }
}
