using CubeCity.Engine.Scene;

namespace CubeCity.Engine.Rendering;

/// <summary>
/// The world's active mesh renderers, kept up to date as they are enabled, disabled and destroyed, and the
/// changes drawing code has to look at: a renderer that came or went, whose mesh, material, tint or layer
/// was set, or whose own transform moved (not an ancestor's); and the same for sets of resting cubes
/// without objects (<see cref="StaticCubes"/>). A backend that keeps merged meshes between
/// frames reads only what changed, so a frame in which only a model's holder turns costs nothing per cube.
/// </summary>
public sealed class RendererRegistry
{
    private readonly HashSet<MeshRenderer> active = [];
    private readonly HashSet<StaticCubes> cubeSets = [];
    private readonly List<Watcher> watchers = [];

    /// <summary>Every mesh renderer that is enabled on an object active in the hierarchy.</summary>
    public IReadOnlyCollection<MeshRenderer> Active => active;

    /// <summary>Every set of resting cubes that is enabled on an object active in the hierarchy.</summary>
    public IReadOnlyCollection<StaticCubes> ActiveCubeSets => cubeSets;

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

    internal void OnEnabled(StaticCubes s)
    {
        cubeSets.Add(s);
        Note(s);
    }

    internal void OnDisabled(StaticCubes s)
    {
        cubeSets.Remove(s);
        Note(s);
    }

    internal void Note(StaticCubes s)
    {
        foreach (var w in watchers) w.ChangedCubeSets.Add(s);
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

        internal HashSet<StaticCubes> ChangedCubeSets { get; } = [];

        /// <summary>Moves the renderers changed since the last call into <paramref name="into"/>.</summary>
        public void Take(List<MeshRenderer> into)
        {
            into.AddRange(Changed);
            Changed.Clear();
        }

        /// <summary>Moves the sets of resting cubes that came, went or got records since the last call into <paramref name="into"/>.</summary>
        public void TakeCubeSets(List<StaticCubes> into)
        {
            into.AddRange(ChangedCubeSets);
            ChangedCubeSets.Clear();
        }

        public void Dispose() => registry.watchers.Remove(this);
    }
}
