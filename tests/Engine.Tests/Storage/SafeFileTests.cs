/*
 * Checks that SafeFile reads regular files whole and refuses pipes, devices, folders and files
 * over a size limit. Reads expected to fail go through ReadWithin, which runs them on another
 * thread with a time limit, because opening a pipe without a writer could otherwise hang the test
 * run. It hands back the exception, so the tests can check its type and message.
 */
using System.Diagnostics;
using CubeCity.Engine.Storage;

namespace CubeCity.Engine.Tests.Storage;

public class SafeFileTests
{
    /// <summary>Makes a named pipe with the system's own tool.</summary>
    internal static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>Runs a read that must not block: a read still running after ten seconds fails the test.</summary>
    private static Exception? ReadWithin(string path, long limit)
    {
        var read = Task.Run(() => SafeFile.ReadAllBytes(path, limit));
        // Waiting on the handle does not rethrow a failure of the task, as Task.Wait would, so the
        // exception can be returned below.
        Assert.True(((IAsyncResult)read).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10)), "the read of " + path + " blocked");
        // The task wraps what the read threw in an AggregateException; the inner one is the read's
        // own. A read that succeeds gives null.
        return read.Exception?.InnerException;
    }

    [Fact]
    public void A_regular_file_and_a_link_to_one_are_read_whole()
    {
        using var temp = new TempDirectory();
        var path = temp.File("model.vox");
        File.WriteAllBytes(path, "VOX model bytes"u8.ToArray());
        File.CreateSymbolicLink(temp.File("link.vox"), path);
        Assert.Equal("VOX model bytes"u8.ToArray(), SafeFile.ReadAllBytes(path, 100));
        Assert.Equal("VOX model bytes"u8.ToArray(), SafeFile.ReadAllBytes(temp.File("link.vox"), 100));
        // The first three bytes are the UTF-8 byte order mark, which ReadAllText must drop from
        // the text.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{}"u8]);
        Assert.Equal("{}", SafeFile.ReadAllText(path, 100));
        Assert.Equal(SafeFile.Kind.Regular, SafeFile.KindOf(temp.File("link.vox")));
    }

    public static TheoryData<string, SafeFile.Kind> SpecialFiles() => new()
    {
        { "fifo", SafeFile.Kind.NamedPipe },
        { "/dev/zero", SafeFile.Kind.Device },
        { "/dev/null", SafeFile.Kind.Device },
        { "folder", SafeFile.Kind.Folder },
    };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void A_pipe_a_device_or_a_folder_is_refused_at_once_even_through_a_link(string what, SafeFile.Kind kind)
    {
        if (OperatingSystem.IsWindows()) return;
        using var temp = new TempDirectory();
        // Names that begin with a slash are devices the system already has; the others are made
        // inside the temporary folder.
        var target = what.StartsWith('/') ? what : temp.File(what);
        if (what == "fifo") MakeFifo(target);
        if (what == "folder") Directory.CreateDirectory(target);
        var link = temp.File("model.vox");
        File.CreateSymbolicLink(link, target);

        // The link has the name of an ordinary model, so the kind must come from what it points
        // to.
        foreach (var path in new[] { target, link })
        {
            var refused = Assert.IsType<NotARegularFileException>(ReadWithin(path, 1 << 20));
            Assert.Equal(kind, refused.Kind);
            Assert.Contains("not a regular file", refused.Message);
            Assert.Equal(kind, SafeFile.KindOf(path));
        }
    }

    [Fact]
    public void A_file_past_the_limit_is_refused_before_it_is_read_and_a_missing_one_is_not_found()
    {
        using var temp = new TempDirectory();
        var path = temp.File("big.vox");
        // SetLength gives the file its 3 MB size without writing data. It is over the 2 MB limit
        // and refused, then read when the limit equals its length, so the limit is inclusive.
        using (var file = File.Create(path)) file.SetLength(3L * 1024 * 1024);
        var refused = Assert.IsType<FileTooLargeException>(ReadWithin(path, 2L * 1024 * 1024));
        Assert.Equal("big.vox is 3 MB; at most 2 MB can be read", refused.Message);
        Assert.Equal(3 * 1024 * 1024, SafeFile.ReadAllBytes(path, 3L * 1024 * 1024).Length);

        Assert.IsType<FileNotFoundException>(ReadWithin(temp.File("none.vox"), 10));
        File.CreateSymbolicLink(temp.File("dangling.vox"), temp.File("gone"));
        // A link whose target is gone counts as a missing file, and KindOf gives null for it.
        Assert.IsType<FileNotFoundException>(ReadWithin(temp.File("dangling.vox"), 10));
        Assert.Null(SafeFile.KindOf(temp.File("dangling.vox")));
    }
}
