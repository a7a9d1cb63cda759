using System.IO.Compression;
using System.Text;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;

namespace CubeCity.Engine.Resources;

/// <summary>
/// The resources of the game's content directory: plain files, and the entries of every "*.zip"
/// archive at the top of the directory (the level pack). A resource's name is its path relative
/// to the directory (or inside the archive) without the extension, with forward slashes.
/// ".json" and ".txt" resources are text (UTF-8, a byte-order mark is dropped); any resource
/// loads as bytes; asking for the text of any other resource is asking for a missing one.
/// <para>
/// The name index is built once, at construction: archive entries first, archives in ordinal
/// order of their file names and entries in archive order, then plain files in ordinal order of
/// their names. When two resources share a name the first one wins and a warning is logged.
/// Archives stay open until <see cref="Dispose"/>; reads of one archive are serialised, so
/// asynchronous loads may run on worker tasks.
/// </para>
/// </summary>
public sealed class ContentResourceStore : IResourceStore, IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly List<ZipArchive> archives = [];
    private readonly Dictionary<string, Source> index = new(StringComparer.Ordinal);
    private readonly List<string> names = [];

    public ContentResourceStore(string contentDirectory, Log log)
    {
        Directory = Path.GetFullPath(contentDirectory);
        if (!System.IO.Directory.Exists(Directory))
        {
            log.Error("resources: the content folder " + Directory + " does not exist");
            return;
        }

        var topArchives = System.IO.Directory.EnumerateFiles(Directory, "*.zip", SearchOption.TopDirectoryOnly)
            .Where(f => string.Equals(Path.GetExtension(f), ".zip", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal)
            .ToList();
        foreach (var file in topArchives)
        {
            ZipArchive zip;
            try
            {
                zip = ZipFile.OpenRead(file);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                log.Error("resources: cannot open the archive " + file + ": " + e.Message);
                continue;
            }
            archives.Add(zip);
            foreach (var entry in zip.Entries)
            {
                var path = entry.FullName.Replace('\\', '/');
                if (path.EndsWith('/')) continue;
                Add(log, NameOf(path), new Source(path, null, zip, entry), Path.GetFileName(file) + ":" + path);
            }
        }

        var plain = System.IO.Directory.EnumerateFiles(Directory, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Directory, f).Replace('\\', '/'))
            .Where(rel => !topArchives.Any(a => string.Equals(Path.GetFileName(a), rel, StringComparison.Ordinal)))
            .Select(rel => (rel, name: NameOf(rel)))
            .OrderBy(f => f.name, StringComparer.Ordinal)
            .ThenBy(f => f.rel, StringComparer.Ordinal)
            .ToList();
        foreach (var (rel, name) in plain)
            Add(log, name, new Source(rel, Path.Combine(Directory, rel), null, null), rel);
    }

    /// <summary>The content directory.</summary>
    public string Directory { get; }

    public IReadOnlyList<string> AllNames() => names;

    public bool Exists(string name) => index.ContainsKey(name);

    public string LoadText(string name) =>
        TryFindText(name, out var source) ? Decode(Read(source)) : throw new ResourceNotFoundException(name);

    public bool TryLoadText(string name, out string text)
    {
        text = "";
        if (!TryFindText(name, out var source)) return false;
        try
        {
            text = Decode(Read(source));
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public byte[] LoadBytes(string name) =>
        index.TryGetValue(name, out var source) ? Read(source) : throw new ResourceNotFoundException(name);

    /// <summary>
    /// Reads the text on a worker task and completes the request through the main-thread queue,
    /// which the frame loop pumps once per frame, so it is never done on the frame it was made.
    /// </summary>
    public ResourceRequest LoadTextAsync(string name)
    {
        var request = new ResourceRequest(name);
        var mainThread = GameHost.Current.MainThread;
        // A worker of the host's own, so a host that waits for its workers (headless steps, disposal) waits for this too.
        mainThread.RunOnWorker(() =>
        {
            string? text = null;
            Exception? error = null;
            try
            {
                text = LoadText(name);
            }
            catch (Exception e)
            {
                error = e;
            }
            mainThread.Post(() => request.Complete(text, error));
        });
        return request;
    }

    public void Dispose()
    {
        foreach (var zip in archives)
        {
            lock (zip) zip.Dispose();
        }
        archives.Clear();
    }

    /// <summary>The resource name of a path: without its extension, forward slashes.</summary>
    internal static string NameOf(string relativePath)
    {
        var slash = relativePath.LastIndexOf('/');
        var dot = relativePath.LastIndexOf('.');
        return dot > slash + 1 ? relativePath[..dot] : relativePath;
    }

    private void Add(Log log, string name, Source source, string where)
    {
        // Hidden files and folders (".gitkeep") are no resources.
        if (name.Split('/').Any(part => part.Length == 0 || part[0] == '.')) return;
        if (!index.TryAdd(name, source))
        {
            log.Warning("resources: \"" + name + "\" is in the content twice; kept " + index[name].Path + ", ignored " + where);
            return;
        }
        names.Add(name);
    }

    private bool TryFindText(string name, out Source source)
    {
        if (!index.TryGetValue(name, out source!)) return false;
        var ext = Path.GetExtension(source.Path);
        return ext.Equals(".json", StringComparison.OrdinalIgnoreCase) || ext.Equals(".txt", StringComparison.OrdinalIgnoreCase);
    }

    private static byte[] Read(Source source)
    {
        if (source.File != null) return File.ReadAllBytes(source.File);
        var zip = source.Archive!;
        // ZipArchive is not thread-safe: one read at a time per archive.
        lock (zip)
        {
            using var stream = source.Entry!.Open();
            using var buffer = new MemoryStream(checked((int)source.Entry.Length));
            stream.CopyTo(buffer);
            return buffer.ToArray();
        }
    }

    private static string Decode(byte[] bytes)
    {
        var skip = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return Utf8.GetString(bytes, skip, bytes.Length - skip);
    }

    private sealed record Source(string Path, string? File, ZipArchive? Archive, ZipArchiveEntry? Entry);
}
