using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ReefAir.Engine.Physics;

public sealed partial class Rigidbody
{
    /// <summary>Friction passes over the wheels per step: the wheels share one body, so each pass corrects
    /// the slip the others' grip caused; four make a standing aircraft stand still.</summary>
    private const int WheelFrictionPasses = 4;

    /// <summary>Below this travel per step (metres; 5 m/s at 0.02 s) discrete contacts catch every touch.</summary>
    private const float CcdMinTravel = 0.1f;

    /// <summary>Velocity changes of the coming step, applied before Jitter2 steps: Jitter2's own forces
    /// act one step late, so gravity, forces and torques are integrated here instead.</summary>
    internal void PreStep(float dt, Vector3 gravity)
    {
        var b = Body!;
        previousPosition = currentPosition;
        previousRotation = currentRotation;
        if (isKinematic)
        {
            force = torque = Vector3.Zero;
            return;
        }
        Vector3 v = b.Velocity;
        Vector3 w = b.AngularVelocity;
        var acceleration = force / mass;
        if (UseGravity) acceleration += gravity;
        v += acceleration * dt;
        w += ApplyInverseInertia(torque) * dt;
        force = torque = Vector3.Zero;
        b.Velocity = v;
        b.AngularVelocity = w;

        if (Wheels.Count > 0)
        {
            for (var i = 0; i < Wheels.Count; i++) Wheels[i].Suspend(this, dt);
            for (var pass = 0; pass < WheelFrictionPasses; pass++)
                for (var i = 0; i < Wheels.Count; i++) Wheels[i].Grip(this, dt, pass == 0);
        }

        v = b.Velocity * (1f / (1f + Drag * dt));
        w = b.AngularVelocity;
        b.Velocity = v;
        b.AngularVelocity = w * (1f / (1f + AngularDrag * dt));
        b.EnableCcd = NeedsContinuousDetection(v, dt);
    }

    /// <summary>
    /// Jitter2's continuous detection costs about three quarters of a step for a body near terrain
    /// (7,400 instead of 28,000 steps/s resting, measured), so it runs only for a step in which the body
    /// could skip through something: it moves further than <see cref="CcdMinTravel"/> and a ray along its
    /// motion, as long as the step's travel plus the body's radius, meets a collider. A body rolling or
    /// resting on the ground, or flying clear, is stepped discretely.
    /// </summary>
    private bool NeedsContinuousDetection(Vector3 velocity, float dt)
    {
        var speed = velocity.Length();
        var travel = speed * dt;
        if (travel <= CcdMinTravel) return false;
        var world = Host.Physics;
        return world.Raycast(Body!.Position, velocity, travel + boundingRadius, world.GetCollisionMask(GameObject.Layer), this, out _);
    }

    /// <summary>Writes the simulated pose back to the transform (without treating it as a teleport).</summary>
    internal void PostStep()
    {
        var b = Body!;
        Quaternion q = b.Orientation;
        q = Quaternion.Normalize(q);
        var origin = (Vector3)b.Position - Vector3.Transform(centerOfMass, q);
        currentPosition = origin;
        currentRotation = q;
        Transform.SetPoseFromPhysics(origin, q);
    }

    internal void Interpolate(float fraction)
    {
        var p = Vector3.Lerp(previousPosition, currentPosition, fraction);
        var q = Quaternion.Slerp(previousRotation, currentRotation, fraction);
        InterpolatedPosition = p;
        InterpolatedRotation = q;
        // Undo the simulated pose, then apply the drawn one (row vectors: v·M).
        renderCorrection = Matrix4x4.CreateTranslation(-currentPosition)
            * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(currentRotation))
            * Matrix4x4.CreateFromQuaternion(q)
            * Matrix4x4.CreateTranslation(p);
    }

    /// <summary>Applies a world impulse at a world point to the velocities at once.</summary>
    internal void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        var b = Body!;
        Vector3 v = b.Velocity;
        Vector3 w = b.AngularVelocity;
        var r = worldPoint - (Vector3)b.Position;
        b.Velocity = v + impulse / mass;
        b.AngularVelocity = w + ApplyInverseInertia(Vector3.Cross(r, impulse));
    }

    /// <summary>The mass a unit impulse along <paramref name="direction"/> at <paramref name="worldPoint"/> meets.</summary>
    internal float EffectiveMass(Vector3 worldPoint, Vector3 direction)
    {
        var r = worldPoint - (Vector3)Body!.Position;
        var rn = Vector3.Cross(r, direction);
        var k = 1f / mass + Vector3.Dot(rn, ApplyInverseInertia(rn));
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>World inverse inertia times a world vector: R · I⁻¹ · Rᵀ · x.</summary>
    private Vector3 ApplyInverseInertia(Vector3 world)
    {
        var b = Body!;
        Quaternion q = b.Orientation;
        var local = Vector3.Transform(world, Quaternion.Conjugate(q));
        var m = b.InverseInertia;
        var r = new Vector3(
            m.M11 * local.X + m.M12 * local.Y + m.M13 * local.Z,
            m.M12 * local.X + m.M22 * local.Y + m.M23 * local.Z,
            m.M13 * local.X + m.M23 * local.Y + m.M33 * local.Z);
        return Vector3.Transform(r, q);
    }

    /// <summary>Game code moved the object: the body follows at once and the drawn pose jumps with it.</summary>
    private void OnPoseSet() => SyncBodyFromTransform();

    private void SetPose(Vector3 origin, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        Transform.SetPoseFromPhysics(origin, rotation);
        if (Body is { } b) WritePose(b, origin, rotation);
    }

    private void SyncBodyFromTransform()
    {
        var b = Body;
        if (b is null) return;
        var q = Transform.Rotation;
        var origin = Transform.Position;
        WritePose(b, origin, q);
        previousPosition = currentPosition = origin;
        previousRotation = currentRotation = q;
        Interpolate(1f);
    }

    /// <summary>The body's centre of mass goes where the object's origin at this pose puts it (see
    /// <see cref="PhysicsWorld.SetPose"/> for why it is one write).</summary>
    private void WritePose(JBody b, Vector3 origin, Quaternion rotation) =>
        Host.Physics.SetPose(b, origin + Vector3.Transform(centerOfMass, rotation), rotation);
}
