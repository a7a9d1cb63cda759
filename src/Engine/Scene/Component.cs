using CubeCity.Engine.Hosting;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Timing;

namespace CubeCity.Engine.Scene;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>. Callback order for one component:
/// <list type="number">
/// <item><see cref="Awake"/> once, at once when the component is added to an active object, when an
/// inactive object is first activated, or at the end of the construction of a template clone or a scene
/// (inside the clone call), before anything else sees it;</item>
/// <item><see cref="OnEnable"/> after Awake and whenever the component or its object becomes active;</item>
/// <item><see cref="Start"/> once, before the component's first fixed step or frame update;</item>
/// <item><see cref="FixedUpdate"/> every 0.02 s fixed step, <see cref="Update"/> every frame,
/// <see cref="LateUpdate"/> every frame after routines and tweens;</item>
/// <item><see cref="OnDisable"/> when deactivated, <see cref="OnDestroy"/> at the end of the frame it was destroyed in.</item>
/// </list>
/// A component destroyed during its creation step still finishes that step, but never starts.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    public GameHost Host => GameObject.Host;

    public Time Time => Host.Time;

    public string Name => GameObject.Name;

    /// <summary>True until the component or its object has been destroyed (at the end of the frame of the call).</summary>
    public bool IsAlive => !IsDestroyed && gameObject != null && gameObject.IsAlive;

    internal bool IsDestroyed { get; set; }

    internal bool DestroyPending { get; set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledCalled { get; set; }

    /// <summary>Disabled components get no updates; their routines keep running, as in most engines.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject != null) Host.World.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not being destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !DestroyPending && gameObject != null && gameObject.ActiveInHierarchy && gameObject.IsAlive;

    internal void Attach(GameObject owner) => gameObject = owner;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a routine owned by this component; its first step runs at once.</summary>
    public Routine StartCoroutine(IEnumerator<object?> routine) => Host.Routines.Start(this, routine);

    public Routine StartCoroutine(System.Collections.IEnumerator routine) => Host.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => Host.Routines.StopAll(this);

    public override string ToString() => gameObject == null ? GetType().Name : $"{gameObject.Name} ({GetType().Name})";
}
