using System.IO.Compression;

namespace CubeCity.Bench;

/// <summary>
/// The shipped content with one level's text replaced, the way the game finds a level: a folder of links to
/// every shipped file and folder, and an archive sorted before the shipped level pack holding the text under
/// the level's entry name, so the game reads it from an archive (opened, found, inflated) as it reads a
/// shipped level. The folder goes with <see cref="Dispose"/>.
/// </summary>
internal sealed class ArchivedContent : IDisposable
{
    public ArchivedContent(string contentDir, string level, string text)
    {
        Directory = System.IO.Directory.CreateTempSubdirectory("cubecity-content-").FullName;
        foreach (var entry in new DirectoryInfo(contentDir).EnumerateFileSystemInfos())
        {
            var link = Path.Combine(Directory, entry.Name);
            if (entry is DirectoryInfo) System.IO.Directory.CreateSymbolicLink(link, entry.FullName);
            else File.CreateSymbolicLink(link, entry.FullName);
        }
        // Archives are indexed in the ordinal order of their names and the first of two equal names wins.
        using var zip = ZipFile.Open(Path.Combine(Directory, "0-bench.zip"), ZipArchiveMode.Create);
        using var writer = new StreamWriter(zip.CreateEntry(level + ".json", CompressionLevel.Optimal).Open());
        writer.Write(text);
    }

    public string Directory { get; }

    public void Dispose()
    {
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
