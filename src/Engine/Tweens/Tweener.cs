/*
 * Computes and writes the values of running tweens. Tweener holds a start and an end, and leaves
 * the arithmetic to an IValueOps instance so that one class serves numbers, vectors, colours and
 * rotations. The base class calls Startup to fix the endpoints and Apply to write a value;
 * ProgressTween passes both on to delegates instead.
 */
using System.Numerics;
using CubeCity.Engine.Rendering;

namespace CubeCity.Engine.Tweens;

/// <summary>Interpolation and arithmetic of a tweenable value type.</summary>
public interface IValueOps<T>
{
    /// <summary>
    /// The implementations don't clamp t, so an ease that overshoots carries the value past b:
    /// floats 0 to 10 at 1.1 give 11.
    /// </summary>
    T Lerp(T a, T b, float t);
    T Add(T a, T b);
    T Subtract(T a, T b);
    T Scale(T a, float k);
}

internal sealed class FloatOps : IValueOps<float>
{
    public static readonly FloatOps Instance = new();
    public float Lerp(float a, float b, float t) => a + (b - a) * t;
    public float Add(float a, float b) => a + b;
    public float Subtract(float a, float b) => a - b;
    public float Scale(float a, float k) => a * k;
}

internal sealed class Vector2Ops : IValueOps<Vector2>
{
    public static readonly Vector2Ops Instance = new();
    public Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    public Vector2 Scale(Vector2 a, float k) => a * k;
}

internal sealed class Vector3Ops : IValueOps<Vector3>
{
    public static readonly Vector3Ops Instance = new();
    public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public Vector3 Scale(Vector3 a, float k) => a * k;
}

internal sealed class ColorOps : IValueOps<Color>
{
    public static readonly ColorOps Instance = new();
    public Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public Color Scale(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
}

/// <summary>Shortest-path rotation between two orientations; loops restart or yo-yo (no increments).</summary>
internal sealed class QuaternionOps : IValueOps<Quaternion>
{
    public static readonly QuaternionOps Instance = new();
    public Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    /// <summary>
    /// Order matters for rotations: b * a turns by a first and then by b. Subtract is its
    /// counterpart, so adding the difference a - b to b gives a again.
    /// </summary>
    public Quaternion Add(Quaternion a, Quaternion b) => b * a;
    public Quaternion Subtract(Quaternion a, Quaternion b) => a * Quaternion.Inverse(b);
    public Quaternion Scale(Quaternion a, float k) => Quaternion.Slerp(Quaternion.Identity, a, k);
}

/// <summary>A tween of one value reached through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly IValueOps<T> ops;
    private T start;
    private T end;
    /// <summary>
    /// The end as the caller gave it, either absolute or an offset; kept apart from end so that the
    /// endpoints can be worked out again later.
    /// </summary>
    private T requestedEnd;
    /// <summary>
    /// Set once either From overload has fixed both endpoints, which makes Startup leave them
    /// alone.
    /// </summary>
    private bool fromSet;
    private bool relative;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, IValueOps<T> ops)
    {
        this.getter = getter;
        this.setter = setter;
        this.ops = ops;
        requestedEnd = end;
        this.end = end;
        // A negative duration counts as zero.
        Duration = Math.Max(0, duration);
    }

    public T StartValue => start;

    public T EndValue => end;

    /// <summary>Tweens from the given end value to the current value, applying the end value at once.</summary>
    public Tweener<T> From()
    {
        // The current value must be read before setter overwrites it, since it becomes the end.
        // With a current value of 10 and a requested end of 3 the tween runs 3 to 10, or 13 to 10
        // when relative.
        var current = getter();
        start = relative ? ops.Add(current, requestedEnd) : requestedEnd;
        end = current;
        fromSet = true;
        setter(start);
        return this;
    }

    /// <summary>Tweens from <paramref name="value"/> to the end value, applying <paramref name="value"/> at once.</summary>
    public Tweener<T> From(T value)
    {
        start = value;
        // When relative, the offset is added to the current value, not to the given start: current
        // 10, offset 3 and From(0) run 0 to 13.
        end = relative ? ops.Add(getter(), requestedEnd) : requestedEnd;
        fromSet = true;
        setter(start);
        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public Tweener<T> SetRelative()
    {
        // Only sets a flag, which From reads when called, so it has to come before From in a
        // chain.
        relative = true;
        return this;
    }

    /// <summary>Changes the end value; the start is kept.</summary>
    public Tweener<T> ChangeEndValue(T newEnd)
    {
        requestedEnd = newEnd;
        end = relative ? ops.Add(start, newEnd) : newEnd;
        return this;
    }

    protected override void Startup()
    {
        if (fromSet) return;
        // Reading the start here and not in the constructor picks up changes made to the value
        // since the tween was created.
        start = getter();
        end = relative ? ops.Add(start, requestedEnd) : requestedEnd;
    }

    protected override void Apply(float eased, int incrementalLoop)
    {
        var value = ops.Lerp(start, end, eased);
        // Each finished incremental loop shifts the value by the whole distance: from 2 to 5,
        // halfway through with incrementalLoop 2, gives 3.5 + 3 * 2 = 9.5.
        if (incrementalLoop > 0) value = ops.Add(value, ops.Scale(ops.Subtract(end, start), incrementalLoop));
        setter(value);
    }
}

/// <summary>A tween that calls a function with its eased progress (custom values such as Euler-angle turns).</summary>
public sealed class ProgressTween : Tween
{
    private readonly Action startup;
    private readonly Action<float> apply;

    internal ProgressTween(float duration, Action startup, Action<float> apply)
    {
        Duration = Math.Max(0, duration);
        this.startup = startup;
        this.apply = apply;
    }

    protected override void Startup() => startup();

    /// <summary>
    /// Progress keeps growing across incremental loops: 0.25 with incrementalLoop 2 passes 2.25.
    /// </summary>
    protected override void Apply(float eased, int incrementalLoop) => apply(eased + incrementalLoop);
}
