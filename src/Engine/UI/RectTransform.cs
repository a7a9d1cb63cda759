using System.Numerics;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.UI;

public enum Axis
{
    Horizontal,
    Vertical,
}

/// <summary>A rectangle in UI units: x, y is the lower-left corner (y grows upward).</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"(x:{X:0.00}, y:{Y:0.00}, width:{Width:0.00}, height:{Height:0.00})");
}

/// <summary>
/// The transform of a UI element: a rectangle placed in its parent's rectangle by anchors (fractions of
/// the parent), a pivot (fraction of its own rectangle), an anchored position (offset of the pivot from
/// the anchor point) and a size delta (size beyond the anchors' span). Y grows upward; the canvas root's
/// lower-left corner is (0, 0) in world units.
/// </summary>
public sealed class RectTransform : Transform
{
    // Interface layout moves rect transforms every frame; only world objects count as a moved world.
    protected override bool MovesTheWorld => false;

    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 anchorRef;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { var ap = AnchoredPosition; anchorMin = value; Relayout(ap); }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { var ap = AnchoredPosition; anchorMax = value; Relayout(ap); }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set { var ap = AnchoredPosition; pivot = value; Relayout(ap); }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { var ap = AnchoredPosition; sizeDelta = value; Relayout(ap); }
    }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => new Vector2(LocalPosition.X, LocalPosition.Y) - anchorRef;
        set => SetLocalXY(anchorRef + value);
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, LocalPosition.Z);
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            LocalPosition = new Vector3(LocalPosition.X, LocalPosition.Y, value.Z);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor. Setting it keeps the upper-right corner where it is.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = OffsetMax;
            var size = offsetMax - value;
            var ap = value + size * pivot;
            sizeDelta = size;
            Relayout(ap);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor. Setting it keeps the lower-left corner where it is.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = OffsetMin;
            var size = value - offsetMin;
            var ap = offsetMin + size * pivot;
            sizeDelta = size;
            Relayout(ap);
        }
    }

    /// <summary>The size of the rectangle: the anchors' span of the parent plus the size delta.</summary>
    public Vector2 Size
    {
        get
        {
            var parentSize = ParentRect?.Rect.Size ?? Vector2.Zero;
            return (anchorMax - anchorMin) * parentSize + sizeDelta;
        }
    }

    /// <summary>The rectangle in this transform's local space (origin at the pivot).</summary>
    public UIRect Rect
    {
        get
        {
            var s = Size;
            return new UIRect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    private RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Sets the width or height, keeping the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect?.Rect.Size ?? Vector2.Zero;
        var d = sizeDelta;
        if (axis == Axis.Horizontal) d.X = size - (anchorMax.X - anchorMin.X) * parentSize.X;
        else d.Y = size - (anchorMax.Y - anchorMin.Y) * parentSize.Y;
        SizeDelta = d;
    }

    /// <summary>Fills the parent: anchors at the corners, no size delta, centred.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-2 * inset, -2 * inset);
        Relayout(Vector2.Zero);
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each), with a size and an offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        sizeDelta = size;
        Relayout(offset);
        return this;
    }

    /// <summary>Corners in world (canvas) units: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorld;
        return
        [
            Vector3.Transform(new Vector3(r.X, r.Y, 0), m),
            Vector3.Transform(new Vector3(r.X, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m),
        ];
    }

    /// <summary>The axis-aligned bounds of the rectangle in world (canvas) units.</summary>
    public UIRect WorldRect
    {
        get
        {
            var c = GetWorldCorners();
            float minX = c.Min(p => p.X), maxX = c.Max(p => p.X), minY = c.Min(p => p.Y), maxY = c.Max(p => p.Y);
            return new UIRect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>True when a world (canvas) point lies inside the rectangle, rotation and scale included.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = InverseTransformPoint(new Vector3(world, 0));
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    private Vector2 ComputeAnchorRef()
    {
        var parent = ParentRect;
        if (parent == null) return Vector2.Zero;
        var pr = parent.Rect;
        var ax = anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X;
        var ay = anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y;
        return new Vector2(pr.X + ax * pr.Width, pr.Y + ay * pr.Height);
    }

    private void Relayout(Vector2 anchoredPosition)
    {
        anchorRef = ComputeAnchorRef();
        SetLocalXY(anchorRef + anchoredPosition);
        RelayoutChildren();
        OnRectChanged();
    }

    private void SetLocalXY(Vector2 xy) => LocalPosition = new Vector3(xy, LocalPosition.Z);

    /// <summary>Children keep their anchored positions when this rectangle changes size.</summary>
    private void RelayoutChildren()
    {
        foreach (var child in Children)
            if (child is RectTransform rt)
                rt.OnParentRectChanged();
    }

    internal void OnParentRectChanged()
    {
        var ap = AnchoredPosition;
        Relayout(ap);
    }

    protected override void OnParentChanged()
    {
        // Keep the local layout (anchors, anchored position, size delta) under the new parent.
        var ap = new Vector2(LocalPosition.X, LocalPosition.Y) - anchorRef;
        Relayout(ap);
    }

    /// <summary>Raised after the rectangle's size or anchoring changed (layout groups, scroll views).</summary>
    public event Action? RectChanged;

    private void OnRectChanged() => RectChanged?.Invoke();
}

/// <summary>UI objects made the way scene objects are: <c>GameObject.CreateUI(name, parent)</c>.</summary>
public static class UIObjects
{
    extension(GameObject)
    {
        /// <summary>Creates an object with a rect transform (a UI element), under <paramref name="parent"/> when given.</summary>
        public static GameObject CreateUI(string name, Transform? parent = null)
        {
            var go = new GameObject(name, new RectTransform());
            if (parent != null) go.Transform.SetParent(parent, false);
            return go;
        }
    }
}
