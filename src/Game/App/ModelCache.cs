using System.Globalization;
using System.Text;
using CubeCity.Engine.Storage;

namespace CubeCity.Game.App;

/// <summary>
/// The player's models as built at an earlier start, one file each in the cache folder, named by the digest of
/// the model file's bytes and of what the build depends on (<see cref="ModelImporter"/>): a file that did not
/// change is taken from here instead of being built again, which for a large model is seconds. A first line
/// holds the figures the notices and cards show, the rest is the level's text. An entry that cannot be read is
/// built again; one that cannot be written is only a slower next start. Used from workers only.
/// </summary>
internal static class ModelCache
{
    private const string header = "cubecity-model 1";
    private const string extension = ".level";

    /// <summary>The largest entry read back: the largest model file's level text stays well below it.</summary>
    private const long maxEntryBytes = 512L * 1024 * 1024;

    public static ModelImporter.Built? Find(string folder, string key)
    {
        if (folder.Length == 0) return null;
        var path = Path.Combine(folder, key + extension);
        try
        {
            if (SafeFile.KindOf(path) != SafeFile.Kind.Regular) return null;
            var text = SafeFile.ReadAllText(path, maxEntryBytes);
            var end = text.IndexOf('\n');
            if (end < 0) return null;
            var parts = text[..end].Split(' ');
            if (parts.Length != 11 || parts[0] + " " + parts[1] != header) return null;
            var n = new int[9];
            for (var i = 0; i < 9; i++)
                if (!int.TryParse(parts[i + 2], NumberStyles.None, CultureInfo.InvariantCulture, out n[i])) return null;
            return new ModelImporter.Built(text[(end + 1)..], n[0], n[1], n[2], (n[3], n[4], n[5]), (n[6], n[7], n[8]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static void Keep(string folder, string key, ModelImporter.Built built)
    {
        if (folder.Length == 0) return;
        var figures = string.Join(" ", new[] { built.Cubes, built.VoxelsInFile, built.Scale, built.Size.W, built.Size.H, built.Size.D,
            built.FullSize.W, built.FullSize.H, built.FullSize.D }.Select(v => v.ToString(CultureInfo.InvariantCulture)));
        try
        {
            AtomicFile.Write(Path.Combine(folder, key + extension), Encoding.UTF8.GetBytes(header + " " + figures + "\n" + built.LevelText),
                Path.Combine(folder, key + ".tmp"), durable: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the next start is slower.
        }
    }

    /// <summary>
    /// Removes the entries of files that are no longer in the models folder (or changed), so the cache never
    /// outgrows it, and the temporary files that writes cut short left.
    /// </summary>
    public static void RemoveUnused(string folder, IEnumerable<string?> keys)
    {
        if (folder.Length == 0 || !Directory.Exists(folder)) return;
        var used = keys.OfType<string>().ToHashSet(StringComparer.Ordinal);
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, "*" + extension))
                if (!used.Contains(Path.GetFileNameWithoutExtension(path))) File.Delete(path);
            // A write cut short by a kill leaves its temporary file; one that old is no write under way.
            foreach (var path in Directory.EnumerateFiles(folder, "*.tmp"))
                if (File.GetLastWriteTimeUtc(path) < DateTime.UtcNow - TimeSpan.FromMinutes(10)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for a later start.
        }
    }
}
