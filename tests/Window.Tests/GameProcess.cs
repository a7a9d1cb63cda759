using System.Diagnostics;

namespace CubeCity.Window.Tests;

/// <summary>Starts the built executables of this repository on the test display and collects what they print.</summary>
public static class GameProcess
{
    public static string RepositoryRoot()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "CubeCity.sln"))) root = root.Parent;
        Assert.True(root != null, "repository root not found above " + AppContext.BaseDirectory);
        return root!.FullName;
    }

    /// <summary>The built assembly of a project of this repository, in the configuration these tests were built in.</summary>
    public static string Executable(string folder, string project)
    {
        var testBin = new DirectoryInfo(AppContext.BaseDirectory);
        // .../tests/Window.Tests/bin/<Configuration>/<tfm>/
        string tfm = testBin.Name, configuration = testBin.Parent!.Name;
        var dll = Path.Combine(RepositoryRoot(), folder, project, "bin", configuration, tfm, project + ".dll");
        Assert.True(File.Exists(dll), "not built: " + dll);
        return dll;
    }

    /// <summary>The game's built assembly.</summary>
    public static string Game => Executable("src", "CubeCity");

    /// <summary>Starts <paramref name="program"/> (a .dll runs through dotnet) in <paramref name="workingDir"/> with its output read in the background.</summary>
    public static Started Start(string display, string workingDir, string program, params string[] args) =>
        Start(new Dictionary<string, string>(), display, workingDir, program, args);

    /// <summary>The same with more environment variables for the program (such as its own HOME).</summary>
    public static Started Start(IReadOnlyDictionary<string, string> environment, string display, string workingDir, string program, params string[] args)
    {
        var dll = program.EndsWith(".dll", StringComparison.Ordinal);
        var start = new ProcessStartInfo(dll ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDir };
        if (dll) start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        foreach (var (key, value) in environment) start.Environment[key] = value;
        return new Started(Process.Start(start)!);
    }

    /// <summary>Runs to the end (at most three minutes) and returns the exit code and everything printed.</summary>
    public static (int Code, string Output) Run(string display, string workingDir, string program, params string[] args)
    {
        using var p = Start(display, workingDir, program, args);
        return p.Wait(TimeSpan.FromMinutes(3));
    }

    /// <summary>The id of the game's window on the display, found by xdotool (waiting until it is there).</summary>
    public static string WindowId(string display, string xdotool)
    {
        var start = new ProcessStartInfo(xdotool, ["search", "--sync", "--name", "Cube City"]) { RedirectStandardOutput = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var id = p.StandardOutput.ReadLine();
        p.WaitForExit();
        Assert.False(string.IsNullOrWhiteSpace(id), "the game's window was not found");
        return id!.Trim();
    }

    /// <summary>Runs a helper program to its end and fails the test when it fails.</summary>
    public static void Tool(string display, string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, program + " " + string.Join(" ", args) + " failed: " + errors);
    }

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public sealed class Started : IDisposable
    {
        private readonly Process process;

        // Everything printed so far on both streams, locked while read or written.
        private readonly System.Text.StringBuilder printed = new();
        private readonly Task<string> stdout;
        private readonly Task<string> stderr;

        public Started(Process process)
        {
            this.process = process;
            stdout = ReadAll(process.StandardOutput, printed);
            stderr = ReadAll(process.StandardError, printed);
        }

        public Process Process => process;

        public (int Code, string Output) Wait(TimeSpan timeout)
        {
            if (!process.WaitForExit(timeout))
            {
                process.Kill(entireProcessTree: true);
                return (-1, "timed out\n" + stdout.Result + stderr.Result);
            }
            return (process.ExitCode, stdout.Result + stderr.Result);
        }

        /// <summary>Waits until the log file holds <paramref name="text"/> (after <paramref name="from"/> lines); returns the number of lines read.</summary>
        public int WaitForLog(string log, string text, TimeSpan timeout, int from = 0)
        {
            var until = DateTime.UtcNow + timeout;
            while (true)
            {
                var lines = File.Exists(log) ? ReadShared(log) : [];
                for (int i = from; i < lines.Length; i++)
                    if (lines[i].Contains(text, StringComparison.Ordinal)) return i + 1;
                if (process.HasExited) Assert.Fail("the game ended before logging \"" + text + "\":\n" + Wait(TimeSpan.FromSeconds(5)).Output);
                if (DateTime.UtcNow > until) Assert.Fail("the game did not log \"" + text + "\" within " + timeout.TotalSeconds + " s");
                Thread.Sleep(50);
            }
        }

        /// <summary>Waits until the game has printed <paramref name="text"/> (on either stream), for a game that may have no log file.</summary>
        public void WaitForOutput(string text, TimeSpan timeout)
        {
            var until = DateTime.UtcNow + timeout;
            while (true)
            {
                lock (printed)
                {
                    if (printed.ToString().Contains(text, StringComparison.Ordinal)) return;
                }
                if (process.HasExited) Assert.Fail("the game ended before printing \"" + text + "\":\n" + Wait(TimeSpan.FromSeconds(5)).Output);
                if (DateTime.UtcNow > until)
                {
                    lock (printed) Assert.Fail("the game did not print \"" + text + "\" within " + timeout.TotalSeconds + " s:\n" + printed);
                }
                Thread.Sleep(50);
            }
        }

        // Reads a stream to its end, keeping what came so far where WaitForOutput can see it.
        private static Task<string> ReadAll(StreamReader reader, System.Text.StringBuilder printed) => Task.Run(async () =>
        {
            var all = new System.Text.StringBuilder();
            var buffer = new char[4096];
            int n;
            while ((n = await reader.ReadAsync(buffer)) > 0)
            {
                all.Append(buffer, 0, n);
                lock (printed) printed.Append(buffer, 0, n);
            }
            return all.ToString();
        });

        private static string[] ReadShared(string path)
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd().Split('\n');
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }
}

/// <summary>A test class's own temporary folder (the games' working folder and data), removed after its tests.</summary>
public abstract class WindowTest(string name) : IDisposable
{
    protected readonly string dir = Directory.CreateTempSubdirectory("cubecity-" + name + "-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
