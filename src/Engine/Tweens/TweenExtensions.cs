/*
 * Forwards each setting to the matching Do method of the tween and returns the same instance,
 * allocating nothing. Because the return type is the caller's own T and not Tween, members that
 * exist only on the concrete type stay reachable after a setting: SetEase on a Tweener of float
 * can still be followed by From or SetRelative.
 */
namespace CubeCity.Engine.Tweens;

/// <summary>Fluent settings that keep the tween's own type, so calls chain in any order.</summary>
public static class TweenExtensions
{
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.DoSetTarget(target); return t; }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.DoSetEase(ease); return t; }

    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.DoSetLoops(loops, type); return t; }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.DoSetDelay(seconds); return t; }

    public static T OnComplete<T>(this T t, Action action) where T : Tween { t.DoOnComplete(action); return t; }

    public static T OnStart<T>(this T t, Action action) where T : Tween { t.DoOnStart(action); return t; }

    public static T OnUpdate<T>(this T t, Action action) where T : Tween { t.DoOnUpdate(action); return t; }

    public static T OnStepComplete<T>(this T t, Action action) where T : Tween { t.DoOnStepComplete(action); return t; }

    public static T OnKill<T>(this T t, Action action) where T : Tween { t.DoOnKill(action); return t; }
}
