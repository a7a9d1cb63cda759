/*
 * Draws the generator's pictures afresh into a temporary folder and compares each one, byte for
 * byte, with the file at the same relative path in the repository. RepoRoot supplies the committed
 * side of the comparison. The temporary folder is removed whether or not the checks pass.
 */
namespace CubeCity.ContentGen.Tests;

/// <summary>The pictures the generator draws with the game's model renderer: the group icons and the contact sheets.</summary>
public class PicturesTests
{
    private static string RepoRoot()
    {
        // Climbs from the folder of the test binaries; the parent of the drive's root is null,
        // which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CubeCity.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("repository root not found");
    }

    [Fact]
    public void Redrawn_icons_and_sheets_match_the_committed_bytes()
    {
        string root = RepoRoot();
        string output = Directory.CreateTempSubdirectory("cubecity-pictures-").FullName;
        try
        {
            Generator.WriteImages(output, Generator.GenerateAll());
            var written = Directory.GetFiles(output, "*.png", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(output, f))
                .Order(StringComparer.Ordinal)
                .ToList();
            // The counts come before the comparison because the loop below would pass on an empty
            // list if nothing had been drawn.
            Assert.Equal(12, written.Count(f => f.StartsWith(Path.Combine("docs", "content"), StringComparison.Ordinal)));
            Assert.Equal(11, written.Count(f => f.StartsWith(Path.Combine("content", "icons", "group_"), StringComparison.Ordinal)));
            Assert.Equal(CubeCity.ContentGen.Render.AppIcon.Sizes.Length, written.Count(f => f.StartsWith(Path.Combine("content", "icons", "app"), StringComparison.Ordinal)));
            foreach (var file in written)
            {
                Assert.True(
                    File.ReadAllBytes(Path.Combine(root, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(output, file))),
                    file + " differs from the committed picture");
            }
        }
        finally
        {
            Directory.Delete(output, recursive: true);
        }
    }
}
