using Jitter2.Collision;
using Jitter2.Collision.Shapes;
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

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is IColliderShape a && shapeB is IColliderShape b && !world.LayersCollide(a.Owner, b.Owner)) return false;
        return next is null || next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
