/*
 * Checks transform mathematics and the object tree: Euler angles, world positions under parents,
 * searches by path and type, and child order. Small cases compare against positions worked out by
 * hand. The long random test instead keeps its own plain model, a matrix multiplied out from the
 * local values and a list of children per transform, and compares the engine with it after each
 * change.
 */
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    private readonly GameHost host = HeadlessHost.Create();

    public TransformTests() => host.Scenes.LoadEmpty();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares by distance, so eps bounds the whole error and not that of a single axis.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(0, 0, 270)]
    [InlineData(80, 200, 15)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new GameObject().Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = EulerMath.FromEuler(t.LocalEulerAngles);
        // Compares rotations, not angles, because different angle triples can describe the same
        // turn. The absolute value is needed since q and -q are one rotation, with a dot product
        // of -1.
        Assert.True(MathF.Abs(Quaternion.Dot(back, t.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Yaw_of_90_degrees_turns_forward_to_plus_x()
    {
        var t = new GameObject().Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void Children_follow_parents_and_reparenting_can_keep_the_world_position()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        // Scale comes first, then rotation, then translation: (0, 0, 1) doubles to (0, 0, 2), the
        // yaw of 90 degrees turns it to (2, 0, 0), and the parent's position brings it to (12, 0,
        // 0).
        Near(new Vector3(12, 0, 0), child.Position);
        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(12, 0, 0), child.Position);
        // The parent's scale of 2 has to move into the child, or it would shrink when it leaves.
        Near(new Vector3(2), child.LocalScale);
        var other = new GameObject("o").Transform;
        other.LocalPosition = new Vector3(1, 1, 1);
        other.SetParent(parent, worldPositionStays: false);
        // Without worldPositionStays the local values are kept as they are, and the world position
        // changes instead.
        Near(new Vector3(1, 1, 1), other.LocalPosition);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = new GameObject().Transform;
        t.Position = new Vector3(0, 10, -10);
        t.LookAt(Vector3.Zero);
        // From (0, 10, -10) to the origin is (0, -10, 10), which has the direction (0, -1, 1).
        Near(Vector3.Normalize(new Vector3(0, -1, 1)), t.Forward);
    }

    [Fact]
    public void Finding_by_name_and_by_type_in_children()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform);
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        b.AddComponent<Marker>();
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        Assert.NotNull(root.GetComponentInChildren<Marker>());
        Assert.Same(b, Objects.Find("b"));
        // Turns off the middle object; b keeps its own switch but counts as inactive through its
        // parent.
        a.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.NotNull(root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Null(Objects.Find("b"));
    }

    /// <summary>The world matrix as the chain of local matrices gives it, computed from scratch.</summary>
    private static Matrix4x4 Eager(Transform t)
    {
        // System.Numerics multiplies row vectors from the left, so the factor written first acts
        // first, and the parent's matrix goes on the right.
        var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent == null ? m : m * Eager(t.Parent);
    }

    [Fact]
    public void World_matrices_computed_when_read_and_child_order_stay_right_through_moves_reparenting_and_removals()
    {
        // A fixed seed repeats the same sequence of changes, so a step number in a failure can be
        // reached again.
        var random = new Random(11);
        var all = new List<Transform>();
        // The order children should be in, kept the plain way.
        var expected = new Dictionary<Transform, List<Transform>>();
        for (int step = 0; step < 3000; step++)
        {
            var pick = all.Count > 0 ? all[random.Next(all.Count)] : null;
            // A case whose guard fails changes nothing, and the step goes on to the checks. While
            // there are no transforms, case 0 is the one that can act.
            switch (random.Next(6))
            {
                case 0:
                    var t = new GameObject("t" + step).Transform;
                    expected[t] = [];
                    all.Add(t);
                    if (pick != null)
                    {
                        t.SetParent(pick, false);
                        // The model relies on a new child going to the end of its parent's list.
                        expected[pick].Add(t);
                    }
                    break;
                case 1 when pick != null:
                    pick.LocalPosition = new Vector3(random.Next(-5, 6), random.Next(-5, 6), random.Next(-5, 6));
                    break;
                case 2 when pick != null:
                    pick.LocalRotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6, random.NextSingle(), 0);
                    // One factor for all three axes, from 0.5 up to 1.5, so rotations further down
                    // the chain bring in no shear.
                    pick.LocalScale = new Vector3(0.5f + random.NextSingle());
                    break;
                case 3 when pick != null:
                    var other = all[random.Next(all.Count)];
                    // Going under its own descendant would close a loop. The present parent is
                    // left out because the model below would move pick to the end of the list.
                    if (other.IsChildOf(pick) || other == pick.Parent) break;
                    if (pick.Parent != null) expected[pick.Parent].Remove(pick);
                    // Keeping or dropping the world position changes the local values, but not the
                    // order of children.
                    pick.SetParent(other, random.Next(2) == 0);
                    expected[other].Add(pick);
                    break;
                case 4 when pick is { Parent: { } parent }:
                    // Moved to a random place among its siblings.
                    int index = random.Next(parent.ChildCount);
                    // Removal comes first, so index is the final place. With A, B, C and A going
                    // to 2, the list becomes B, C and then B, C, A.
                    expected[parent].Remove(pick);
                    expected[parent].Insert(index, pick);
                    pick.SetSiblingIndex(index);
                    break;
                case 5 when pick != null:
                    if (pick.Parent != null) expected[pick.Parent].Remove(pick);
                    pick.SetParent(null, false);
                    break;
            }
            // Read a few matrices each step (so that caches are used), and check the order of a few lists.
            for (int k = 0; k < 3 && all.Count > 0; k++)
            {
                var r = all[random.Next(all.Count)];
                // Reading fills the cache for this transform, so a later change to it or to an
                // ancestor must make that cached matrix invalid.
                var lazy = r.LocalToWorld;
                var eager = Eager(r);
                for (int e = 0; e < 16; e++)
                    Assert.True(MathF.Abs(lazy[e / 4, e % 4] - eager[e / 4, e % 4]) < 1e-2f, $"step {step}: a stale world matrix");
                Assert.Equal(expected[r], r.Children);
                Assert.Equal(expected[r].Count, r.ChildCount);
                // The index each child reports must agree with the list too, as it could go stale
                // separately after a move or removal.
                foreach (var (c, i) in expected[r].Select((c, i) => (c, i))) Assert.Equal(i, c.GetSiblingIndex());
            }
        }
    }

    [Fact]
    public void A_parent_losing_most_of_its_children_keeps_the_rest_in_order()
    {
        var holder = new GameObject("holder").Transform;
        var kids = Enumerable.Range(0, 1000).Select(i => new GameObject("c" + i).Transform).ToList();
        foreach (var k in kids) k.SetParent(holder, false);
        // Leaves the indices 3, 10, 17 up to 997, which is 143 of 1000, taking the others out from
        // between them.
        foreach (var k in kids.Where((_, i) => i % 7 != 3)) k.SetParent(null, false);

        var left = kids.Where((_, i) => i % 7 == 3).ToList();
        Assert.Equal(left.Count, holder.ChildCount);
        Assert.Equal(left, holder.Children);
        Assert.Equal(left[5], holder.GetChild(5));
        // 360 is 7 * 51 + 3 and so was kept; 361 leaves 4 and was removed, so a search by name
        // must miss it.
        Assert.Equal("c360", holder.Find("c360")?.GameObject.Name);
        Assert.Null(holder.Find("c361"));
    }

    private sealed class Marker : Component;
}
