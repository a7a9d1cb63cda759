using CubeCity.Engine.Scene;

namespace CubeCity.Engine.Rendering;

/// <summary>
/// The world's active mesh renderers, kept up to date as they are enabled, disabled and destroyed, and the
/// changes drawing code has to look at: a renderer that came or went, whose mesh, material, tint or layer
/// was set, or whose own transform moved (not an ancestor's). A backend that keeps merged meshes between
/// frames reads only what changed, so a frame in which only a model's holder turns costs nothing per cube.
/// </summary>
public sealed class RendererRegistry
{
    private readonly HashSet<MeshRenderer> active = [];
    private readonly List<Watcher> watchers = [];

    /// <summary>Every mesh renderer that is enabled on an object active in the hierarchy.</summary>
    public IReadOnlyCollection<MeshRenderer> Active => active;

    /// <summary>Starts collecting changes for one reader; dispose it when done.</summary>
    public Watcher Watch()
    {
        var w = new Watcher(this);
        watchers.Add(w);
        return w;
    }

    internal void OnEnabled(MeshRenderer r)
    {
        active.Add(r);
        Note(r);
    }

    internal void OnDisabled(MeshRenderer r)
    {
        active.Remove(r);
        Note(r);
    }

    internal void Note(MeshRenderer r)
    {
        foreach (var w in watchers) w.Changed.Add(r);
    }

    internal void NoteMoved(GameObject go)
    {
        if (watchers.Count == 0) return;
        foreach (var c in go.Components)
            if (c is MeshRenderer r) Note(r);
    }

    /// <summary>Changes since the last <see cref="Take"/>, each renderer once.</summary>
    public sealed class Watcher : IDisposable
    {
        private readonly RendererRegistry registry;

        internal Watcher(RendererRegistry registry) => this.registry = registry;

        internal HashSet<MeshRenderer> Changed { get; } = [];

        /// <summary>Moves the renderers changed since the last call into <paramref name="into"/>.</summary>
        public void Take(List<MeshRenderer> into)
        {
            into.AddRange(Changed);
            Changed.Clear();
        }

        public void Dispose() => registry.watchers.Remove(this);
    }
}
