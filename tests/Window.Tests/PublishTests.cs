using System.Diagnostics;
using CubeCity.Engine.Raylib.Drawing;

namespace CubeCity.Window.Tests;

/// <summary>A published game is a folder that runs wherever it is put, from any working directory.</summary>
public sealed class PublishTests(VirtualDisplay display) : WindowTest("publish"), IClassFixture<VirtualDisplay>
{
    [SkippableFact]
    public void A_published_folder_carries_its_content_and_runs_from_another_working_directory()
    {
        Skip.If(display.Display == null, display.Unavailable);
        Skip.IfNot(OperatingSystem.IsLinux(), "the published runtime is linux-x64");
        var output = Path.Combine(dir, "cubecity");
        var publish = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(GameProcess.RepositoryRoot(), "src", "CubeCity"), "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-o", output, "--nologo" })
            publish.ArgumentList.Add(a);
        using (var p = Process.Start(publish)!)
        {
            var log = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(4)), "dotnet publish timed out");
            Assert.True(p.ExitCode == 0, "dotnet publish failed:\n" + log.Result + errors.Result);
        }

        Assert.True(File.Exists(Path.Combine(output, "content", "blocks_id.json")), "no content beside the executable");
        Assert.True(File.Exists(Path.Combine(output, "content", "levels.zip")), "no level pack beside the executable");
        // One runtime, its native libraries only: no other platform's folders or files.
        Assert.False(Directory.Exists(Path.Combine(output, "runtimes")), "the publish carries every platform's runtimes folder");
        var natives = Directory.GetFiles(output).Select(f => Path.GetFileName(f)).Where(f => f.EndsWith(".so", StringComparison.Ordinal) || f.EndsWith(".dylib", StringComparison.Ordinal) || f.StartsWith("raylib", StringComparison.Ordinal) || f.StartsWith("e_sqlite3", StringComparison.Ordinal)).Order().ToArray();
        Assert.Equal(["libe_sqlite3.so", "libraylib.so"], natives);

        // Run from an unrelated folder, which has a content folder of its own that must not be used.
        var elsewhere = Path.Combine(dir, "elsewhere");
        Directory.CreateDirectory(Path.Combine(elsewhere, "content"));
        var shot = Path.Combine(elsewhere, "published.png");
        var (code, printed) = GameProcess.Run(display.Display!, elsewhere, Path.Combine(output, "CubeCity"),
            "--data-dir", Path.Combine(dir, "data"), "--frames", "40", "--screenshot", shot, "--windowed", "540x960");

        Assert.True(code == 0, "the published game exited with " + code + ":\n" + printed);
        Assert.DoesNotContain("[ERROR]", printed);
        var (w, h, rgba) = Screenshot.Read(shot);
        Assert.Equal((540, 960), (w, h));
        Assert.True(rgba.Chunk(4).Select(px => (px[0], px[1], px[2])).Distinct().Count() > 200, "the published game drew a nearly blank window");
    }
}
