using System.Text;
using CubeCity.Engine.Hosting;

namespace CubeCity.Engine.Resources;

/// <summary>
/// Text resources held in memory, for tests. Names are listed in the order they were added.
/// Asynchronous loads complete through the main-thread queue, on the next frame at the earliest,
/// as they do with the content directory.
/// </summary>
public sealed class MemoryResourceStore : IResourceStore
{
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private readonly List<string> names = [];

    public MemoryResourceStore()
    {
    }

    public MemoryResourceStore(IEnumerable<KeyValuePair<string, string>> resources)
    {
        foreach (var (name, text) in resources) Set(name, text);
    }

    /// <summary>Adds a resource or replaces its text.</summary>
    public void Set(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!texts.ContainsKey(name)) names.Add(name);
        texts[name] = text;
    }

    public void Remove(string name)
    {
        if (texts.Remove(name)) names.Remove(name);
    }

    public string LoadText(string name) =>
        texts.TryGetValue(name, out var text) ? text : throw new ResourceNotFoundException(name);

    public bool TryLoadText(string name, out string text)
    {
        if (texts.TryGetValue(name, out var found))
        {
            text = found;
            return true;
        }
        text = "";
        return false;
    }

    public byte[] LoadBytes(string name) => Encoding.UTF8.GetBytes(LoadText(name));

    public ResourceRequest LoadTextAsync(string name)
    {
        var request = new ResourceRequest(name);
        // Read now, complete on a later pump: a test that changes the resource meanwhile still
        // gets the text as it was when the load started.
        var found = texts.TryGetValue(name, out var text);
        GameHost.Current.MainThread.Post(() =>
            request.Complete(found ? text : null, found ? null : new ResourceNotFoundException(name)));
        return request;
    }

    public IReadOnlyList<string> AllNames() => names.ToArray();

    public bool Exists(string name) => texts.ContainsKey(name);
}
