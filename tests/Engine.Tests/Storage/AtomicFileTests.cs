/*
 * Checks that AtomicFile.Write swaps a file's content in one step, through a temporary file that
 * is gone afterwards whether the rename works or fails. Each test works in its own TempDirectory
 * and compares the full folder listing with the one expected path, so a leftover of whatever name
 * fails it.
 */
using CubeCity.Engine.Storage;

namespace CubeCity.Engine.Tests.Storage;

public class AtomicFileTests
{
    [Fact]
    public void ReplacesTheFileWholeAndLeavesNoTemporaryFile()
    {
        using var temp = new TempDirectory();
        var path = Path.Combine(temp.Path, "new folder", "state.json");
        AtomicFile.Write(path, "first"u8);
        AtomicFile.Write(path, "second, longer"u8, durable: false);
        Assert.Equal("second, longer"u8.ToArray(), File.ReadAllBytes(path));
        // The folder did not exist before the first write, so Write has to create it as well.
        Assert.Equal([path], Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void AFailedRenameKeepsWhatWasThereAndRemovesTheTemporaryFile()
    {
        using var temp = new TempDirectory();
        // A folder in the file's place cannot be renamed over.
        var path = Path.Combine(temp.Path, "state.json");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside"), "kept");
        var failure = Record.Exception(() => AtomicFile.Write(path, "new"u8));
        // Which exception a rename onto a folder raises depends on the platform, so both types are
        // accepted.
        Assert.True(failure is IOException or UnauthorizedAccessException, failure?.ToString());
        Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inside")));
        Assert.Equal([path], Directory.GetFileSystemEntries(temp.Path));
    }

    [Theory]
    [InlineData("state.json.tmp")]
    [InlineData("state.json")]
    public void A_link_at_the_temporary_name_or_the_path_never_carries_the_bytes_outside_the_folder(string linked)
    {
        if (OperatingSystem.IsWindows()) return;
        using var temp = new TempDirectory();
        var folder = Directory.CreateDirectory(Path.Combine(temp.Path, "game")).FullName;
        var outside = Path.Combine(temp.Path, "outside.txt");
        File.WriteAllText(outside, "not the game's");
        File.CreateSymbolicLink(Path.Combine(folder, linked), outside);
        var path = Path.Combine(folder, "state.json");
        AtomicFile.Write(path, "saved"u8);
        Assert.Equal("not the game's", File.ReadAllText(outside));
        Assert.Equal("saved", File.ReadAllText(path));
        // A null LinkTarget means the path is now a plain file: a link there was replaced, not
        // followed.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal([path], Directory.GetFileSystemEntries(folder));
    }
}
