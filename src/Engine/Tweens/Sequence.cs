namespace CubeCity.Engine.Tweens;

/// <summary>
/// Tweens, intervals and callbacks on one timeline. <see cref="Append"/> puts a tween after everything so
/// far, <see cref="Join"/> starts it with the last appended one, <see cref="Insert"/> at a given time. Nested
/// tweens are driven by the sequence; their start values are captured when the timeline first reaches them.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float At, Tween Tween)> children = [];
    private readonly List<(float At, Action Callback)> callbacks = [];
    private float lastAppendStart;
    private float previousTime = -1;

    internal Sequence()
    {
        DoSetEase(Ease.Linear);
    }

    public Sequence Append(Tween tween)
    {
        lastAppendStart = Duration;
        Add(Duration, tween);
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Add(lastAppendStart, tween);
        return this;
    }

    public Sequence Insert(float at, Tween tween)
    {
        Add(at, tween);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        lastAppendStart = Duration;
        Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        callbacks.Add((Duration, callback));
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        callbacks.Add((at, callback));
        Duration = Math.Max(Duration, at);
        return this;
    }

    /// <summary>Puts a tween before everything so far, moving the rest later.</summary>
    public Sequence Prepend(Tween tween)
    {
        var shift = tween.Delay + tween.FullDuration;
        for (var i = 0; i < children.Count; i++) children[i] = (children[i].At + shift, children[i].Tween);
        for (var i = 0; i < callbacks.Count; i++) callbacks[i] = (callbacks[i].At + shift, callbacks[i].Callback);
        lastAppendStart += shift;
        Duration += shift;
        Adopt(tween);
        children.Insert(0, (0, tween));
        return this;
    }

    private void Add(float at, Tween tween)
    {
        if (float.IsInfinity(tween.FullDuration)) throw new ArgumentException("an endless tween cannot be nested in a sequence", nameof(tween));
        Adopt(tween);
        children.Add((at, tween));
        Duration = Math.Max(Duration, at + tween.Delay + tween.FullDuration);
    }

    private void Adopt(Tween tween)
    {
        tween.Manager?.Remove(tween);
        tween.Parent = this;
    }

    internal bool Contains(object target)
    {
        foreach (var (_, t) in children)
            if (t.Target == target || (t is Sequence s && s.Contains(target))) return true;
        return false;
    }

    protected override void Apply(float eased, int incrementalLoop)
    {
        var time = eased * Duration;
        foreach (var (at, tween) in children)
        {
            if (tween.IsKilled) continue;
            var local = time - at - tween.Delay;
            if (local < 0)
            {
                // Before its slot: only a started tween goes back to its start (yo-yo, rewind).
                if (tween.Started) tween.GotoTime(0, false);
                continue;
            }
            tween.GotoTime(Math.Min(local, tween.FullDuration), fireCallbacks: true);
        }
        // Callbacks fire when the timeline passes their time going forward; when a new loop starts, the
        // rest of the previous loop's callbacks fire first.
        if (!CallbacksEnabled)
        {
            previousTime = time;
            return;
        }
        if (time < previousTime)
        {
            if (LoopType == LoopType.Restart)
                foreach (var (at, callback) in callbacks)
                    if (at > previousTime) callback();
            previousTime = -1;
        }
        foreach (var (at, callback) in callbacks)
            if (at > previousTime && at <= time) callback();
        previousTime = time;
    }
}
