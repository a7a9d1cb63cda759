using CubeCity.Game.Core.Texts;
namespace CubeCity.Game.Core;

/// <summary>
/// What some levels carry beyond their number: the size a player's model had before it was scaled down to fit
/// (said on its cards under the cube count, in the player's language), and a title shown in place of "level #" and the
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

    /// <summary>Sets the size ("13×11×12") a level's model had before it was scaled down, or removes it when null or empty.</summary>
    public static void SetScaledFrom(string levelName, string? size)
    {
        if (string.IsNullOrEmpty(size)) notes.Remove(levelName);
        else notes[levelName] = size;
    }

    /// <summary>A card's cube count ("31 blocks"), with the size the model was scaled from on a line of its own when it was.</summary>
    public static string BlocksCaption(string levelName, int count) =>
        notes.TryGetValue(levelName, out var size)
            ? Tr.Count("common.blocks", count) + "\n" + Tr.Format("import.scaled_from", ("size", size))
            : Tr.Count("common.blocks", count);

    internal static void ResetForTests()
    {
        notes.Clear();
        titles.Clear();
    }
}
