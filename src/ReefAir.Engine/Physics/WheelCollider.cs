using System.Numerics;
using Jitter2.Collision.Shapes;

using ReefAir.Engine.SceneData;

namespace ReefAir.Engine.Physics;

/// <summary>
/// A simulated wheel of the rigid body above it: a ray along the body's down axis from the wheel's
/// mount point (its object's position plus <see cref="Center"/>) finds the ground within
/// <see cref="SuspensionDistance"/> + <see cref="Radius"/>. The suspension pushes with
/// Spring·compression + Damper·compression speed; the tyre rolls with little resistance along its
/// heading and grips sideways, limited by friction times the wheel's load; brake torque slows the roll.
/// All of it acts in the step it is computed, at the contact point. A radius of 0 touches nothing.
/// A new touch (after none, or on another collider) is reported through OnCollisionEnter with the
/// wheel as the contact's own collider.
/// </summary>
public sealed class WheelCollider : Collider
{
    /// <summary>How far above the mount the ground ray starts (metres).</summary>
    private const float BumpMargin = 1f;

    private bool wasGrounded;
    private Collider? lastGround;

    /// <summary>Wheel radius in metres; 0 makes the wheel touch nothing (a retracted gear).</summary>
    [SceneRange(0, 10)]
    public float Radius { get; set; } = 0.5f;

    /// <summary>Suspension travel in metres.</summary>
    [SceneRange(0, 10)]
    public float SuspensionDistance { get; set; } = 0.3f;

    /// <summary>Spring rate, newtons per metre of compression.</summary>
    [SceneRange(0, 1e8)]
    public float Spring { get; set; } = 100f;

    /// <summary>Damper rate, newtons per metre per second of compression speed.</summary>
    [SceneRange(0, 1e7)]
    public float Damper { get; set; } = 10f;

    /// <summary>Mount point offset in the wheel object's local coordinates.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Brake torque in N·m; the brake force is torque / radius, at most the forward grip.</summary>
    [SceneRange(0, 1e8)]
    public float BrakeTorque { get; set; }

    /// <summary>Drive torque in N·m along the heading (0 for the aircraft: the engine pulls).</summary>
    [SceneRange(-1e8, 1e8)]
    public float MotorTorque { get; set; }

    /// <summary>Steering angle in degrees about the body's up axis; positive turns the heading right.</summary>
    [SceneRange(-90, 90)]
    public float SteerAngle { get; set; }

    /// <summary>Rolling resistance as a fraction of the wheel's load.</summary>
    [SceneRange(0, 10)]
    public float RollingResistance { get; set; } = 0.015f;

    /// <summary>Grip along the heading (braking, drive) as a fraction of the load.</summary>
    [SceneRange(0, 100)]
    public float ForwardFriction { get; set; } = 1f;

    /// <summary>Sideways grip as a fraction of the load.</summary>
    [SceneRange(0, 100)]
    public float SidewaysFriction { get; set; } = 1f;

    public bool IsGrounded { get; private set; }

    /// <summary>The ground touch of the last step (valid while <see cref="IsGrounded"/>).</summary>
    public WheelHit Hit { get; private set; }

    /// <summary>Suspension compression of the last step, 0 (extended) to travel + radius.</summary>
    public float Compression { get; private set; }

    /// <summary>Rolling speed in degrees per second (for drawing the wheel turning).</summary>
    public float RotationSpeed { get; private set; }

    /// <summary>The ray of the last step, for the debug view.</summary>
    internal Vector3 RayOrigin { get; private set; }

