using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.Hosting;

/// <summary>
/// The frame loop. One frame, in this order:
/// <list type="number">
/// <item>clock: frame time and delta (clamped to <see cref="Timing.Time.MaximumDeltaTime"/>);</item>
/// <item>main-thread work posted by worker tasks and asynchronous loads;</item>
/// <item>input events (pointer down, drag, up, wheel) routed to the UI;</item>
/// <item>start steps of components created since the last frame;</item>
/// <item>fixed steps, 0.02 s each, as many as the accumulated time holds: fixed callbacks, fixed-step routine waits, physics;</item>
/// <item>start steps again (objects created during fixed steps), then every-frame callbacks;</item>
/// <item>routines, then tweens, then late callbacks;</item>
/// <item>end-of-frame routine waits;</item>
/// <item>destructions, then a pending scene load;</item>
/// <item>the store's writes reach the disk;</item>
/// <item>(window only) drawing.</item>
/// </list>
/// </summary>
public sealed partial class GameHost
{
    private double fixedAccumulator;
    private double? lastTick;

    public World World { get; private set; } = null!;

    public SceneManager Scenes { get; private set; } = null!;

    public RoutineRunner Routines { get; private set; } = null!;

    public Tweens.TweenManager Tweens { get; private set; } = null!;

    /// <summary>Steps run after the frame clock advances and before start steps: the input system plugs in here.</summary>
    public event Action? InputPhase;

    /// <summary>Runs once per fixed step after fixed callbacks: the physics integrator plugs in here.</summary>
    public event Action<float>? PhysicsStep;

    /// <summary>Runs after routines: the tween engine plugs in here.</summary>
    public event Action? TweenPhase;

    /// <summary>Runs after the frame's logic, before destruction (UI layout, render bookkeeping).</summary>
    public event Action? EndOfFrameLogic;

    private void InitScenes()
    {
        World = new World(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Tweens = new Tweens.TweenManager(this);
    }

    private void ShutdownScenes()
    {
        try
        {
            World.DestroyEverythingNow();
        }
        catch (Exception e)
        {
            Log.Error("shutdown failed: " + e.Message);
        }
    }

    /// <summary>Runs one frame that lasted <paramref name="deltaSeconds"/> of game time.</summary>
    public void RunFrame(float deltaSeconds)
    {
        MakeCurrent();
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try
        {
            var dt = Math.Clamp(deltaSeconds, 0f, Time.MaximumDeltaTime);
            Time.FrameCount++;
            Time.Now += dt;
            Time.DeltaTime = dt;

            MainThread.Pump(e => Log.Error("main-thread work failed: " + e));
            Safe(InputPhase, "input");
            World.RunStarts();

            fixedAccumulator += dt;
            while (fixedAccumulator >= Timing.Time.FixedDeltaTime - 1e-7)
            {
                fixedAccumulator -= Timing.Time.FixedDeltaTime;
                Time.InFixedStep = true;
                Time.DeltaTime = Timing.Time.FixedDeltaTime;
                World.RunFixedUpdate();
                Routines.RunFixed();
                try
                {
                    PhysicsStep?.Invoke(Timing.Time.FixedDeltaTime);
                }
                catch (Exception e)
                {
                    Log.Error("physics step failed: " + e);
                }
                Time.InFixedStep = false;
                Time.DeltaTime = dt;
                World.RunStarts();
            }

            World.RunStarts();
            World.RunUpdate();
            Routines.RunFrame();
            Safe(TweenPhase, "tweens");
            World.RunLateUpdate();
            Safe(EndOfFrameLogic, "end of frame");
            Routines.RunEndOfFrame();
            World.ProcessDestructions();
            Scenes.ApplyPending();
            try
            {
                Store.Flush();
            }
            catch (Exception e)
            {
                Log.Error("store flush failed: " + e.Message);
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void Safe(Action? phase, string what)
    {
        if (phase == null) return;
        try
        {
            phase();
        }
        catch (Exception e)
        {
            Log.Error(what + " failed: " + e);
        }
    }

    /// <summary>
    /// Runs one frame as long as the host's clock moved since the previous tick (0 for the first): the
    /// window's loop, on the real clock. The clock is the only time source; the window keeps none of its own.
    /// </summary>
    public void Tick()
    {
        var now = Clock.Seconds;
        var dt = lastTick is double last ? (float)(now - last) : 0f;
        lastTick = now;
        RunFrame(dt);
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> of game time have passed (tests, autoplay).</summary>
    public void Advance(double seconds, float frameSeconds = 1f / 60f)
    {
        var frames = (int)Math.Ceiling(seconds / frameSeconds - 1e-6);
        for (var i = 0; i < frames; i++) Step(frameSeconds);
    }

    /// <summary>Advances a manual clock (if the host has one) and runs one frame.</summary>
    public void Step(float frameSeconds = 1f / 60f)
    {
        if (workersWithinStep) MainThread.WaitForWorkers(TimeSpan.FromSeconds(30));
        if (Clock is Timing.ManualClock manual) manual.Advance(frameSeconds);
        RunFrame(frameSeconds);
    }
}
