using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;

namespace CubeCity.Engine.Tweens;

/// <summary>Creating tweens and sequences, and operations on all tweens of a target.</summary>
public static class Tweening
{
    /// <summary>The ease of tweens that name none.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    private static TweenManager Manager => GameHost.Current.Tweens;

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null) =>
        Make(getter, setter, end, duration, FloatOps.Instance, target);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration, object? target = null) =>
        Make(getter, setter, end, duration, Vector2Ops.Instance, target);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null) =>
        Make(getter, setter, end, duration, Vector3Ops.Instance, target);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration, object? target = null) =>
        Make(getter, setter, end, duration, ColorOps.Instance, target);

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration, object? target = null) =>
        Make(getter, setter, end, duration, QuaternionOps.Instance, target);

    /// <summary>A tween that hands its eased progress (0..1, plus the loop number for incremental loops) to a function.</summary>
    public static ProgressTween Progress(float duration, Action startup, Action<float> apply, object? target = null)
    {
        var t = new ProgressTween(duration, startup, apply);
        t.DoSetTarget(target);
        return Manager.Register(t);
    }

    public static Sequence Sequence(object? target = null)
    {
        var s = new Sequence();
        s.DoSetTarget(target);
        return Manager.Register(s);
    }

    /// <summary>A tween that does nothing for <paramref name="seconds"/> and then runs its callbacks.</summary>
    public static Tween DelayedCall(float seconds, Action callback, object? target = null)
    {
        var t = Progress(0, static () => { }, static _ => { }, target);
        t.DoSetDelay(seconds);
        t.DoOnComplete(callback);
        return t;
    }

    private static Tweener<T> Make<T>(Func<T> getter, Action<T> setter, T end, float duration, IValueOps<T> ops, object? target) where T : struct
    {
        var t = new Tweener<T>(getter, setter, end, duration, ops);
        t.DoSetTarget(target);
        return Manager.Register(t);
    }

    /// <summary>Kills every tween of the target (and sequences holding one); returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Manager.Kill(target, complete);

    /// <summary>Rewinds every tween of the target to its start and pauses it; returns how many.</summary>
    public static int Rewind(object target) => Manager.Rewind(target);

    public static int ActiveCount => Manager.ActiveCount;
}
