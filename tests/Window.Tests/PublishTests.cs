/*
 * Publishes the game with dotnet publish and checks the result as a user would meet it: started
 * from an unrelated folder, packed into an archive, installed and uninstalled. PublishedGame is a
 * class fixture that publishes a runtime when a test first asks for it and hands later tests the
 * same folder, so tests must treat that folder as read-only. Command starts the outside programs
 * (dotnet, sh, tar, the validators, the installed game) and returns exit code and output for the
 * tests to judge. Tests that open a window also need the VirtualDisplay fixture, and they skip
 * when it has no display. Installer tests point HOME at a folder inside the test's own directory,
 * which keeps the real home out of reach.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using CubeCity.Engine.Raylib.Drawing;

namespace CubeCity.Window.Tests;

/// <summary>The game published once per runtime for the publish tests, in a folder removed when they are done.</summary>
public sealed class PublishedGame : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("cubecity-published-").FullName;
    /// <summary>
    /// Runtime to publish folder, holding successful publishes only. Guarded by locking the
    /// dictionary itself.
    /// </summary>
    private readonly Dictionary<string, string> folders = [];

    /// <summary>The folder of a framework-dependent publish for <paramref name="runtime"/>, published at the first ask.</summary>
    public string For(string runtime)
    {
        // The lock is held for the whole publish, so a second caller for the same runtime waits
        // and then finds the folder instead of publishing into it at the same time.
        lock (folders)
        {
            if (folders.TryGetValue(runtime, out var done)) return done;
            var output = Path.Combine(root, runtime, "cubecity");
            var (code, printed) = Command.Run("dotnet", ["publish", Path.Combine(GameProcess.RepositoryRoot(), "src", "CubeCity"), "-c", "Release", "-r", runtime, "--self-contained", "false", "-o", output, "--nologo"], TimeSpan.FromMinutes(4));
            Assert.True(code == 0, "dotnet publish -r " + runtime + " failed:\n" + printed);
            // Recorded only after the assertion above has passed: a failed publish is tried again
            // by the next test that asks, not handed out half written.
            folders[runtime] = output;
            return output;
        }
    }

    public void Dispose()
    {
        // Cleanup is best effort: an IOException, such as from a file still in use, leaves the
        // folder in the temp directory without failing the test run. Other exceptions still
        // surface.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Runs a program to its end and returns its exit code and all it printed.</summary>
public static class Command
{
    /// <summary>
    /// The child inherits this process's environment, changed by the given entries: a null value
    /// removes the variable, any other sets it. The returned text is all of standard output
    /// followed by all of standard error, so it does not show how the two interleaved. Running past
    /// the timeout fails the calling test; a nonzero exit code does not, and is left to the caller
    /// to check.
    /// </summary>
    public static (int Code, string Output) Run(string program, IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment = null, string? workingDir = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDir != null) start.WorkingDirectory = workingDir;
        // ArgumentList passes each argument whole, so paths with spaces, such as the "home of a
        // player" folder below, need no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }
        using var p = Process.Start(start)!;
        // Both reads start before the wait. A child that fills a pipe nobody reads would block and
        // never exit, and reading one stream to its end first could stall on the other.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The whole tree is killed because the program may have started others, as sh and
            // dotnet do, which would otherwise outlive the test.
            p.Kill(entireProcessTree: true);
            Assert.Fail(program + " " + string.Join(" ", args) + " timed out");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result + errors.Result);
    }
}

/// <summary>A published game is a folder that runs wherever it is put, from any working directory; its archive installs for one user and uninstalls again.</summary>
public sealed partial class PublishTests(VirtualDisplay display, PublishedGame published) : WindowTest("publish"), IClassFixture<VirtualDisplay>, IClassFixture<PublishedGame>
{
    /// <summary>
    /// The stem shared by the desktop entry, the metainfo file and the installed icons.
    /// </summary>
    private const string AppId = "org.cubecity.CubeCity";

    [SkippableFact]
    public void A_published_folder_carries_its_content_and_runs_from_another_working_directory()
    {
        Skip.If(display.Display == null, display.Unavailable);
        Skip.IfNot(OperatingSystem.IsLinux(), "the published runtime is linux-x64");
        var output = published.For("linux-x64");

        Assert.True(File.Exists(Path.Combine(output, "content", "blocks_id.json")), "no content beside the executable");
        Assert.True(File.Exists(Path.Combine(output, "content", "levels.zip")), "no level pack beside the executable");
        // One runtime, its native libraries only: no other platform's folders or files.
        Assert.False(Directory.Exists(Path.Combine(output, "runtimes")), "the publish carries every platform's runtimes folder");
        // Looks at the top level of the folder only. The two prefixes catch libraries named
        // without "lib", such as raylib.dll, which the .so and .dylib endings would miss. Sorting
        // makes the comparison independent of directory order.
        var natives = Directory.GetFiles(output).Select(f => Path.GetFileName(f)).Where(f => f.EndsWith(".so", StringComparison.Ordinal) || f.EndsWith(".dylib", StringComparison.Ordinal) || f.StartsWith("raylib", StringComparison.Ordinal) || f.StartsWith("e_sqlite3", StringComparison.Ordinal)).Order().ToArray();
        Assert.Equal(["libe_sqlite3.so", "libraylib.so"], natives);
        foreach (var f in new[] { "LICENSE", "THIRD-PARTY-NOTICES.md", AppId + ".desktop", AppId + ".metainfo.xml", "install.sh", "content/icons/app/cubecity-512.png" })
            Assert.True(File.Exists(Path.Combine(output, f)), f + " is missing from the release folder");

        // Run from an unrelated folder, which has a content folder of its own that must not be used.
        var elsewhere = Path.Combine(dir, "elsewhere");
        Directory.CreateDirectory(Path.Combine(elsewhere, "content"));
        var shot = Path.Combine(elsewhere, "published.png");
        var (code, printed) = GameProcess.Run(display.Display!, elsewhere, Path.Combine(output, "CubeCity"),
            "--data-dir", Path.Combine(dir, "data"), "--frames", "40", "--screenshot", shot, "--windowed", "540x960");

        Assert.True(code == 0, "the published game exited with " + code + ":\n" + printed);
        // Checked apart from the exit code, since the game can log an error and still exit with 0.
        Assert.DoesNotContain("[ERROR]", printed);
        var (w, h, rgba) = Screenshot.Read(shot);
        Assert.Equal((540, 960), (w, h));
        // Four bytes a pixel, with alpha left out of the comparison. A window showing only a
        // background and a few flat shapes has far fewer than 200 distinct colours.
        Assert.True(rgba.Chunk(4).Select(px => (px[0], px[1], px[2])).Distinct().Count() > 200, "the published game drew a nearly blank window");
    }

    [SkippableFact]
    public void The_release_archive_installs_for_the_user_starts_from_its_launcher_and_uninstalls_leaving_the_saves()
    {
        Skip.If(display.Display == null, display.Unavailable);
        Skip.IfNot(OperatingSystem.IsLinux(), "the archive is for linux-x64");
        var desktopValidate = GameProcess.FindOnPath("desktop-file-validate");
        var appstream = GameProcess.FindOnPath("appstreamcli");
        Skip.If(desktopValidate == null || appstream == null, "desktop-file-validate or appstreamcli is missing (apt-get install desktop-file-utils appstream)");
        var release = Path.Combine(dir, "release");
        var (made, madeOutput) = Command.Run("sh", [Path.Combine(GameProcess.RepositoryRoot(), "packaging", "make-release.sh"), "--from", published.For("linux-x64"), "--output", release], TimeSpan.FromMinutes(2));
        Assert.True(made == 0, "make-release.sh failed:\n" + madeOutput);
        // Asked of the built game, then expected in the archive's name, its top folder and the
        // metainfo release entry, so a version that differs in any of them fails here.
        var version = GameVersion();
        var archive = Path.Combine(release, "cubecity-" + version + "-linux-x64.tar.gz");
        Assert.True(File.Exists(archive), "no " + archive + ":\n" + madeOutput);
        Assert.Equal(0, Command.Run("tar", ["-xzf", archive, "-C", release], TimeSpan.FromMinutes(1)).Code);
        var unpacked = Path.Combine(release, "cubecity-" + version);
        Assert.Contains("<release version=\"" + version + "\"", File.ReadAllText(Path.Combine(unpacked, AppId + ".metainfo.xml")));

        // A home with a save already in the game's data folder, as a player's who played an earlier copy.
        var home = Path.Combine(dir, "home of a player");
        var data = Path.Combine(home, ".local", "share", "cubecity");
        Directory.CreateDirectory(Path.Combine(data, "models"));
        File.WriteAllText(Path.Combine(data, "models", "mine.vox"), "the player's model");
        // The XDG variables are removed so that the defaults under HOME apply. A value inherited
        // from the machine running the tests would send the install, or the game's saves, outside
        // this home.
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["XDG_CONFIG_HOME"] = null, ["XDG_STATE_HOME"] = null, ["XDG_CACHE_HOME"] = null,
            ["XDG_PICTURES_DIR"] = null, ["DISPLAY"] = display.Display,
        };
        // Taken after the player's model is written and before the install, so the comparison at
        // the end covers that model too.
        var before = Tree(home);

        var (installed, installOutput) = Command.Run("sh", [Path.Combine(unpacked, "install.sh")], TimeSpan.FromMinutes(1), env);
        Assert.True(installed == 0, "install.sh failed:\n" + installOutput);
        // The program sits inside the same folder as the saves, so the uninstall has to remove
        // this subfolder and leave its neighbours.
        var program = Path.Combine(data, "program");
        var launcher = Path.Combine(home, ".local", "share", "applications", AppId + ".desktop");
        Assert.True(File.Exists(Path.Combine(program, "CubeCity")), installOutput);
        Assert.True(File.Exists(Path.Combine(home, ".local", "bin", "cubecity")), "no cubecity command");
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "metainfo", AppId + ".metainfo.xml")), "no metainfo");
        foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512 })
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", size + "x" + size, "apps", AppId + ".png")), "no " + size + " icon");
        var (desktopOk, desktopOutput) = Command.Run(desktopValidate!, [launcher], TimeSpan.FromMinutes(1));
        // Any output counts as a failure, so hints and warnings that leave the exit code at 0 are
        // caught as well.
        Assert.True(desktopOk == 0 && desktopOutput.Trim().Length == 0, "desktop-file-validate: " + desktopOutput);
        var (metaOk, metaOutput) = Command.Run(appstream!, ["validate", "--no-net", Path.Combine(home, ".local", "share", "metainfo", AppId + ".metainfo.xml")], TimeSpan.FromMinutes(1));
        Assert.True(metaOk == 0, "appstreamcli validate: " + metaOutput);

        // The launcher's Exec line, as a desktop runs it, here with a frame count and a screenshot appended.
        var exec = ExecLine().Match(File.ReadAllText(launcher));
        Assert.True(exec.Success, "no Exec line in the launcher");
        // Group 1 holds a quoted path, group 2 a bare one. With the spaces in this home the path
        // has to come from group 1 to equal the one expected below.
        var command = exec.Groups[1].Success ? exec.Groups[1].Value : exec.Groups[2].Value;
        Assert.Equal(Path.Combine(program, "CubeCity"), command);
        var shot = Path.Combine(dir, "installed.png");
        // No --data-dir is given, unlike the run of the published folder: the game must find its
        // data folder from HOME, which the store.db check below confirms.
        var (ran, ranOutput) = Command.Run(command, ["--frames", "30", "--screenshot", shot, "--windowed", "540x960"], TimeSpan.FromMinutes(2), env, workingDir: dir);
        Assert.True(ran == 0, "the installed game exited with " + ran + ":\n" + ranOutput);
        Assert.True(File.Exists(Path.Combine(data, "store.db")), "the installed game kept no save in " + data);
        var (w, h, _) = Screenshot.Read(shot);
        Assert.Equal((540, 960), (w, h));

        // Runs the installed copy of the script, which lies in the folder it is about to remove,
        // as a player without the archive would.
        var (removed, removeOutput) = Command.Run("sh", [Path.Combine(program, "install.sh"), "--uninstall"], TimeSpan.FromMinutes(1), env);
        Assert.True(removed == 0, "install.sh --uninstall failed:\n" + removeOutput);
        // Exactly what the install put in place is gone; the player's saves, the game's log and settings stay.
        var after = Tree(home);
        // Empty means that no path from before the install has disappeared.
        Assert.Empty(before.Except(after));
        var added = after.Except(before).ToList();
        // && binds tighter than ||, so the last two conditions belong together:
        // .local/bin/cubecity is refused, while the data folder .local/share/cubecity may stay.
        // Empty parent folders such as .local/bin are also allowed to remain.
        Assert.DoesNotContain(added, p => p.Contains("program", StringComparison.Ordinal) || p.Contains(AppId, StringComparison.Ordinal) || p.EndsWith("cubecity", StringComparison.Ordinal) && p.Contains("bin", StringComparison.Ordinal));
        Assert.Contains(Path.Combine(".local", "share", "cubecity", "store.db"), added);
        Assert.Equal("the player's model", File.ReadAllText(Path.Combine(data, "models", "mine.vox")));
    }

    [SkippableFact]
    public void The_installer_touches_nothing_it_did_not_make()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the installer is for Linux");
        var release = published.For("linux-x64");
        var home = Path.Combine(dir, "other home");
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
        Directory.CreateDirectory(home);

        // Nothing installed: the uninstall says so and removes nothing.
        var (code, output) = Command.Run("sh", [Path.Combine(release, "install.sh"), "--uninstall"], TimeSpan.FromMinutes(1), env);
        Assert.True(code == 0, output);
        Assert.Contains("not installed", output);

        // A cubecity command of someone else's, and a program folder the script did not make, stop the install.
        var bin = Path.Combine(home, ".local", "bin");
        Directory.CreateDirectory(bin);
        File.WriteAllText(Path.Combine(bin, "cubecity"), "#!/bin/sh\necho mine\n");
        // Compared after the refused install to show that it stopped before creating even a
        // folder. The lists hold paths, not contents.
        var before = Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories).Order().ToList();
        (code, output) = Command.Run("sh", [Path.Combine(release, "install.sh")], TimeSpan.FromMinutes(1), env);
        Assert.NotEqual(0, code);
        Assert.Contains("is not Cube City's command", output);
        Assert.Equal(before, Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories).Order().ToList());
        // With the foreign command gone, only the foreign program folder is left to stop the next
        // install.
        File.Delete(Path.Combine(bin, "cubecity"));

        var foreign = Path.Combine(home, ".local", "share", "cubecity", "program");
        Directory.CreateDirectory(foreign);
        File.WriteAllText(Path.Combine(foreign, "keep.txt"), "not the game's");
        (code, output) = Command.Run("sh", [Path.Combine(release, "install.sh")], TimeSpan.FromMinutes(1), env);
        Assert.NotEqual(0, code);
        (code, output) = Command.Run("sh", [Path.Combine(release, "install.sh"), "--uninstall"], TimeSpan.FromMinutes(1), env);
        // The uninstall must refuse too: a folder called program is not proof that the installer
        // made it.
        Assert.NotEqual(0, code);
        Assert.Equal("not the game's", File.ReadAllText(Path.Combine(foreign, "keep.txt")));
        // The refused install must not have put its command in place before it noticed the folder.
        Assert.False(File.Exists(Path.Combine(bin, "cubecity")));
    }

    [SkippableFact]
    public void A_windows_publish_carries_the_executable_its_native_libraries_and_the_content()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsWindows(), "published from a desktop build machine");
        // The Windows build is only inspected, never started, which is why this test can also run
        // on Linux.
        var output = published.For("win-x64");

        foreach (var f in new[] { "CubeCity.exe", "CubeCity.dll", "raylib.dll", "e_sqlite3.dll", "content/levels.zip", "content/blocks_id.json", "content/fonts/Dosis-ExtraBold.otf", "content/icons/app/cubecity-256.png", "LICENSE", "THIRD-PARTY-NOTICES.md" })
            Assert.True(File.Exists(Path.Combine(output, f)), f + " is missing from the win-x64 publish");
        Assert.DoesNotContain(Directory.GetFiles(output), f => f.EndsWith(".so", StringComparison.Ordinal) || f.EndsWith(".dylib", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(output, "runtimes")), "the publish carries every platform's runtimes folder");
    }

    /// <summary>The version the built game prints.</summary>
    private static string GameVersion()
    {
        var (code, output) = Command.Run("dotnet", [GameProcess.Game, "--version"], TimeSpan.FromMinutes(1));
        Assert.Equal(0, code);
        // Keeps the last space-separated word: output of "Some Name 1.2.3" gives "1.2.3".
        return output.Trim().Split(' ')[^1];
    }

    /// <summary>Every file and folder under <paramref name="root"/>, relative to it.</summary>
    private static HashSet<string> Tree(string root) =>
        [.. Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(root, p))];

    /// <summary>
    /// Exec="/a b/CubeCity" gives /a b/CubeCity in group 1, and Exec=/a/CubeCity gives /a/CubeCity
    /// in group 2. A line with arguments after the command does not match, since only white space
    /// may follow it. Multiline lets ^ and $ match at each line of the launcher.
    /// </summary>
    [GeneratedRegex("^Exec=(?:\"([^\"]*)\"|(\\S+))\\s*$", RegexOptions.Multiline)]
    private static partial Regex ExecLine();
}
