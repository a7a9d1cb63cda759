namespace CubeCity.Engine.Resources;

/// <summary>
/// A resource store over another one, with text resources added while the game runs (a player's imported
/// models): an added name is found before the base store's, and is listed after the base store's names.
/// Main thread only, like every store.
/// </summary>
public sealed class OverlayResourceStore(IResourceStore baseStore) : IResourceStore, IDisposable
{
    private readonly MemoryResourceStore added = new();
    private IReadOnlyList<string>? names;

    public IResourceStore Base { get; } = baseStore;

    /// <summary>Adds a text resource, or replaces one added before.</summary>
    public void Set(string name, string text)
    {
        added.Set(name, text);
        names = null;
    }

    public void Remove(string name)
    {
        added.Remove(name);
        names = null;
    }

    public bool IsAdded(string name) => added.Exists(name);

    public string LoadText(string name) => added.TryLoadText(name, out var text) ? text : Base.LoadText(name);

    public bool TryLoadText(string name, out string text) => added.TryLoadText(name, out text) || Base.TryLoadText(name, out text);

    public byte[] LoadBytes(string name) => added.Exists(name) ? added.LoadBytes(name) : Base.LoadBytes(name);

    public ResourceRequest LoadTextAsync(string name) => added.Exists(name) ? added.LoadTextAsync(name) : Base.LoadTextAsync(name);

    public IReadOnlyList<string> AllNames() =>
        names ??= [.. Base.AllNames(), .. added.AllNames().Where(n => !Base.Exists(n))];

    public bool Exists(string name) => added.Exists(name) || Base.Exists(name);

    public void Dispose() => (Base as IDisposable)?.Dispose();
}
