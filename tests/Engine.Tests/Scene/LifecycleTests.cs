/*
 * Checks the life of objects and components on a headless host: the order of callbacks, cloning,
 * activation, destruction, scene loads, errors and frame timing. Probe components write their
 * callbacks to the static Calls list, which the constructor empties before it loads an empty
 * scene. Creation callbacks run inside the call that adds or activates a component, while start,
 * updates and the end of a destruction wait for host.Step, so the tests look at the state both
 * before and after a step.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly GameHost host = HeadlessHost.Create();
    /// <summary>
    /// Static, so that the nested Probe can write to it without holding the test object. Tests
    /// therefore share it, and it must be emptied before each one.
    /// </summary>
    private static readonly List<string> Calls = [];

    public LifecycleTests()
    {
        Calls.Clear();
        host.Scenes.LoadEmpty();
    }

    public void Dispose() => host.Dispose();

    private sealed class Probe : Component
    {
        public string Id = "";
        public string SeenInAwake = "";
        public int Updates;
        public int FixedUpdates;

        /// <summary>
        /// Copies Id at the moment of waking; a clone that woke before its fields were set would
        /// leave an empty string here.
        /// </summary>
        protected internal override void Awake() { SeenInAwake = Id; Calls.Add(Id + ":awake"); }
        protected internal override void OnEnable() => Calls.Add(Id + ":enable");
        protected internal override void Start() => Calls.Add(Id + ":start");
        /// <summary>
        /// Logs the first update alone, so the expected lists don't depend on the number of frames;
        /// the counter goes on counting.
        /// </summary>
        protected internal override void Update() { if (Updates++ == 0) Calls.Add(Id + ":update"); }
        protected internal override void FixedUpdate() { if (FixedUpdates++ == 0) Calls.Add(Id + ":fixed"); }
        protected internal override void OnDisable() => Calls.Add(Id + ":disable");
        protected internal override void OnDestroy() => Calls.Add(Id + ":destroy");
    }

    [Fact]
    public void Callbacks_run_in_order_and_start_comes_before_the_first_updates()
    {
        var go = new GameObject("a");
        go.AddComponent(new Probe { Id = "a" });
        Assert.Equal(["a:awake", "a:enable"], Calls);
        // Long enough for a fixed step to fall due in this first frame, so its place between start
        // and update can be checked.
        host.Step(0.03f);
        Assert.Equal(["a:awake", "a:enable", "a:start", "a:fixed", "a:update"], Calls);
        Objects.Destroy(go);
        // Destroy marks the object; it stays alive until the frame has run.
        Assert.True(go.IsAlive);
        host.Step();
        Assert.False(go.IsAlive);
        // The first five entries are those already checked above.
        Assert.Equal(["a:disable", "a:destroy"], Calls.Skip(5));
    }

    [Fact]
    public void A_clone_runs_its_creation_step_inside_the_clone_call_with_its_fields_set()
    {
        var parent = new GameObject("parent");
        var template = new Template("t", () =>
        {
            var root = new GameObject("root");
            root.AddComponent(new Probe { Id = "root" });
            var child = new GameObject("child");
            child.Transform.SetParent(root.Transform);
            child.AddComponent(new Probe { Id = "child" });
            Assert.Empty(Calls); // suspended while the tree is built
            return root;
        });
        var clone = Objects.Instantiate(template, parent.Transform);
        Assert.Equal(["root:awake", "root:enable", "child:awake", "child:enable"], Calls);
        // The original Id was given in the factory, so seeing it in Awake shows that fields come
        // before callbacks.
        Assert.Equal("root", clone.GetComponent<Probe>()!.SeenInAwake);
        Assert.Same(parent.Transform, clone.Transform.Parent);
    }

    [Fact]
    public void Inactive_objects_wake_when_activated_and_get_no_updates_meanwhile()
    {
        var go = new GameObject("a");
        // Switched off before the component is added, otherwise Awake would run inside
        // AddComponent.
        go.SetActive(false);
        var p = go.AddComponent(new Probe { Id = "a" });
        host.Step();
        Assert.Empty(Calls);
        go.SetActive(true);
        host.Step();
        Assert.Equal(["a:awake", "a:enable", "a:start", "a:fixed", "a:update"], Calls);
        go.SetActive(false);
        var updates = p.Updates;
        host.Step();
        Assert.Equal(updates, p.Updates);
        // The disable line is still the last one, so the step after it logged nothing.
        Assert.Equal("a:disable", Calls[^1]);
    }

    [Fact]
    public void Destruction_takes_the_children_and_is_not_seen_by_searches_after_the_call()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var probe = child.AddComponent(new Probe { Id = "c" });
        Assert.Single(Objects.FindObjectsOfType<Probe>());
        Objects.Destroy(root);
        // Searches leave the child out at once, although its probe stays alive until the step
        // below.
        Assert.Empty(Objects.FindObjectsOfType<Probe>());
        Assert.True(probe.IsAlive);
        host.Step();
        Assert.False(probe.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(Objects.IsAlive(probe));
        // A null reference counts as not alive and does not throw.
        Assert.False(Objects.IsAlive((Component?)null));
    }

    [Fact]
    public void A_component_destroyed_in_its_creation_step_finishes_it_but_never_starts()
    {
        var go = new GameObject("a");
        var c = go.AddComponent(new SelfDestroying());
        Assert.True(c.AwakeFinished);
        host.Step();
        Assert.False(c.DidStart);
        Assert.False(c.IsAlive);
        Assert.True(go.IsAlive);
    }

    private sealed class SelfDestroying : Component
    {
        public bool AwakeFinished;
        public bool DidStart;

        protected internal override void Awake()
        {
            // The flag is set after this call, so it shows that destroying a component does not
            // cut short its own Awake.
            Objects.Destroy(this);
            AwakeFinished = true;
        }

        protected internal override void Start() => DidStart = true;
    }

    [Fact]
    public void Kept_objects_survive_a_scene_load_and_the_rest_are_destroyed()
    {
        host.Scenes.Register(1, "one", _ => new GameObject("fresh").AddComponent(new Probe { Id = "fresh" }));
        var kept = new GameObject("kept");
        Objects.DontDestroyOnLoad(kept);
        var gone = new GameObject("gone");
        // Asks for the load; the swap, and with it the end of "gone", comes in the next step.
        host.Scenes.LoadScene(1);
        Assert.True(gone.IsAlive); // loads happen at the end of the frame
        host.Step();
        Assert.False(gone.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.Equal(1, host.Scenes.Current!.Index);
        Assert.NotNull(Objects.Find("fresh"));
        Assert.Contains("fresh:awake", Calls);
    }

    [Fact]
    public void Errors_in_callbacks_are_logged_and_the_frame_goes_on()
    {
        new GameObject("bad").AddComponent(new Throwing());
        var ok = new GameObject("ok").AddComponent(new Probe { Id = "ok" });
        host.Step();
        host.Step();
        // One update for each of the two steps: the exception thrown by the other object did not
        // cost this one a frame.
        Assert.Equal(2, ok.Updates);
        Assert.Contains(host.LogLines(), l => l.Level == Engine.Logging.LogLevel.Error && l.Message.Contains("Update of bad"));
    }

    private sealed class Throwing : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulated_time()
    {
        var p = new GameObject("a").AddComponent(new Probe { Id = "a" });
        for (var i = 0; i < 60; i++) host.Step(1f / 60f);
        // Sixty steps of 1/60 s make one second, and about 50 fixed steps in it means 0.02 s each.
        // Rounding in the sum can leave the last one just short, hence 49 is accepted too.
        Assert.InRange(p.FixedUpdates, 49, 50);
        Assert.Equal(60, p.Updates);
    }

    [Fact]
    public void A_tick_runs_a_frame_as_long_as_the_clock_moved_since_the_last_one()
    {
        var clock = host.ManualClock();
        host.Tick();
        // There is no earlier tick to measure from, so the first frame has no length.
        Assert.Equal(0f, host.Time.DeltaTime);
        clock.Advance(0.1);
        host.Tick();
        Assert.Equal(0.1f, host.Time.DeltaTime, 1e-6f);
        clock.Advance(0.05);
        host.Tick();
        // The frames lasted 0, 0.1 and 0.05 s, which add up to 0.15 s over three frames.
        Assert.Equal(0.15, host.Time.Now, 1e-6);
        Assert.Equal(3, host.Time.FrameCount);
    }
}
