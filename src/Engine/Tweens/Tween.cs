using CubeCity.Engine.Scene;

namespace CubeCity.Engine.Tweens;

/// <summary>
/// An interval on the frame clock whose value is a pure function of the time since it started: start,
/// end, duration, delay, ease, loops and loop type. Loops and yo-yo are time modulo the period, so no time is
/// lost at loop boundaries and a tween can be rewound exactly. Completed tweens are removed; a tween whose
/// target (a component or object) has been destroyed stops silently, without callbacks.
/// </summary>
public abstract class Tween
{
    private Action? onComplete;
    private Action? onStart;
    private Action? onUpdate;
    private Action? onStepComplete;
    private Action? onKill;
    private bool started;
    private int lastLoop;
    private float position;

    internal TweenManager? Manager { get; set; }

    internal Sequence? Parent { get; set; }

    internal long CreatedFrame { get; set; }

    /// <summary>What the tween animates; <see cref="Tweening.Kill(object, bool)"/> and <see cref="Tweening.Rewind(object)"/> find tweens by it.</summary>
    public object? Target { get; private set; }

    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.Unset;

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsActive => !IsKilled;

    /// <summary>Seconds played since the tween was created, its delay included.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Duration of all loops; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    internal void DoSetTarget(object? target)
    {
        Target = target;
    }

    internal void DoSetEase(Ease ease)
    {
        Ease = ease;
    }

    internal void DoSetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
    }

    internal void DoSetDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
    }

    internal void DoOnComplete(Action action)
    {
        onComplete += action;
    }

    internal void DoOnStart(Action action)
    {
        onStart += action;
    }

    internal void DoOnUpdate(Action action)
    {
        onUpdate += action;
    }

    /// <summary>Called at the end of every loop.</summary>
    internal void DoOnStepComplete(Action action)
    {
        onStepComplete += action;
    }

    internal void DoOnKill(Action action)
    {
        onKill += action;
    }

    public void Pause() => IsPlaying = false;

    public void Play()
    {
        if (!IsKilled) IsPlaying = true;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !IsComplete && !float.IsInfinity(FullDuration)) GotoTime(FullDuration, true);
        IsKilled = true;
        IsPlaying = false;
        onKill?.Invoke();
    }

    /// <summary>Back to the start value, paused. Does nothing to a tween that has not started yet.</summary>
    public void Rewind()
    {
        if (IsKilled) return;
        Elapsed = 0;
        if (started) GotoTime(0, false);
        IsComplete = false;
        IsPlaying = false;
    }

    /// <summary>Back to the start and playing.</summary>
    public void Restart()
    {
        Rewind();
        Play();
    }

    /// <summary>Jumps to the end (for finite tweens) and completes.</summary>
    public void Complete()
    {
        if (IsKilled || float.IsInfinity(FullDuration)) return;
        Elapsed = Delay + FullDuration;
        GotoTime(FullDuration, true);
    }

    internal bool TargetIsDead => Target switch
    {
        Component c => !c.IsAlive,
        GameObject g => !g.IsAlive,
        _ => false,
    };

    /// <summary>Advances a standalone tween by dt seconds of frame time.</summary>
    internal void Advance(float dt)
    {
        if (IsKilled || !IsPlaying || IsComplete) return;
        if (TargetIsDead)
        {
            IsKilled = true;
            return;
        }
        Elapsed += dt;
        if (Elapsed < Delay) return;
        GotoTime(Elapsed - Delay, true);
    }

    /// <summary>
    /// Puts the tween in the state it has <paramref name="t"/> seconds after its delay (0 up to its full
    /// duration). The start value is captured the first time the tween is reached.
    /// </summary>
    internal void GotoTime(float t, bool fireCallbacks)
    {
        if (!started)
        {
            started = true;
            Startup();
            if (fireCallbacks) onStart?.Invoke();
        }
        var full = FullDuration;
        var finished = !float.IsInfinity(full) && t >= full;
        int loop;
        float local;
        if (Duration <= 0)
        {
            loop = finished ? Math.Max(0, Loops - 1) : 0;
            local = 1;
        }
        else if (finished)
        {
            loop = Loops - 1;
            local = 1;
        }
        else
        {
            t = Math.Max(0, t);
            loop = (int)MathF.Floor(t / Duration);
            local = (t - loop * Duration) / Duration;
        }
        var progress = LoopType == LoopType.Yoyo && loop % 2 == 1 ? 1 - local : local;
        position = t;
        CallbacksEnabled = fireCallbacks;
        if (!TargetIsDead) Apply(Easing.Evaluate(Ease, progress), LoopType == LoopType.Incremental ? loop : 0);
        if (fireCallbacks)
        {
            onUpdate?.Invoke();
            for (var i = lastLoop; i < loop; i++) onStepComplete?.Invoke();
        }
        lastLoop = loop;
        if (finished && !IsComplete)
        {
            IsComplete = true;
            if (fireCallbacks)
            {
                onStepComplete?.Invoke();
                onComplete?.Invoke();
            }
        }
        else if (!finished)
        {
            IsComplete = false;
        }
    }

    /// <summary>Time reached within the loops, for sequences.</summary>
    internal float Position => position;

    internal bool Started => started;

    /// <summary>False while the tween is being put into a state silently (rewind).</summary>
    protected bool CallbacksEnabled { get; private set; } = true;

    /// <summary>Captures start values when the tween is first reached.</summary>
    protected virtual void Startup() { }

    /// <summary>Sets the animated value for eased progress <paramref name="eased"/> of loop <paramref name="incrementalLoop"/>.</summary>
    protected abstract void Apply(float eased, int incrementalLoop);
}
