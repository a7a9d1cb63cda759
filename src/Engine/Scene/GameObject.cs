using CubeCity.Engine.Hosting;

namespace CubeCity.Engine.Scene;

/// <summary>
/// An object of the scene hierarchy: a name, an active flag, a render layer, a transform and
/// components. Created in the host's active scene (or the scene being built). Destruction is
/// deferred to the end of the frame; after it <see cref="IsAlive"/> is false.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private int layer;

    public GameObject(string name = "GameObject")
        : this(name, new Transform())
    {
    }

    /// <summary>An object with a transform of a kind of its own (the UI layer's rect transform, <c>GameObject.CreateUI</c>).</summary>
    public GameObject(string name, Transform transform)
    {
        Host = GameHost.Current;
        Name = name;
        Transform = transform;
        Transform.Attach(this);
        components.Add(Transform);
        Host.World.Register(this);
    }

    public GameHost Host { get; }

    public string Name { get; set; }

    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            // Cameras pick what they draw by layer: renderers that keep their lists must look again.
            Host.World.NoteChange();
            if (RendererCount > 0) Host.World.Renderers.NoteMoved(this);
            // Records of resting cubes are drawn on their holder's layer: the backend puts them on the new one.
            foreach (var c in Components)
                if (c is Rendering.StaticCubes cubes) Host.World.Renderers.Note(cubes);
        }
    }

    public string Tag { get; set; } = "";

    public Transform Transform { get; }

    /// <summary>The scene this object's root belongs to; null for objects kept across scene loads.</summary>
    public SceneData? Scene { get; internal set; }

    /// <summary>False once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>True between <see cref="Objects.Destroy(GameObject)"/> and the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    internal bool AwakeSuspended { get; set; }

    /// <summary>Mesh renderers among the components, so that a move is told to drawing code only where it matters.</summary>
    internal int RendererCount { get; set; }

    // The list itself, not an interface over it: a foreach over it then takes the list's own enumerator and
    // allocates nothing (the interface boxed one for every UI object every frame, megabytes a second on the map).
    internal List<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) Host.World.OnActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        if (!IsAlive) throw new InvalidOperationException("cannot add a component to a destroyed object");
        component.Attach(this);
        components.Add(component);
        Host.World.OnComponentAdded(component);
        return component;
    }

    /// <summary>Adds a component and sets its fields before its creation step runs.</summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T();
        setup(c);
        return AddComponent(c);
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => Name;
}
