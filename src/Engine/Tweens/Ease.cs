/*
 * Shapes how a tween moves between its start and its end. Tween.GotoTime cuts the elapsed time
 * into a loop number and a progress from 0 to 1, mirrors that progress on odd Yoyo loops, sends it
 * through Easing.Evaluate and hands the result to Apply. The curves keep no state, so going back
 * to an earlier time gives the same value again.
 */
namespace CubeCity.Engine.Tweens;

public enum Ease
{
    /// <summary>The facility's default ease (<see cref="Tweening.DefaultEase"/>).</summary>
    Unset,
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuint,
    OutQuint,
    InOutQuint,
    InBack,
    OutBack,
    InOutBack,
    OutBounce,
    OutElastic,
}

/// <summary>
/// Yoyo mirrors progress before easing, so 0.25 into loop 1 evaluates the curve at 0.75 and the way
/// back retraces the way out. Incremental passes the loop number on to Apply.
/// </summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every other loop runs backwards.</summary>
    Yoyo,

    /// <summary>Each loop continues from where the previous one ended.</summary>
    Incremental,
}

public static class Easing
{
    /// <summary>Maps linear progress t in [0, 1] through the ease curve.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Resolved at each evaluation, so a changed default also reaches running tweens that set
        // no ease.
        if (ease == Ease.Unset) ease = Tweening.DefaultEase;
        const float c1 = 1.70158f;
        const float c3 = c1 + 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return 1 - MathF.Pow(1 - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16 * t * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 5) / 2;
            // Dips below 0 first: t = 0.5 gives about -0.088, so setters must accept values
            // outside the start-end range.
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            case Ease.OutBack: return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case Ease.InOutBack:
                {
                    const float c2 = c1 * 1.525f;
                    return t < 0.5f
                        ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                        : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
                }
            case Ease.OutBounce: return Bounce(t);
            case Ease.OutElastic:
                {
                    if (t <= 0) return 0;
                    // Without this exit the formula would end near 1.0005 instead of exactly 1.
                    if (t >= 1) return 1;
                    const float c4 = 2 * MathF.PI / 3;
                    return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * c4) + 1;
                }
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        // The assignment shifts t before the second factor reads it, which squares the shifted
        // value: t = 0.5 becomes about -0.045 and yields about 0.766.
        if (t < 2 / d1) return n1 * (t -= 1.5f / d1) * t + 0.75f;
        if (t < 2.5 / d1) return n1 * (t -= 2.25f / d1) * t + 0.9375f;
        return n1 * (t -= 2.625f / d1) * t + 0.984375f;
    }
}
