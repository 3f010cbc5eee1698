using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ReefAir.Engine.Physics;

/// <summary>
/// Base of every collider. A collider joins the nearest <see cref="Rigidbody"/> on its object or an ancestor
/// (a compound body: colliders on the body's object and its children, with their local offsets, rotations
/// and scales); without one it is static and stays where its object is (teleports move it).
/// Switching <see cref="Component.Enabled"/> off removes it from the simulation and from queries.
/// </summary>
public abstract class Collider : Component
{
    private readonly Action poseSetHandler;
    private Transform? hookedTransform;

    protected Collider() => poseSetHandler = OnStaticPoseSet;

    /// <summary>The rigid body whose compound holds this collider, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    /// <summary>The collider's pose relative to the body's object (metres, body axes), while attached.</summary>
    internal Vector3 PositionInBody { get; set; }

    internal Quaternion RotationInBody { get; set; } = Quaternion.Identity;

    internal Rigidbody? Body { get; set; }

    /// <summary>The Jitter2 body of a static collider (null while on a rigid body or detached).</summary>
    internal JBody? StaticBody { get; set; }

    /// <summary>The shape registered with Jitter2 (for a mesh: null, its triangles live on <see cref="StaticBody"/>).</summary>
    internal ColliderShape? Shape { get; set; }

    /// <summary>False for colliders that never join a rigid body (triangle meshes).</summary>
    internal virtual bool CanJoinRigidbody => true;

    /// <summary>The unscaled-free primitive for this collider with <paramref name="scale"/> (absolute world
    /// scale of the collider's object) baked in; null when it has no volume (or no shape at all).</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    /// <summary>The collider's centre offset in its object's local coordinates.</summary>
    internal virtual Vector3 LocalCenter => Vector3.Zero;

    protected internal override void OnEnable() => Host.Physics.Attach(this);

    protected internal override void OnDisable() => Host.Physics.Detach(this);

    /// <summary>Rebuilds the simulated shape after a change of size or source.</summary>
    protected void ShapeChanged()
    {
        if (GameObject is null || !Live) return;
        Host.Physics.Detach(this);
        Host.Physics.Attach(this);
    }

    internal void HookStaticPose()
    {
        hookedTransform = Transform;
        hookedTransform.PoseSet += poseSetHandler;
    }

    internal void UnhookStaticPose()
    {
        if (hookedTransform is null) return;
        hookedTransform.PoseSet -= poseSetHandler;
        hookedTransform = null;
    }

    private void OnStaticPoseSet()
    {
        if (StaticBody is null) return;
        Host.Physics.MoveStatic(this);
    }

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static Vector3 AbsScale(Vector3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
}
