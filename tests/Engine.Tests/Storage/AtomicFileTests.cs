/*
 * Checks that AtomicFile.Write replaces a file as a whole, and that neither success nor failure
 * leaves a temporary file in the folder.
 */
using CubeCity.Engine.Storage;

namespace CubeCity.Engine.Tests.Storage;

public class AtomicFileTests
{
    [Fact]
    public void ReplacesTheFileWholeAndLeavesNoTemporaryFile()
    {
        using var temp = new TempDirectory();
        // The folder does not exist yet, so the first write has to create it.
        var path = Path.Combine(temp.Path, "new folder", "state.json");
        AtomicFile.Write(path, "first"u8);
        AtomicFile.Write(path, "second, longer"u8, durable: false);
        Assert.Equal("second, longer"u8.ToArray(), File.ReadAllBytes(path));
        // The whole folder is listed, so a leftover would show under any name.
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
        // The type of exception for a refused rename depends on the platform, so both are
        // accepted; no exception at all fails too.
        Assert.True(failure is IOException or UnauthorizedAccessException, failure?.ToString());
        Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inside")));
        Assert.Equal([path], Directory.GetFileSystemEntries(temp.Path));
    }
}
