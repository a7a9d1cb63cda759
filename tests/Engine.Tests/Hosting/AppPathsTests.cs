/*
 * Checks where AppPaths puts the game's files: under the XDG base directories, under one given
 * data folder, or, for content, near the executable. Variables reach FromEnvironment as a lookup
 * over a dictionary, so a case is set up without changing the variables of the test process. The
 * folder trees a case needs are built inside a TempDirectory of its own, and expected paths are
 * joined to that same root. Some checks depend on order, because reading a path can create its
 * folder and FindContentDir is asked again after each change to the tree.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Tests.Storage;

namespace CubeCity.Engine.Tests.Hosting;

public sealed class AppPathsTests
{
    [Theory]
    // XDG variables set: each file goes under its own base directory.
    [InlineData("x/data", "x/state", "x/config", "x/cache", "x/data/cubecity", "x/state/cubecity", "x/config/cubecity", "x/cache/cubecity")]
    // Unset, empty or relative (invalid by the XDG rules): the fallbacks under the home folder.
    [InlineData(null, "", "relative", "relative", "home/.local/share/cubecity", "home/.local/state/cubecity", "home/.config/cubecity", "home/.cache/cubecity")]
    public void FilesGoToTheXdgBaseDirectories(string? data, string? state, string? config, string? cache, string dataDir, string stateDir, string configDir, string cacheDir)
    {
        using var temp = new TempDirectory();
        // Null, empty and "relative" pass through unchanged, because joining them to the temporary
        // folder would turn them into valid absolute paths and the fallbacks would go untested.
        // Other values become absolute, so "x/data" ends up as x/data inside the temporary folder.
        string? Rooted(string? v) => string.IsNullOrEmpty(v) || v == "relative" ? v : Path.Combine(temp.Path, v);
        var vars = new Dictionary<string, string?>
        {
            ["HOME"] = Path.Combine(temp.Path, "home"),
            ["XDG_DATA_HOME"] = Rooted(data),
            ["XDG_STATE_HOME"] = Rooted(state),
            ["XDG_CONFIG_HOME"] = Rooted(config),
            ["XDG_CACHE_HOME"] = Rooted(cache),
        };
        var paths = AppPaths.FromEnvironment(v => vars.GetValueOrDefault(v));

        Assert.Equal(Path.Combine(temp.Path, dataDir, "store.db"), paths.StorePath);
        Assert.Equal(Path.Combine(temp.Path, stateDir, "cubecity.log"), paths.LogPath);
        Assert.Equal(Path.Combine(temp.Path, configDir, "settings.json"), paths.SettingsPath);
        Assert.Equal(Path.Combine(temp.Path, cacheDir), paths.CacheDir);
        // These come after StorePath and LogPath were read, so the folders must exist by the time
        // a caller opens the files.
        Assert.True(Directory.Exists(Path.Combine(temp.Path, dataDir)));
        Assert.True(Directory.Exists(Path.Combine(temp.Path, stateDir)));
        // A relative variable must not be resolved against the working directory and leave a
        // folder there.
        Assert.False(Directory.Exists(Path.Combine(Environment.CurrentDirectory, "relative")));
    }

    [Theory]
    [InlineData("variable", "pictures-from-variable")]
    [InlineData("user-dirs", "home/Bilder")]
    [InlineData("none", "home/Pictures")]
    public void PicturesGoToTheUsersPicturesFolder(string source, string expected)
    {
        using var temp = new TempDirectory();
        var home = Path.Combine(temp.Path, "home");
        var config = Path.Combine(temp.Path, "config");
        Directory.CreateDirectory(config);
        // The quoted value holds $HOME literally, so the reader has to expand it: "$HOME/Bilder"
        // becomes home/Bilder. The comment and the desktop entry before it must be skipped.
        if (source == "user-dirs")
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by the desktop\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        var vars = new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["XDG_CONFIG_HOME"] = config,
            ["XDG_PICTURES_DIR"] = source == "variable" ? Path.Combine(temp.Path, "pictures-from-variable") : null,
        };

        Assert.Equal(Path.Combine(temp.Path, expected), AppPaths.FromEnvironment(v => vars.GetValueOrDefault(v)).PicturesDir);
        // With an explicit data folder the pictures stay inside it, and no variable is passed in.
        Assert.Equal(Path.Combine(temp.Path, "run", "pictures"), AppPaths.ForDataDir(Path.Combine(temp.Path, "run")).PicturesDir);
    }

    [Fact]
    public void ADataDirHoldsEveryFileAndIsCreatedOnFirstUse()
    {
        using var temp = new TempDirectory();
        var root = Path.Combine(temp.Path, "run");
        var paths = AppPaths.ForDataDir(root);
        Assert.False(Directory.Exists(root));
        // Reading StorePath is what creates the folder: it is absent just before this line and
        // present just after, so building the paths alone leaves the disk untouched.
        Assert.Equal(Path.Combine(root, "store.db"), paths.StorePath);
        Assert.True(Directory.Exists(root));
        Assert.Equal(Path.Combine(root, "cubecity.log"), paths.LogPath);
        Assert.Equal(Path.Combine(root, "settings.json"), paths.SettingsPath);
        Assert.StartsWith(root + Path.DirectorySeparatorChar, paths.AnalyticsPath);
        // Tests and CI that give a data folder never touch the user's cache.
        Assert.Equal(Path.Combine(root, "cache"), paths.CacheDir);
    }

    [Fact]
    public void ContentIsFoundBesideTheExecutableOrInTheSourceTreeItWasBuiltIn()
    {
        using var temp = new TempDirectory();
        static void Catalogue(string dir)
        {
            Directory.CreateDirectory(dir);
            // The marker file is what makes a folder count as content; an empty JSON object is
            // enough for the search.
            File.WriteAllText(Path.Combine(dir, AppPaths.ContentMarker), "{}");
        }
        var bin = Path.Combine(temp.Path, "repo", "src", "CubeCity", "bin");
        Directory.CreateDirectory(bin);
        Assert.Null(AppPaths.FindContentDir(bin));

        // Content of something else on the way up is not the game's: only the source tree's counts.
        Catalogue(Path.Combine(temp.Path, "content"));
        Catalogue(Path.Combine(temp.Path, "repo", "src", "content"));
        Assert.Null(AppPaths.FindContentDir(bin));
        // The solution file now marks repo as the source tree, but repo/content does not exist
        // yet. The search must return null and not settle for src/content below or the content
        // folder above.
        File.WriteAllText(Path.Combine(temp.Path, "repo", AppPaths.SolutionFileName), "");
        Assert.Null(AppPaths.FindContentDir(bin));
        var repoContent = Path.Combine(temp.Path, "repo", "content");
        Catalogue(repoContent);
        Assert.Equal(repoContent, AppPaths.FindContentDir(bin));

        // A copy beside the executable wins, once it holds the catalogue.
        var beside = Path.Combine(bin, "content");
        // An empty content folder beside the executable must not hide the one in the source tree.
        Directory.CreateDirectory(beside);
        Assert.Equal(repoContent, AppPaths.FindContentDir(bin));
        Catalogue(beside);
        Assert.Equal(beside, AppPaths.FindContentDir(bin));
    }
}
