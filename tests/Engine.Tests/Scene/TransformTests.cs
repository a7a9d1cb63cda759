using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    private readonly GameHost host = HeadlessHost.Create();

    public TransformTests() => host.Scenes.LoadEmpty();

    public void Dispose() => host.Dispose();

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
        Near(new Vector3(12, 0, 0), child.Position);
        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(2), child.LocalScale);
        var other = new GameObject("o").Transform;
        other.LocalPosition = new Vector3(1, 1, 1);
        other.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 1, 1), other.LocalPosition);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = new GameObject().Transform;
        t.Position = new Vector3(0, 10, -10);
        t.LookAt(Vector3.Zero);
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
        a.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.NotNull(root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Null(Objects.Find("b"));
    }

    private sealed class Marker : Component;
}
