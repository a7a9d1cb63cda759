/*
 * Keeps the list of live tweens and drives it from the host's TweenPhase event. Tweens enter
 * through Register, Update advances a snapshot of them, and killed or completed ones are dropped
 * at the end of that pass. The target operations search the same list.
 */
using CubeCity.Engine.Hosting;

namespace CubeCity.Engine.Tweens;

/// <summary>The host's running tweens, advanced once per frame after routines.</summary>
public sealed class TweenManager
{
    private readonly GameHost host;
    private readonly List<Tween> tweens = [];
    private readonly List<Tween> buffer = [];

    internal TweenManager(GameHost host)
    {
        this.host = host;
        host.TweenPhase += Update;
    }

    /// <summary>Standalone tweens and sequences that are still alive (playing or paused).</summary>
    public int ActiveCount => tweens.Count(t => !t.IsKilled);

    /// <summary>
    /// Stamps the creation frame, which Update compares with the current frame to give a new tween
    /// a zero step.
    /// </summary>
    internal T Register<T>(T tween) where T : Tween
    {
        tween.Manager = this;
        tween.CreatedFrame = host.Time.FrameCount;
        tweens.Add(tween);
        return tween;
    }

    internal void Remove(Tween tween)
    {
        tweens.Remove(tween);
        tween.Manager = null;
    }

    private void Update()
    {
        // Advancing runs user callbacks that may register or remove tweens, so the loop walks a
        // copy; changing the list under its own foreach would throw.
        buffer.Clear();
        buffer.AddRange(tweens);
        var frame = host.Time.FrameCount;
        var dt = host.Time.DeltaTime;
        foreach (var t in buffer)
        {
            if (t.IsKilled || t.Parent != null) continue;
            try
            {
                // A tween made during this frame starts counting next frame; now it only shows its start.
                t.Advance(t.CreatedFrame == frame ? 0 : dt);
            }
            catch (Exception e)
            {
                // Killing the failed tween stops it from throwing again next frame, and the others
                // still advance.
                host.Log.Error("tween failed: " + e);
                t.Kill();
            }
        }
        tweens.RemoveAll(static t => t.IsKilled || t.IsComplete);
    }

    /// <summary>
    /// Lazy and reading the live list, so callers that change tweens must copy the result first, as
    /// Kill and Rewind do. A sequence matches when it contains the target.
    /// </summary>
    public IEnumerable<Tween> WithTarget(object target)
    {
        foreach (var t in tweens)
            if (!t.IsKilled && (t.Target == target || (t is Sequence s && s.Contains(target))))
                yield return t;
    }

    public int Kill(object target, bool complete = false)
    {
        var list = WithTarget(target).ToList();
        foreach (var t in list) t.Kill(complete);
        return list.Count;
    }

    public int Rewind(object target)
    {
        var list = WithTarget(target).ToList();
        foreach (var t in list) t.Rewind();
        return list.Count;
    }

    public void KillAll()
    {
        foreach (var t in tweens.ToArray()) t.Kill();
        tweens.Clear();
    }
}
