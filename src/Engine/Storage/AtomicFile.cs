namespace CubeCity.Engine.Storage;

/// <summary>
/// Replaces a file whole: the bytes go to a temporary file in the same folder, which is then renamed over
/// the old one, so a write cut short (a crash, a full disk, a kill) leaves the old file or the new one and
/// never half of one. The temporary file is removed when the write fails. Nothing is written through a
/// symbolic link: one at the temporary name is removed first, one at the path is replaced by the file.
/// </summary>
public static class AtomicFile
{
    /// <param name="path">The file to replace; its folder is created when missing.</param>
    /// <param name="bytes">The file's whole new content.</param>
    /// <param name="tempPath">Where the bytes go first; must be in the same folder as <paramref name="path"/>
    /// (a rename across disks is not whole). Defaults to the path with ".tmp" added.</param>
    /// <param name="durable">Flush the bytes to the disk before the rename, so that a power cut cannot leave
    /// the new name on an empty file; costs a disk wait, so caches that can be made again skip it.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? tempPath = null, bool durable = true)
    {
        var temp = tempPath ?? path + ".tmp";
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        try
        {
            // Whatever lies at the temporary name (a file a kill left, or a link planted there) is removed, and
            // the new one is made only if nothing is there, so the bytes never go through a link to a file
            // outside the folder. The rename then replaces the entry at the path itself, a link included.
            if (File.Exists(temp) || new FileInfo(temp).LinkTarget != null) File.Delete(temp);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: durable);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string temp)
    {
        try
        {
            // A folder in the temporary file's place is someone else's: leave it.
            if (File.Exists(temp)) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write's own failure is the one worth reporting.
        }
    }
}
