using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Rendering;

namespace CubeCity.Engine.Scene;

/// <summary>
/// Every live object and component of the host, the lifecycle bookkeeping (creation steps,
/// pending starts, deferred destruction) and the per-type registries used to find components.
/// </summary>
public sealed class World
{
    private readonly GameHost host;
    private readonly List<GameObject> keptRoots = [];
    private readonly Dictionary<Type, HashSet<Component>> byType = [];
    private bool phaseListsDirty;
    private readonly List<Component> pendingStart = [];
    private readonly List<Component> updaters = [];
    private readonly List<Component> fixedUpdaters = [];
    private readonly List<Component> lateUpdaters = [];
    private readonly List<GameObject> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    private readonly List<GameObject> constructing = [];
    private int constructionDepth;

    internal World(GameHost host) => this.host = host;

    /// <summary>The active mesh renderers and what changed about them, for drawing code.</summary>
    public RendererRegistry Renderers { get; } = new();

    /// <summary>
    /// Grows whenever the set of live, active and enabled components may have changed: a component is
    /// added, removed or enabled/disabled, or an object is activated, deactivated, reparented or
    /// destroyed; also when an object's layer or a mesh renderer's mesh, material or tint is set. Transform
    /// moves do not count (see <see cref="TransformChangeCount"/>). Drawing code keeps what it found with
    /// <see cref="FindAll{T}"/>, and what it built from it, while this stays the same.
    /// </summary>
    public long ChangeCount { get; private set; }

    /// <summary>
    /// Grows whenever a transform outside the UI changes its position, rotation, scale or parent, itself
    /// or through an ancestor. With <see cref="ChangeCount"/> it tells drawing code that a frame moved
    /// nothing in the world.
    /// </summary>
    public long TransformChangeCount { get; private set; }

    /// <summary>Something a renderer keeps between frames changed (a layer, a renderer's look).</summary>
    internal void NoteChange() => ChangeCount++;

    internal void NoteTransformChange() => TransformChangeCount++;

    /// <summary>The scene that new root objects join.</summary>
    public SceneData? ActiveScene { get; internal set; }

    public IReadOnlyList<GameObject> KeptRoots => keptRoots;

    /// <summary>Roots of the active scene and of the kept objects.</summary>
    public IEnumerable<GameObject> AllRoots => (ActiveScene?.Roots ?? []).Concat(keptRoots);

    private Log Log => host.Log;

    internal void Register(GameObject go)
    {
        go.Scene = ActiveScene;
        ActiveScene?.AddRoot(go);
        if (constructionDepth > 0)
        {
            go.AwakeSuspended = true;
            constructing.Add(go);
        }
        OnComponentAdded(go.Transform);
    }

    /// <summary>
    /// Suspends creation steps of the objects created until the returned scope is disposed; then they
    /// run, parents first, for every object active in the hierarchy. Template clones and scene builds use it
    /// so that fields are set before the creation step sees them.
    /// </summary>
    public IDisposable BeginConstruction()
    {
        constructionDepth++;
        return new ConstructionScope(this);
    }

    private void EndConstruction()
    {
        if (--constructionDepth > 0) return;
        var batch = constructing.ToArray();
        constructing.Clear();
        foreach (var go in batch) go.AwakeSuspended = false;
        // Parents before children: objects were created in build order, but a factory may create a child
        // before attaching it, so order by depth.
        foreach (var go in batch.OrderBy(Depth))
            if (go.IsAlive && go.ActiveInHierarchy)
                foreach (var c in go.Components.ToArray())
                    Activate(c);
    }

    private static int Depth(GameObject go)
    {
        var d = 0;
        for (var t = go.Transform.Parent; t != null; t = t.Parent) d++;
        return d;
    }

    internal void OnComponentAdded(Component c)
    {
        ChangeCount++;
        var type = c.GetType();
        if (!byType.TryGetValue(type, out var list)) byType[type] = list = [];
        list.Add(c);
        var hooks = TypeHooks.For(type);
        if (hooks.Update) updaters.Add(c);
        if (hooks.FixedUpdate) fixedUpdaters.Add(c);
        if (hooks.LateUpdate) lateUpdaters.Add(c);
        if (c is MeshRenderer) c.GameObject.RendererCount++;
        if (!c.GameObject.AwakeSuspended && c.GameObject.ActiveInHierarchy) Activate(c);
    }