    internal Vector3 RayEnd { get; private set; }

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = Hit;
        return IsGrounded;
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale) => null;

    protected internal override void OnEnable() => Host.Physics.AttachWheel(this);

    protected internal override void OnDisable()
    {
        Host.Physics.DetachWheel(this);
        IsGrounded = wasGrounded = false;
        lastGround = null;
    }

    // State of the current step between the suspension pass and the friction passes.
    private Vector3 stepPoint;
    private Vector3 stepForward;
    private Vector3 stepSide;
    private float stepLoad;
    private float lateralImpulse;
    private float rollImpulse;

    /// <summary>First pass of a step: find the ground and push the body up. All wheels push before any
    /// grips, so the grip sees the body's motion after all the suspension impulses, not a half-done state.</summary>
    internal void Suspend(Rigidbody body, float dt)
    {
        var world = Host.Physics;
        var q = body.Transform.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, q);
        var origin = Transform.TransformPoint(Center);
        var length = SuspensionDistance + Radius;
        RayOrigin = origin;
        RayEnd = origin - up * MathF.Max(length, 0);
        // The ray starts a little above the mount: a hard landing can push the mount below a thin surface,
        // and a ray that starts inside a collider does not see it.
        stepLoad = -1;
        if (Radius <= 0 || length <= 0 || !IsActiveAndEnabled
            || !world.Raycast(origin + up * BumpMargin, -up, length + BumpMargin, world.GetCollisionMask(GameObject.Layer), body, out var rayHit))
        {
            Unground();
            return;
        }

        var point = rayHit.Point;
        var normal = rayHit.Normal;
        var compression = length - (rayHit.Distance - BumpMargin);
        // From the change of compression: the body's velocity already holds this step's gravity, which
        // the damper would otherwise resist as if the wheel were sinking, holding the body too high.
        var compressionSpeed = wasGrounded
            ? (compression - Compression) / dt
            : -Vector3.Dot(body.GetPointVelocity(point), up);
        var load = MathF.Max(0f, Spring * compression + Damper * compressionSpeed);
        // The ground pushes along its normal: the spring's sideways part stays inside the gear leg, so a
        // slightly pitched body on level ground does not creep.
        body.ApplyImpulse(normal * (load * dt), point);
        if (compression > SuspensionDistance)
        {
            // Bottomed out: the bump stop takes what the spring cannot, stopping further compression and
            // pushing the mount back above the travel limit within a few steps.
            var closing = Vector3.Dot(body.GetPointVelocity(point), up);
            var overshoot = compression - SuspensionDistance;
            var stop = MathF.Max(0f, -closing + overshoot * 0.2f / dt) * body.EffectiveMass(point, up);
            body.ApplyImpulse(up * stop, point);
            load += stop / dt;
        }

        var steer = Quaternion.CreateFromAxisAngle(up, SteerAngle * (MathF.PI / 180f));
        var heading = Vector3.Transform(Transform.Forward, steer);
        var forward = heading - normal * Vector3.Dot(heading, normal);
        if (forward.LengthSquared() < 1e-8f) forward = Vector3.Cross(Transform.Right, normal);
        forward = Vector3.Normalize(forward);
        stepPoint = point;
        stepForward = forward;
        stepSide = Vector3.Normalize(Vector3.Cross(normal, forward));
        stepLoad = load;
        lateralImpulse = 0;
        rollImpulse = 0;

        Compression = compression;
        Hit = new WheelHit(point, normal, rayHit.Collider, load, forward, stepSide);
        IsGrounded = true;
        if (!wasGrounded || lastGround != rayHit.Collider) world.QueueWheelTouch(body, this, Hit);
        wasGrounded = true;
        lastGround = rayHit.Collider;
        RayEnd = point;
    }

    /// <summary>A friction pass (run a few times per step, like a contact solver): the sideways grip cancels
    /// the contact point's slip, the roll is slowed by rolling resistance and brake, each within its limit
    /// for the whole step, so repeated passes converge without overshooting.</summary>
    internal void Grip(Rigidbody body, float dt, bool firstPass)
    {
        if (stepLoad < 0) return;
        var point = stepPoint;
        var grip = ForwardFriction * stepLoad;
        if (firstPass && MotorTorque != 0 && Radius > 0)
        {
            var drive = Math.Clamp(MotorTorque / Radius, -grip, grip);
            body.ApplyImpulse(stepForward * (drive * dt), point);
        }

        var lateralSpeed = Vector3.Dot(body.GetPointVelocity(point), stepSide);
        var lateralLimit = SidewaysFriction * stepLoad * dt;
        var lateral = Math.Clamp(lateralImpulse - lateralSpeed * body.EffectiveMass(point, stepSide), -lateralLimit, lateralLimit);
        body.ApplyImpulse(stepSide * (lateral - lateralImpulse), point);
        lateralImpulse = lateral;

        // The roll is judged from the body's own motion, not the contact point's: a real wheel turns on its
        // axle, so the body may pitch over a braked wheel without the tyre sliding. Judging the contact point
        // would let a stopped, braked aircraft hold a pitch (its nose down after braking) against its springs.
        var rollSpeed = Vector3.Dot(body.Velocity, stepForward);
        var brake = MathF.Min(MathF.Max(BrakeTorque, 0) / Radius, grip);
        var resistLimit = (RollingResistance * stepLoad + brake) * dt;
        var resist = Math.Clamp(rollImpulse - rollSpeed * body.Mass, -resistLimit, resistLimit);
        body.ApplyImpulse(stepForward * (resist - rollImpulse), point);
        rollImpulse = resist;

        RotationSpeed = brake > 0 && MathF.Abs(resist) < resistLimit ? 0 : rollSpeed / Radius * (180f / MathF.PI);
    }

    internal void Unground()
    {
        IsGrounded = false;
        wasGrounded = false;
        lastGround = null;
        Compression = 0;
        RotationSpeed = 0;
    }
}
