namespace CubeCity.Game.Scenes;

/// <summary>Start-up choices the command line and the settings file pass to the game.</summary>
public sealed class GameOptions
{
    /// <summary>Open the building view of this level at once (developer entry).</summary>
    public string? Level { get; init; }

    /// <summary>Taps per second of the autoplayer; null for none.</summary>
    public float? AutoplayRate { get; init; }

    public int StartScene { get; init; }

    /// <summary>The language of this run whatever the settings say (<c>--language</c>); null for the player's choice.</summary>
    public Core.Texts.Language? Language { get; init; }

    /// <summary>The desktop's language, shown until the player picks one; the command line reads it from the environment.</summary>
    public Core.Texts.Language DesktopLanguage { get; init; } = Core.Texts.Language.English;

    /// <summary>The privacy policy's web address (http or https); empty when none is configured.</summary>
    public string PrivacyPolicyUrl { get; init; } = "";

    /// <summary>The privacy policy page that ships with the game, opened when no address is configured.</summary>
    public string PrivacyPolicyFile { get; init; } = "";

    /// <summary>The ad service's identifier of the game and the placements of the rewarded videos.</summary>
    public Shop.AdSettings Ads { get; init; } = Shop.AdSettings.Default;

    /// <summary>The folder under which the sorting tool saves its groups files (a developer setting).</summary>
    public string SortingProjectDirectory { get; init; } = "";

    /// <summary>The folder of the player's own model files (the data folder's models/).</summary>
    public string ModelsDirectory { get; init; } = "";

    /// <summary>Where the player's models are kept as built, so an unchanged file is not built again at the next start; empty for nowhere.</summary>
    public string ModelsCacheDirectory { get; init; } = "";

    /// <summary>Model files to import at start (<c>--import</c>).</summary>
    public IReadOnlyList<string> ImportFiles { get; init; } = [];

    /// <summary>The model file the editor opens at start (<c>--edit</c>); null for none.</summary>
    public string? EditFile { get; init; }

    /// <summary>Where the editor keeps the changes of a model not named yet.</summary>
    public string EditorDraft { get; init; } = "";

    /// <summary>The folder saved pictures go into.</summary>
    public string PicturesDirectory { get; init; } = "";
}
