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

    public sealed class Started(Process process) : IDisposable
    {
        private readonly Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        private readonly Task<string> stderr = process.StandardError.ReadToEndAsync();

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

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }
}
