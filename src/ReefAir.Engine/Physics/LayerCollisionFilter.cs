using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ReefAir.Engine.Physics;

/// <summary>
/// Applies the layer collision matrix before pairs form (broad phase) and again per contact (narrow
/// phase, so a matrix or layer change also ends touches already formed), then hands over to Jitter2's
/// own triangle-edge filter so bodies still slide smoothly over mesh edges. Runs on the stepping thread.
/// </summary>
internal sealed class LayerCollisionFilter(PhysicsWorld world, INarrowPhaseFilter? next) : IBroadPhaseFilter, INarrowPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        proxyA is not IColliderShape a || proxyB is not IColliderShape b || world.LayersCollide(a.Owner, b.Owner);

    /// <summary>
    /// Which overlapping proxies the broad phase keeps as potential pairs: never two shapes of one body, never
    /// two static shapes (they cannot touch anything), never layers that do not collide. Without the static
    /// rule, moving the 20 km sea box under the aircraft paired it with 11,000 terrain triangles for 100
    /// frames each time and regrew the pair table (7 MB per route flown, measured).
    /// </summary>
    public bool KeepPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is RigidBodyShape { RigidBody: var ba } && proxyB is RigidBodyShape { RigidBody: var bb }
            && ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
        return World.DefaultDynamicTreeFilter(proxyA, proxyB) && Filter(proxyA, proxyB);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is IColliderShape a && shapeB is IColliderShape b && !world.LayersCollide(a.Owner, b.Owner)) return false;
        return next is null || next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
