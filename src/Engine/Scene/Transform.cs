using System.Numerics;

namespace CubeCity.Engine.Scene;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, with cached world values.
/// Identity rotation looks along +Z with +Y up and +X to the right. Euler angles are degrees,
/// applied about Z, then X, then Y.
/// <para>A change stamps only the transform itself (one number from a counter shared by all
/// transforms); a world matrix is computed when read, and found stale when a stamp on the way up is
/// newer than the one it was computed from. Moving a parent of 100,000 children therefore costs the
/// same as moving a leaf, and only the children that are read pay for it.</para>
/// <para>Children are kept in order with O(1) removal: a removed child leaves a hole that is closed up
/// later, in one pass, when the list is read by index or when holes outnumber children.</para>
/// </summary>
public class Transform : Component
{
    // Stamps grow on every local change of any transform; the matrix cache is checked against them.
    private static long stampCounter;

    // Holes (removed children) are null until the list is closed up.
    private readonly List<Transform> children = [];
    private int holes;
    private int slot = -1;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private long localStamp = NextStamp();
    // The newest stamp on the way up when the matrix was computed, and the counter when that was checked.
    private long computedStamp = -1;
    private long checkedAt = -1;

    private static long NextStamp() => Interlocked.Increment(ref stampCounter);

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children
    {
        get
        {
            CloseUp();
            return children;
        }
    }

    public int ChildCount => children.Count - holes;

    /// <summary>True when <paramref name="ancestor"/> is this transform or one above it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t.Parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>Grows whenever this transform's world matrix changes (its own or an ancestor's change). Renderers use it to tell resting objects from moving ones.</summary>
    public long Version => Parent == null ? localStamp : Math.Max(localStamp, Parent.Version);

    /// <summary>Grows whenever this transform's own position, rotation, scale or parent changes (not an ancestor's).</summary>
    public long LocalVersion => localStamp;

    public Transform GetChild(int index)
    {
        CloseUp();
        return children[index];
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Invalidate(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            long now = Volatile.Read(ref stampCounter);
            if (checkedAt == now) return localToWorld;
            var parent = Parent;
            Matrix4x4 parentWorld = default;
            long newest = localStamp;
            if (parent != null)
            {
                parentWorld = parent.LocalToWorld;
                newest = Math.Max(newest, parent.computedStamp);
            }
            if (newest != computedStamp)
            {
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                localToWorld = parent == null ? local : local * parentWorld;
                computedStamp = newest;
            }
            checkedAt = now;
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Turns the transform so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null) => Rotation = EulerMath.LookRotation(target - Position, worldUp ?? Vector3.UnitY);

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * EulerMath.FromEuler(eulerDegrees);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be parented to its own descendant");
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        var wasActive = GameObject.ActiveInHierarchy;
        Parent?.RemoveChild(this);
        Parent = parent;
        parent?.AddChild(this);
        OnParentChanged();
        GameObject.Host.World.OnParentChanged(GameObject, wasActive);
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        Invalidate();
    }

    protected virtual void OnParentChanged() { }

    private static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    public void SetSiblingIndex(int index)
    {
        var parent = Parent;
        if (parent == null) return;
        parent.CloseUp();
        var list = parent.children;
        int from = slot, to = Math.Clamp(index, 0, list.Count - 1);
        if (from != to)
        {
            list.RemoveAt(from);
            list.Insert(to, this);
            for (int i = Math.Min(from, to); i <= Math.Max(from, to); i++) list[i].slot = i;
        }
        parent.OnChildrenReordered();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public int GetSiblingIndex()
    {
        if (Parent == null) return 0;
        Parent.CloseUp();
        return slot;
    }

    protected virtual void OnChildrenReordered() { }

    /// <summary>Finds a direct child by name, or a descendant by a path like "a/b".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c != null && c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Finds a descendant with the given name, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c == null) continue;
            if (c.GameObject.Name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    private void AddChild(Transform child)
    {
        child.slot = children.Count;
        children.Add(child);
    }

    internal void RemoveChild(Transform child)
    {
        if (child.slot < 0 || child.slot >= children.Count || !ReferenceEquals(children[child.slot], child)) return;
        children[child.slot] = null!;
        child.slot = -1;
        holes++;
        // Closing up costs the whole list: done once holes are as many as children, it stays O(1) a removal.
        if (holes > 16 && holes * 2 > children.Count) CloseUp();
    }

    /// <summary>Closes up the holes removed children left, keeping the order of the rest.</summary>
    private void CloseUp()
    {
        if (holes == 0) return;
        int n = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c == null) continue;
            c.slot = n;
            children[n++] = c;
        }
        children.RemoveRange(n, children.Count - n);
        holes = 0;
    }

    internal void DetachFromParent()
    {
        Parent?.RemoveChild(this);
        Parent = null;
    }

    protected void Invalidate()
    {
        localStamp = NextStamp();
        if (IsAlive)
        {
            if (MovesTheWorld) Host.World.NoteTransformChange();
            if (GameObject.RendererCount > 0) Host.World.Renderers.NoteMoved(GameObject);
        }
        OnTransformChanged();
    }

    protected virtual void OnTransformChanged() { }

    /// <summary>True when a change of this transform counts as a moved world (the UI's layout, which moves every frame, does not).</summary>
    protected virtual bool MovesTheWorld => true;
}
