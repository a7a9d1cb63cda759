namespace CubeCity.Engine.Hosting;

/// <summary>
/// Where the game keeps its files. By default the XDG base directories: data
/// ($XDG_DATA_HOME or ~/.local/share) holds the store and the analytics, state
/// ($XDG_STATE_HOME or ~/.local/state) the log, config ($XDG_CONFIG_HOME or ~/.config) the
/// settings, cache ($XDG_CACHE_HOME or ~/.cache) what can be made again (pictures painted once), each in a
/// "cubecity" folder. <see cref="ForDataDir"/> (the --data-dir option) puts all of them in one folder, the
/// cache in its cache/ folder. A folder is created the first time one of its paths is asked for.
/// </summary>
public sealed class AppPaths
{
    public const string AppFolder = "cubecity";
    public const string StoreFileName = "store.db";
    public const string LogFileName = "cubecity.log";
    public const string SettingsFileName = "settings.json";
    public const string AnalyticsFileName = "analytics.jsonl";
    public const string NotificationsFileName = "notifications.json";

    private readonly string dataDir;
    private readonly string stateDir;
    private readonly string configDir;

    private readonly string picturesDir;
    private readonly string cacheDir;

    private AppPaths(string data, string state, string config, string pictures, string cache)
    {
        cacheDir = Path.GetFullPath(cache);
        dataDir = Path.GetFullPath(data);
        stateDir = Path.GetFullPath(state);
        configDir = Path.GetFullPath(config);
        picturesDir = Path.GetFullPath(pictures);
    }

    /// <summary>The user's XDG directories, read from the environment.</summary>
    public static AppPaths FromEnvironment() => FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>The XDG directories from the given variables (tests pass their own).</summary>
    public static AppPaths FromEnvironment(Func<string, string?> variable)
    {
        var home = variable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();

        // Relative values are invalid by the XDG rules and are ignored.
        string Base(string name, string fallback)
        {
            var value = variable(name);
            return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
        }

        return new AppPaths(
            Path.Combine(Base("XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolder),
            Path.Combine(Base("XDG_STATE_HOME", Path.Combine(".local", "state")), AppFolder),
            Path.Combine(Base("XDG_CONFIG_HOME", ".config"), AppFolder),
            PicturesFolder(variable("XDG_PICTURES_DIR"), Base("XDG_CONFIG_HOME", ".config"), home),
            Path.Combine(Base("XDG_CACHE_HOME", ".cache"), AppFolder));
    }

    /// <summary>
    /// The user's pictures folder: $XDG_PICTURES_DIR, else the one named in the user-dirs.dirs file of the config
    /// folder (a line XDG_PICTURES_DIR="$HOME/…"), else ~/Pictures.
    /// </summary>
    private static string PicturesFolder(string? variable, string configBase, string home)
    {
        if (!string.IsNullOrEmpty(variable) && Path.IsPathRooted(variable)) return variable;
        try
        {
            var file = Path.Combine(configBase, "user-dirs.dirs");
            if (File.Exists(file))
            {
                foreach (var raw in File.ReadLines(file))
                {
                    var line = raw.Trim();
                    if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                    var value = line["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
                    if (Path.IsPathRooted(value)) return value;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file leaves the usual folder.
        }
        return Path.Combine(home, "Pictures");
    }

    /// <summary>Every file of the game in one folder (pictures in its pictures/ folder).</summary>
    public static AppPaths ForDataDir(string dir) => new(dir, dir, dir, Path.Combine(dir, "pictures"), Path.Combine(dir, "cache"));

    /// <summary>Where saved pictures go; created when the first picture is saved.</summary>
    public string PicturesDir => picturesDir;

    /// <summary>The folder of files the game can make again (created by whoever writes there first).</summary>
    public string CacheDir => cacheDir;

    /// <summary>The folder of the store and the analytics.</summary>
    public string DataDir => Ensure(dataDir);

    /// <summary>The folder of the log.</summary>
    public string StateDir => Ensure(stateDir);

    /// <summary>The folder of the settings file.</summary>
    public string ConfigDir => Ensure(configDir);

    public string StorePath => Path.Combine(DataDir, StoreFileName);

    public string AnalyticsPath => Path.Combine(DataDir, AnalyticsFileName);

    /// <summary>The scheduled call-back notifications and whether each was shown.</summary>
    public string NotificationsPath => Path.Combine(DataDir, NotificationsFileName);

    public string LogPath => Path.Combine(StateDir, LogFileName);

    public string SettingsPath => Path.Combine(ConfigDir, SettingsFileName);

    /// <summary>The solution file that marks the root of the game's source tree.</summary>
    public const string SolutionFileName = "CubeCity.sln";

    /// <summary>The file every content folder holds (the block catalogue).</summary>
    public const string ContentMarker = "blocks_id.json";

    /// <summary>
    /// The content directory: "content" beside the executable (every build and publish output carries
    /// one) or, when there is none, the "content" folder of the source tree the executable was built in:
    /// the nearest folder above it that holds the solution file. Any other folder named "content" on the
    /// way up belongs to something else and is never used. Null when there is none.
    /// </summary>
    public static string? FindContentDir(string? startDir = null)
    {
        var start = Path.GetFullPath(startDir ?? AppContext.BaseDirectory);
        var beside = Path.Combine(start, "content");
        if (File.Exists(Path.Combine(beside, ContentMarker))) return beside;
        for (var dir = new DirectoryInfo(start).Parent; dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, SolutionFileName))) continue;
            var source = Path.Combine(dir.FullName, "content");
            return File.Exists(Path.Combine(source, ContentMarker)) ? source : null;
        }
        return null;
    }

    private static string Ensure(string dir)
    {
        // A folder that cannot be made is reported by whoever opens a file in it (the store and
        // the log handle that), not here.
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return dir;
    }
}
