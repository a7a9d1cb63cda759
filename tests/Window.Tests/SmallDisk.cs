using System.Diagnostics;

namespace CubeCity.Window.Tests;

/// <summary>
/// A small memory disk (tmpfs) mounted for one test, which can be made read-only or filled to the last
/// byte, as a player's disk can be. Mounting needs root on Linux; elsewhere the test is skipped with a message.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    private string Filler => System.IO.Path.Combine(Path, "filler");

    /// <summary>Mounts a disk of <paramref name="megabytes"/> at <paramref name="path"/>, or skips the test.</summary>
    public static SmallDisk Mount(string path, int megabytes)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "a small disk is mounted only by root on Linux; run the tests as root to cover a full or read-only disk");
        Directory.CreateDirectory(path);
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", "size=" + megabytes + "m,mode=0755", "tmpfs", path);
        Skip.If(code != 0, "could not mount a small disk: " + output);
        return new SmallDisk(path);
    }

    public void ReadOnly() => Remount("ro");

    public void Writable() => Remount("rw");

    /// <summary>Takes every free byte with one file.</summary>
    public void Fill()
    {
        using var file = new FileStream(Filler, FileMode.Create, FileAccess.Write);
        var block = new byte[64 * 1024];
        try
        {
            while (true) file.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
        try
        {
            // What the buffer still held, as far as it goes.
            file.Flush();
        }
        catch (IOException)
        {
        }
    }

    public void Free() => File.Delete(Filler);

    private void Remount(string mode)
    {
        var (code, output) = Run("mount", "-o", "remount," + mode, Path);
        Assert.True(code == 0, "remount " + mode + ": " + output);
    }

    private static (int Code, string Output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    public void Dispose() => Run("umount", "-l", Path);
}
