using System.Numerics;
using CubeCity.Engine.Input;

namespace CubeCity.Engine.UI;

/// <summary>
/// A scroll view: moves <see cref="Content"/> inside <see cref="Viewport"/> (its own rectangle unless set)
/// by dragging and by the mouse wheel, on the axes that are switched on. Released drags coast and slow
/// down (<see cref="Inertia"/>, <see cref="DecelerationRate"/> per second); content pulled beyond its
/// edges stretches like rubber and springs back in about <see cref="Elasticity"/> seconds; the wheel
/// moves by <see cref="ScrollSensitivity"/> canvas units a notch and never past the edges. Content
/// smaller than the viewport rests at the content's pivot side (a top pivot keeps it at the top). Put a
/// <see cref="RectMask"/> on the viewport to clip what lies outside, and a transparent image on it to
/// catch drags between rows.
/// </summary>
public sealed class ScrollRect : Scene.Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private bool dragging;
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 previousPosition;
    private Vector2 velocity;

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Elastic { get; set; } = true;

    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    public float DecelerationRate { get; set; } = 0.135f;

    public float ScrollSensitivity { get; set; } = 120f;

    /// <summary>Canvas units per second the content coasts at.</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging => dragging;

    /// <summary>The rectangle the content shows through: <see cref="Viewport"/>, or the view's own.</summary>
    public RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>
    /// Moves the content, at once and no further than its edges allow, so that <paramref name="target"/>
    /// (a descendant of the content) shows whole with <paramref name="margin"/> canvas units around it,
    /// or as much of it as the view holds, its top or left edge first.
    /// </summary>
    public void ScrollIntoView(RectTransform target, float margin = 24f)
    {
        if (Content == null || !target.IsChildOf(Content)) return;
        var view = ViewRect.Rect;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in target.GetWorldCorners())
        {
            var p = ViewRect.InverseTransformPoint(c);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        var delta = Vector2.Zero;
        if (Vertical)
        {
            if (maxY + margin > view.YMax || maxY - minY + 2 * margin > view.Height) delta.Y = view.YMax - (maxY + margin);
            else if (minY - margin < view.Y) delta.Y = view.Y - (minY - margin);
        }
        if (Horizontal)
        {
            if (minX - margin < view.X || maxX - minX + 2 * margin > view.Width) delta.X = view.X - (minX - margin);
            else if (maxX + margin > view.XMax) delta.X = view.XMax - (maxX + margin);
        }
        if (delta == Vector2.Zero) return;
        var position = Content.AnchoredPosition + Mask(delta);
        position += CalculateOffset(position - Content.AnchoredPosition);
        velocity = Vector2.Zero;
        SetContent(position);
    }

    /// <summary>0 when the content's bottom edge shows, 1 when its top edge shows.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return 0;
            var hidden = content.Height - view.Height;
            if (hidden <= 0) return content.Y > view.Y ? 1 : 0;
            return (view.Y - content.Y) / hidden;
        }
        set => SetNormalized(1, value);
    }

    /// <summary>0 when the content's left edge shows, 1 when its right edge shows.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return 0;
            var hidden = content.Width - view.Width;
            if (hidden <= 0) return content.X > view.X ? 1 : 0;
            return (view.X - content.X) / hidden;
        }
        set => SetNormalized(0, value);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null || !Bounds(out var view, out var content)) return;
        var ap = Content.AnchoredPosition;
        if (axis == 1) ap.Y += view.Y - Math.Clamp(value, 0, 1) * (content.Height - view.Height) - content.Y;
        else ap.X += view.X - Math.Clamp(value, 0, 1) * (content.Width - view.Width) - content.X;
        Content.AnchoredPosition = ap;
        velocity = Vector2.Zero;
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null) return;
        dragging = true;
        // From the press, so the content stays under the finger (no lag of the drag threshold).
        pointerStart = Canvas.ScreenToCanvas(eventData.PressPosition);
        contentStart = Content.AnchoredPosition;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || Content == null) return;
        var moved = Canvas.ScreenToCanvas(eventData.Position) - pointerStart;
        var position = contentStart + Mask(moved);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Elastic && Bounds(out var view, out _))
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContent(position);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null) return;
        var d = eventData.ScrollDelta;
        // The wheel moves a one-axis view along that axis whichever way it is turned.
        if (Vertical && !Horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y)) d = new Vector2(0, d.X);
        if (Horizontal && !Vertical && MathF.Abs(d.Y) > MathF.Abs(d.X)) d = new Vector2(d.Y, 0);
        var delta = new Vector2(-d.X, -d.Y) * ScrollSensitivity;
        var position = Content.AnchoredPosition + Mask(delta);
        position += CalculateOffset(position - Content.AnchoredPosition);
        velocity = Vector2.Zero;
        SetContent(position);
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        var dt = Time.DeltaTime;
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; velocity.X = v; }
                else { position.Y = p; velocity.Y = v; }
            }
            if (!Elastic) position += CalculateOffset(position - Content.AnchoredPosition);
            SetContent(position);
        }
        if (dragging && Inertia)
        {
            var instant = (Content.AnchoredPosition - previousPosition) / dt;
            velocity = Vector2.Lerp(velocity, instant, MathF.Min(1, dt * 10));
        }
        previousPosition = Content.AnchoredPosition;
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    private void SetContent(Vector2 position)
    {
        if (Content == null) return;
        position = new Vector2(Horizontal ? position.X : Content.AnchoredPosition.X, Vertical ? position.Y : Content.AnchoredPosition.Y);
        if (Vector2.DistanceSquared(position, Content.AnchoredPosition) > 1e-8f) Content.AnchoredPosition = position;
    }

    /// <summary>The viewport's rectangle and the content's bounds, both in the viewport's space. Content smaller than the view is widened to it about its pivot.</summary>
    private bool Bounds(out UIRect view, out UIRect content)
    {
        view = ViewRect.Rect;
        content = default;
        if (Content == null) return false;
        var corners = Content.GetWorldCorners();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            var p = ViewRect.InverseTransformPoint(c);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        var pivot = Content.Pivot;
        var w = maxX - minX;
        var h = maxY - minY;
        if (w < view.Width)
        {
            var excess = view.Width - w;
            minX -= excess * pivot.X;
            w = view.Width;
        }
        if (h < view.Height)
        {
            var excess = view.Height - h;
            minY -= excess * pivot.Y;
            h = view.Height;
        }
        content = new UIRect(minX, minY, w, h);
        return true;
    }

    /// <summary>How far the content must move to bring its edges back to the viewport's after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (!Bounds(out var view, out var content)) return Vector2.Zero;
        var offset = Vector2.Zero;
        var min = new Vector2(content.X, content.Y) + delta;
        var max = new Vector2(content.XMax, content.YMax) + delta;
        if (Horizontal)
        {
            if (min.X > view.X) offset.X = view.X - min.X;
            else if (max.X < view.XMax) offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;
            else if (min.Y > view.Y) offset.Y = view.Y - min.Y;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        target = current - change;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (originalTo - current > 0 == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / dt;
        }
        return output;
    }
}
