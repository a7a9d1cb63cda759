/*
 * Checks the motion of a Rigidbody against values worked out by hand. Each test starts with one
 * body in an empty scene with gravity off, sets forces or limits, and advances the host. Velocity
 * is updated before position within a step, so the expected positions use the new velocity.
 */
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Physics;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.Tests.Physics;

public sealed class RigidbodyTests : IDisposable
{
    /// <summary>
    /// One fixed step: a frame of this length runs one, and a frame of 0.06 runs three.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly GameHost host = HeadlessHost.Create();
    private readonly Rigidbody body;

    public RigidbodyTests()
    {
        host.Scenes.LoadEmpty();
        body = new GameObject("model").AddComponent<Rigidbody>();
        body.UseGravity = false;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Continuous_torque_acts_once_in_the_next_fixed_step_and_angular_drag_slows_the_spin()
    {
        body.AngularDrag = 1;
        body.AddTorque(new Vector3(0, 50, 0));
        host.Step(Dt);
        // The torque adds 50 * 0.02 = 1, and drag divides it by 1.02, giving about 0.980. The
        // second step only divides again, to about 0.961.
        var w1 = 50 * Dt / (1 + Dt);
        Assert.Equal(w1, body.AngularVelocity.Y, 4);
        host.Step(Dt);
        Assert.Equal(w1 / (1 + Dt), body.AngularVelocity.Y, 4);
        // The turn so far: one step at each speed, about the vertical axis.
        var turned = body.Transform.EulerAngles.Y * MathF.PI / 180f;
        Assert.Equal((w1 + w1 / (1 + Dt)) * Dt, turned, 4);
    }

    [Fact]
    public void Force_added_between_frames_is_used_once_even_when_a_frame_holds_several_steps()
    {
        body.Mass = 2;
        body.AddForce(new Vector3(10, 0, 0));
        host.Step(0.06f);
        // 10 / 2 * 0.02 = 0.1. Applying the force in all three steps would give 0.3; the body
        // instead coasts to 3 * 0.1 * 0.02 = 0.006.
        Assert.Equal(10f / 2 * Dt, body.Velocity.X, 4);
        Assert.Equal(3 * body.Velocity.X * Dt, body.Transform.Position.X, 4);
    }

    [Fact]
    public void Frozen_rotation_axes_keep_only_the_free_spin_of_a_drag_torque()
    {
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        body.AddTorque(new Vector3(-30, -30, 0));
        host.Step(Dt);
        Assert.Equal(0f, body.AngularVelocity.X);
        Assert.Equal(0f, body.AngularVelocity.Z);
        Assert.True(body.AngularVelocity.Y < 0);
        var up = body.Transform.Up;
        Assert.Equal(1f, up.Y, 5);
    }

    [Theory]
    [InlineData(true, false, -9.81f * Dt)]
    [InlineData(false, false, 0f)]
    [InlineData(true, true, 0f)]
    public void Gravity_pulls_only_bodies_that_use_it_and_kinematic_bodies_stay(bool gravity, bool kinematic, float vy)
    {
        body.UseGravity = gravity;
        body.IsKinematic = kinematic;
        host.Step(Dt);
        Assert.Equal(vy, body.Velocity.Y, 4);
        Assert.Equal(vy * Dt, body.Transform.Position.Y, 5);
    }

    [Fact]
    public void Impulse_changes_velocity_at_once_and_drag_slows_it_each_step()
    {
        body.Drag = 1;
        body.AddForce(new Vector3(0, 0, 4), ForceMode.Impulse);
        // Read before any step, so the impulse cannot be waiting in a queue like a continuous
        // force.
        Assert.Equal(4f, body.Velocity.Z);
        host.Step(Dt);
        Assert.Equal(4f / (1 + Dt), body.Velocity.Z, 4);
        // Freezing an axis must also remove the speed the body already has along it.
        body.Constraints = RigidbodyConstraints.FreezePositionZ;
        host.Step(Dt);
        Assert.Equal(0f, body.Velocity.Z);
    }
}
