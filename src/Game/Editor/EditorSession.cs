using CubeCity.Engine.Hosting;

namespace CubeCity.Game.Editor;

/// <summary>
/// What the editor opens and where its saves go, set before its scene loads, and the events the rest of the
/// game answers (the editor calls nothing above it): <see cref="Saved"/> makes the file a level of the player's
/// models, <see cref="Leave"/> goes back to the menu. A new model is saved into <see cref="modelsDirectory"/>
/// under a name the player gives at the first save; until then its changes are kept in <see cref="draftPath"/>,
/// outside the models folder, so a model never named is never a level but is not lost either.
/// </summary>
public static class EditorSession
{
    public const string fileExtension = ".vox";

    /// <summary>The file being edited; null for a new model.</summary>
    public static string? path;

    /// <summary>The player's models folder, where new models are saved.</summary>
    public static string modelsDirectory = "";

    /// <summary>Where an unnamed model's changes are kept; empty keeps none.</summary>
    public static string draftPath = "";

    /// <summary>A file was saved: its path, and whether its cubes differ from what the file held when it was opened.</summary>
    public static Action<string, bool>? Saved;

    /// <summary>The player leaves the editor (after it saved); the menu takes over.</summary>
    public static Action? Leave;

    /// <summary>The name the first save offers (a copy of a model from another editor is offered its name); null offers "Model N".</summary>
    public static string? suggestedName;

    /// <summary>Opens a file (or a new model, null) the next time the editor starts.</summary>
    public static void Open(string? file)
    {
        path = file;
        suggestedName = null;
    }

    internal static void RaiseSaved(string file, bool cubesChanged)
    {
        try
        {
            Saved?.Invoke(file, cubesChanged);
        }
        catch (Exception e)
        {
            GameHost.Current.Log.Error("after saving " + file + ": " + e.Message);
        }
    }

    /// <summary>
    /// A copy's stem followed by the first free number from 2 ("knight 2"), or else the first name "Model N" (in the
    /// player's language) whose file is not in the models folder yet (N from 1).
    /// </summary>
    public static string FreeName(string? stem = null)
    {
        if (stem != null && CleanName(stem) is { } clean)
        {
            for (var n = 2; ; n++)
            {
                var name = CleanName(clean + " " + n.ToString(System.Globalization.CultureInfo.InvariantCulture))!;
                if (modelsDirectory.Length == 0 || !File.Exists(Path.Combine(modelsDirectory, name + fileExtension))) return name;
            }
        }
        for (var n = 1; ; n++)
        {
            var name = CleanName(Core.Texts.Tr.Format("editor.free_name", ("number", n))) ?? "Model " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (modelsDirectory.Length == 0 || !File.Exists(Path.Combine(modelsDirectory, name + fileExtension))) return name;
        }
    }

    /// <summary>The longest name a model may have.</summary>
    public const int maxNameLength = 32;

    /// <summary>
    /// A player's name made safe for a file name: letters, digits, spaces and a few marks (- _ ' ( ) !), no leading
    /// or trailing spaces or dots, at most <see cref="maxNameLength"/> characters; null when nothing is left.
    /// </summary>
    public static string? CleanName(string typed)
    {
        var kept = new System.Text.StringBuilder();
        foreach (var c in typed)
            if (char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '\'' or '(' or ')' or '!') kept.Append(c);
        var name = kept.ToString().Trim().Trim('.');
        if (name.Length > maxNameLength) name = name[..maxNameLength].TrimEnd();
        return name.Length == 0 ? null : name;
    }

    internal static void ResetForTests()
    {
        path = null;
        suggestedName = null;
        modelsDirectory = "";
        draftPath = "";
        Saved = null;
        Leave = null;
    }
}
