using CubeCity.Engine.Logging;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Tasks;
using CubeCity.Engine.Timing;

namespace CubeCity.Engine.Hosting;

/// <summary>
/// The one replaceable root of everything platform-level: clock, frame time, log, stores,
/// random source, main-thread dispatcher and platform services. The app creates one with real
/// implementations; every test creates its own with a manual clock and in-memory stores.
/// Game statics reach the platform through <see cref="Current"/>, the host of the calling flow.
/// </summary>
public sealed partial class GameHost : IDisposable
{
    // The host of this flow of execution: set where a host is made and at every frame, and carried into
    // the worker tasks started from there, so two hosts can run side by side in one process (parallel tests).
    // A flow that never made or ran a host (a test framework's clean-up step) sees the host made or run last.
    private static readonly AsyncLocal<GameHost?> current = new();
    private static volatile GameHost? latest;

    public static GameHost Current => current.Value ?? latest ?? throw new InvalidOperationException("no game host is running");

    public static bool HasCurrent => (current.Value ?? latest) != null;

    private void MakeCurrent()
    {
        current.Value = this;
        latest = this;
    }

    public IClock Clock { get; }
    public Time Time { get; }
    public Log Log { get; }
    public IKeyValueStore Store { get; }
    public IResourceStore Resources { get; }
    public MainThreadDispatcher MainThread { get; } = new();
    public Random Random { get; private set; }
    public ServiceRegistry Services { get; } = new();

    /// <summary>True when no window draws the scene (tests, benchmarks).</summary>
    public bool Headless { get; }

    private readonly bool workersWithinStep;

    public GameHost(GameHostOptions options)
    {
        Clock = options.Clock;
        Log = options.Log ?? new Log();
        Store = options.Store;
        Resources = options.Resources;
        Headless = options.Headless;
        workersWithinStep = options.WorkersWithinStep;
        Random = options.Seed is int seed ? new Random(seed) : new Random();
        Time = new Time(Clock);
        MakeCurrent();
        InitScenes();
    }

    private volatile bool quitRequested;

    /// <summary>
    /// True once something asked the game to end (a signal, the window's close button): the frame loop
    /// finishes its frame and returns, and disposing the host saves and closes the store.
    /// </summary>
    public bool QuitRequested => quitRequested;

    /// <summary>Asks the frame loop to stop after the current frame. Safe from any thread (signal handlers).</summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>Reseeds the host's random source (the --seed option, tests).</summary>
    public void Seed(int seed) => Random = new Random(seed);

    public void Dispose()
    {
        if (!MainThread.WaitForWorkers(TimeSpan.FromSeconds(10))) Log.Warning("worker tasks still running at shutdown");
        ShutdownScenes();
        try
        {
            Store.Flush();
        }
        catch (Exception e)
        {
            Log.Error("could not save the store at exit: " + e.Message);
        }
        (Store as IDisposable)?.Dispose();
        (Resources as IDisposable)?.Dispose();
        if (current.Value == this) current.Value = null;
        if (latest == this) latest = null;
    }
}

public sealed class GameHostOptions
{
    public required IClock Clock { get; init; }
    public required IKeyValueStore Store { get; init; }
    public required IResourceStore Resources { get; init; }
    public Log? Log { get; init; }
    public bool Headless { get; init; } = true;
    public int? Seed { get; init; }

    /// <summary>
    /// <see cref="GameHost.Step"/> first waits for the worker tasks started so far, so work handed to a worker
    /// in one frame is back by the next whatever the machine's speed: headless runs on a manual clock, where
    /// a second of game time may pass in a millisecond, stay repeatable.
    /// </summary>
    public bool WorkersWithinStep { get; init; }
}

/// <summary>Platform services by interface (ads, analytics, notifications, vibration, browser, audio).</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = [];

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException("no service " + typeof(T).Name);

    public T? Find<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void Remove<T>() where T : class => services.Remove(typeof(T));
}