    /// <summary>Runs the creation step (once) and the enable step of a component whose object is active.</summary>
    private void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Invoke(c, static x => x.Awake(), "Awake");
            // A type without a start step has nothing to wait for: marked started at once, it costs no
            // entry in the start list (a restored model's 100,000 cubes are 300,000 components).
            if (!c.DestroyPending && !c.Started)
            {
                if (TypeHooks.For(c.GetType()).Start) pendingStart.Add(c);
                else c.Started = true;
            }
        }
        if (c.Enabled && !c.EnabledCalled && !c.DestroyPending && c.GameObject.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            if (c is MeshRenderer r) Renderers.OnEnabled(r);
            Invoke(c, static x => x.OnEnable(), "OnEnable");
        }
    }

    private void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        if (c is MeshRenderer r) Renderers.OnDisabled(r);
        Invoke(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void OnEnabledChanged(Component c)
    {
        ChangeCount++;
        if (c.GameObject.AwakeSuspended || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        ChangeCount++;
        if (go.AwakeSuspended) return;
        foreach (var c in go.Components.ToArray())
        {
            if (active) Activate(c);
            else
            {
                Deactivate(c);
                host.Routines.StopAll(c);
            }
        }
        foreach (var child in go.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf)
                OnActiveChanged(child.GameObject, active);
    }

    internal void OnParentChanged(GameObject go, bool wasActive)
    {
        ChangeCount++;
        if (go.Transform.Parent == null)
        {
            go.Scene = ActiveScene;
            ActiveScene?.AddRoot(go);
        }
        else
        {
            go.Scene?.RemoveRoot(go);
            keptRoots.Remove(go);
            go.Scene = go.Transform.Parent.GameObject.Scene;
        }
        var isActive = go.ActiveInHierarchy;
        if (wasActive != isActive) OnActiveChanged(go, isActive);
    }

    internal void KeepAcrossLoads(GameObject go)
    {
        var root = go;
        while (root.Transform.Parent != null) root = root.Transform.Parent.GameObject;
        root.Scene?.RemoveRoot(root);
        if (!keptRoots.Contains(root)) keptRoots.Add(root);
        SetScene(root, null);
    }

    private static void SetScene(GameObject go, SceneData? scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.Children) SetScene(c.GameObject, scene);
    }

    internal void Destroy(GameObject go)
    {
        if (!go.IsAlive || go.IsDestroying) return;
        ChangeCount++;
        MarkDestroying(go);
        destroyQueue.Add(go);
    }

    private static void MarkDestroying(GameObject go)
    {
        go.IsDestroying = true;
        foreach (var c in go.Components) c.DestroyPending = true;
        foreach (var child in go.Transform.Children) MarkDestroying(child.GameObject);
    }

    internal void Destroy(Component c)
    {
        if (c is Transform)
        {
            Destroy(c.GameObject);
            return;
        }
        if (c.IsDestroyed || c.DestroyPending) return;
        ChangeCount++;
        c.DestroyPending = true;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Applies every destruction requested so far: disable and destroy steps, then removal.</summary>
    internal void ProcessDestructions()
    {
        // Destroy steps may destroy more; loop until quiet.
        for (var guard = 0; guard < 16 && (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0); guard++)
        {
            var comps = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in comps)
            {
                if (c.IsDestroyed) continue;
                FinishComponent(c);
                c.GameObject.RemoveComponent(c);
            }
            var objects = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var go in objects)
            {
                if (!go.IsAlive) continue;
                go.Transform.DetachFromParent();
                go.Scene?.RemoveRoot(go);
                keptRoots.Remove(go);
                FinishObject(go);
            }
        }
    }

    private void FinishObject(GameObject go)
    {
        foreach (var child in go.Transform.Children.ToArray())
            FinishObject(child.GameObject);
        foreach (var c in go.Components.ToArray())
            FinishComponent(c);
        go.IsAlive = false;
        go.IsDestroying = false;
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        ChangeCount++;
        Deactivate(c);
        if (c.Awoken) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        if (c is MeshRenderer) c.GameObject.RendererCount--;
        host.Routines.StopAll(c);
        byType[c.GetType()].Remove(c);
        // Phase lists drop destroyed components lazily, in one pass, instead of one search each.
        phaseListsDirty = true;
    }

    /// <summary>Destroys every object of a scene at once (scene change).</summary>
    internal void DestroySceneNow(SceneData scene)
    {
        foreach (var root in scene.Roots.ToArray()) Destroy(root);
        ProcessDestructions();
    }

    internal void DestroyEverythingNow()
    {
        foreach (var root in AllRoots.ToArray()) Destroy(root);
        ProcessDestructions();
    }

    internal void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.Started || c.IsDestroyed || c.DestroyPending) continue;
                if (!c.IsActiveAndEnabled)
                {
                    // Starts later, when it first becomes active and enabled.
                    deferredStart.Add(c);
                    continue;
                }
                c.Started = true;
                Invoke(c, static x => x.Start(), "Start");
            }
        }
        if (deferredStart.Count > 0)
        {
            for (var i = deferredStart.Count - 1; i >= 0; i--)
            {
                var c = deferredStart[i];
                if (c.IsDestroyed) deferredStart.RemoveAt(i);
                else if (c.IsActiveAndEnabled)
                {
                    deferredStart.RemoveAt(i);
                    pendingStart.Add(c);
                }
            }
            if (pendingStart.Count > 0) RunStarts();
        }
    }

    private readonly List<Component> deferredStart = [];

    internal void RunUpdate() => RunPhase(updaters, static c => c.Update(), "Update");

    internal void RunFixedUpdate() => RunPhase(fixedUpdaters, static c => c.FixedUpdate(), "FixedUpdate");

    internal void RunLateUpdate() => RunPhase(lateUpdaters, static c => c.LateUpdate(), "LateUpdate");

    private readonly List<Component> phaseBuffer = [];

    private void RunPhase(List<Component> list, Action<Component> call, string what)
    {
        if (phaseListsDirty)
        {
            phaseListsDirty = false;
            updaters.RemoveAll(static c => c.IsDestroyed);
            fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
            lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        }
        phaseBuffer.Clear();
        phaseBuffer.AddRange(list);
        foreach (var c in phaseBuffer)
            if (c.Started && !c.IsDestroyed && c.IsActiveAndEnabled)
                Invoke(c, call, what);
        phaseBuffer.Clear();
    }

    private void Invoke(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Error($"{what} of {c} failed: {e}");
        }
    }

    /// <summary>Live components of type T (and subtypes) in the loaded scene and the kept objects.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var (type, list) in byType)
        {
            if (!typeof(T).IsAssignableFrom(type)) continue;
            foreach (var c in list)
            {
                if (c.IsDestroyed || c.DestroyPending || !c.GameObject.IsAlive || c.GameObject.IsDestroying) continue;
                if (!includeInactive && !c.IsActiveAndEnabled) continue;
                result.Add((T)(object)c);
            }
        }
        return result;
    }

    public int Count<T>() where T : class
    {
        var n = 0;
        foreach (var (type, list) in byType)
        {
            if (!typeof(T).IsAssignableFrom(type)) continue;
            foreach (var c in list)
                if (!c.IsDestroyed && !c.DestroyPending && c.GameObject.IsAlive && !c.GameObject.IsDestroying && c.GameObject.ActiveInHierarchy && c.Enabled)
                    n++;
        }
        return n;
    }

    /// <summary>Every live object (for the renderer and debugging), roots first, depth first.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var root in AllRoots.ToArray())
            foreach (var go in Walk(root))
                yield return go;
    }

    private static IEnumerable<GameObject> Walk(GameObject go)
    {
        yield return go;
        foreach (var c in go.Transform.Children)
            foreach (var d in Walk(c.GameObject))
                yield return d;
    }

    public GameObject? FindByName(string name)
    {
        foreach (var go in AllObjects())
            if (go.Name == name && go.ActiveInHierarchy && !go.IsDestroying) return go;
        return null;
    }

    private sealed class ConstructionScope(World world) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            world.EndConstruction();
        }
    }
}

/// <summary>Which frame callbacks (and start step) a component type overrides, so idle components cost nothing per frame.</summary>
internal sealed record TypeHooks(bool Update, bool FixedUpdate, bool LateUpdate, bool Start)
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, TypeHooks> Cache = new();

    public static TypeHooks For(Type type) => Cache.GetOrAdd(type, static t => new TypeHooks(
        Overrides(t, nameof(Component.Update)),
        Overrides(t, nameof(Component.FixedUpdate)),
        Overrides(t, nameof(Component.LateUpdate)),
        Overrides(t, nameof(Component.Start))));

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
