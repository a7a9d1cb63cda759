using System.Numerics;
using System.Runtime.CompilerServices;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.Physics;

public enum ForceMode
{
    /// <summary>A continuous force: velocity grows by force / mass × step time, in the next fixed step.</summary>
    Force,

    /// <summary>A continuous acceleration, ignoring mass.</summary>
    Acceleration,

    /// <summary>An instant push: velocity grows by force / mass at once.</summary>
    Impulse,

    /// <summary>An instant change of velocity, ignoring mass.</summary>
    VelocityChange,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A body moved by forces at the fixed step (0.02 s), after the fixed callbacks of that step. Each step:
/// accumulated forces and gravity (−9.81 on y, when <see cref="UseGravity"/>) change the velocity,
/// accumulated torques change the angular velocity (unit inertia: a torque is an angular acceleration),
/// drag scales them by 1 / (1 + dt × drag), frozen axes are zeroed (world axes), the angular speed is
/// capped at <see cref="MaxAngularVelocity"/>, and the transform moves and turns. Continuous forces are
/// used up by the step that applies them, so a force added between two steps acts exactly once. A
/// kinematic body is not moved by physics. There are no collisions.
/// </summary>
public sealed class Rigidbody : Component
{
    public const float Gravity = -9.81f;

    private Vector3 force;
    private Vector3 torque;
    private float mass = 1f;

    public float Mass
    {
        get => mass;
        set => mass = value > 1e-7f ? value : 1e-7f;
    }

    public Vector3 Velocity { get; set; }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity { get; set; }

    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic { get; set; }

    public RigidbodyConstraints Constraints { get; set; }

    /// <summary>The fastest the body may turn, radians per second.</summary>
    public float MaxAngularVelocity { get; set; } = 7f;

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: force += f / mass; break;
            case ForceMode.Acceleration: force += f; break;
            case ForceMode.Impulse: Velocity += f / mass; break;
            case ForceMode.VelocityChange: Velocity += f; break;
        }
    }

    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration: torque += t; break;
            case ForceMode.Impulse:
            case ForceMode.VelocityChange: AngularVelocity += t; break;
        }
    }

    protected internal override void OnEnable() => Host.Physics.Add(this);

    protected internal override void OnDisable() => Host.Physics.Remove(this);

    internal void Step(float dt)
    {
        if (IsKinematic)
        {
            force = torque = Vector3.Zero;
            return;
        }
        var v = Velocity + force * dt;
        if (UseGravity) v.Y += Gravity * dt;
        var w = AngularVelocity + torque * dt;
        force = torque = Vector3.Zero;
        v *= 1f / (1f + dt * Drag);
        w *= 1f / (1f + dt * AngularDrag);
        var c = Constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        var speed = w.Length();
        if (speed > MaxAngularVelocity && speed > 0) w *= MaxAngularVelocity / speed;
        Velocity = v;
        AngularVelocity = w;

        var t = Transform;
        if (v != Vector3.Zero) t.Position += v * dt;
        var angle = w.Length() * dt;
        if (angle > 0)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle);
            t.Rotation = Quaternion.Normalize(turn * t.Rotation);
        }
    }
}

/// <summary>The bodies of one host, stepped at every fixed step.</summary>
internal sealed class PhysicsWorld
{
    private readonly List<Rigidbody> bodies = [];

    internal PhysicsWorld(GameHost host) => host.PhysicsStep += Step;

    public void Add(Rigidbody body)
    {
        if (!bodies.Contains(body)) bodies.Add(body);
    }

    public void Remove(Rigidbody body) => bodies.Remove(body);

    private void Step(float dt)
    {
        foreach (var body in bodies.ToArray())
            if (body.IsAlive && body.IsActiveAndEnabled)
                body.Step(dt);
    }
}
