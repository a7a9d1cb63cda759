/*
 * Builds tweens that animate a component's position, rotation, scale, anchored layout or camera
 * size. Most methods hand Tweening.To a getter, a setter, an end value and the component as
 * target; Euler turns that may pass 360° go through Tweening.Progress instead. The target ties
 * each tween to its component: DOKill and DORewind find tweens by it, and a tween whose target has
 * been destroyed stops applying values.
 */
using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity.Engine.Tweens;

public enum RotateMode
{
    /// <summary>Shortest path to the end orientation (never more than 180°).</summary>
    Fast,

    /// <summary>Euler angles interpolated as numbers, so a turn can pass 360°.</summary>
    FastBeyond360,
}

/// <summary>Tween shortcuts for transforms, rect transforms and cameras. Each tween's target is the component.</summary>
public static class TransformTweens
{
    /// <summary>
    /// Writes the whole world position at each step, so it overrides single-axis tweens running on
    /// the same transform.
    /// </summary>
    public static Tweener<Vector3> DOMove(this Transform t, Vector3 end, float duration) =>
        Tweening.To(() => t.Position, v => t.Position = v, end, duration, t);

    /// <summary>
    /// The setter rereads the position and replaces X alone, so tweens of the other axes, or code
    /// that moves them, can run at the same time.
    /// </summary>
    public static Tweener<float> DOMoveX(this Transform t, float end, float duration) =>
        Tweening.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, end, duration, t);

    public static Tweener<float> DOMoveY(this Transform t, float end, float duration) =>
        Tweening.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, end, duration, t);

    public static Tweener<float> DOMoveZ(this Transform t, float end, float duration) =>
        Tweening.To(() => t.Position.Z, v => t.Position = t.Position with { Z = v }, end, duration, t);

    /// <summary>
    /// Works relative to the parent, so the object still follows a parent that moves during the
    /// tween; DOMove holds to a world path.
    /// </summary>
    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 end, float duration) =>
        Tweening.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration, t);

    public static Tweener<float> DOLocalMoveX(this Transform t, float end, float duration) =>
        Tweening.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, end, duration, t);

    public static Tweener<float> DOLocalMoveY(this Transform t, float end, float duration) =>
        Tweening.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration, t);

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 end, float duration) =>
        Tweening.To(() => t.LocalScale, v => t.LocalScale = v, end, duration, t);

    /// <summary>
    /// Uniform scale: an end of 2 becomes (2, 2, 2).
    /// </summary>
    public static Tweener<Vector3> DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end), duration);

    public static Tween DORotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, endEuler, duration, mode, local: false);

    public static Tween DOLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, endEuler, duration, mode, local: true);

    /// <summary>
    /// Takes the end orientation directly, with no Euler conversion, and turns in world space.
    /// </summary>
    public static Tweener<Quaternion> DORotateQuaternion(this Transform t, Quaternion end, float duration) =>
        Tweening.To(() => t.Rotation, v => t.Rotation = v, end, duration, t);

    /// <summary>
    /// Shared by the world and local variants. Going from 350° to 10° about one axis, Fast turns
    /// 20° forwards, while FastBeyond360 counts down through 180° and covers 340°.
    /// </summary>
    private static Tween Rotate(Transform t, Vector3 endEuler, float duration, RotateMode mode, bool local)
    {
        if (mode == RotateMode.Fast)
        {
            // The end angles become a quaternion here, once, so full turns are lost: 450° ends as
            // a 90° turn.
            return local
                ? Tweening.To(() => t.LocalRotation, v => t.LocalRotation = v, EulerMath.FromEuler(endEuler), duration, t)
                : Tweening.To(() => t.Rotation, v => t.Rotation = v, EulerMath.FromEuler(endEuler), duration, t);
        }
        // Beyond 360: interpolate the angles themselves from the current ones.
        var start = Vector3.Zero;
        // Both lambdas share the captured start variable. The first must run before the second, or
        // the turn would begin at zero angles instead of the current ones.
        return Tweening.Progress(duration,
            () => start = local ? t.LocalEulerAngles : t.EulerAngles,
            p =>
            {
                // From 0° to 450°, p = 0.5 gives 225°. Here p is not clamped, so a value above 1
                // turns past endEuler.
                var e = start + (endEuler - start) * p;
                if (local) t.LocalEulerAngles = e;
                else t.EulerAngles = e;
            }, t);
    }

    public static Tweener<Vector2> DOAnchorPos(this RectTransform t, Vector2 end, float duration) =>
        Tweening.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, end, duration, t);

    /// <summary>
    /// Like DOMoveX, keeps the other axis as it finds it, so X and Y can be tweened separately with
    /// their own durations and eases.
    /// </summary>
    public static Tweener<float> DOAnchorPosX(this RectTransform t, float end, float duration) =>
        Tweening.To(() => t.AnchoredPosition.X, v => t.AnchoredPosition = t.AnchoredPosition with { X = v }, end, duration, t);

    public static Tweener<float> DOAnchorPosY(this RectTransform t, float end, float duration) =>
        Tweening.To(() => t.AnchoredPosition.Y, v => t.AnchoredPosition = t.AnchoredPosition with { Y = v }, end, duration, t);

    public static Tweener<Vector2> DOSizeDelta(this RectTransform t, Vector2 end, float duration) =>
        Tweening.To(() => t.SizeDelta, v => t.SizeDelta = v, end, duration, t);

    /// <summary>
    /// The target is the camera itself, so call DOKill or DORewind on the camera, not on its
    /// transform, to reach this tween.
    /// </summary>
    public static Tweener<float> DOOrthoSize(this Camera c, float end, float duration) =>
        Tweening.To(() => c.OrthographicSize, v => c.OrthographicSize = v, end, duration, c);

    /// <summary>Kills the component's tweens; returns how many.</summary>
    public static int DOKill(this Component c, bool complete = false) => Tweening.Kill(c, complete);

    /// <summary>Rewinds the component's tweens to their starts, paused; returns how many.</summary>
    public static int DORewind(this Component c) => Tweening.Rewind(c);
}
