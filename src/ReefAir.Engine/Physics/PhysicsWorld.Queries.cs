using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ReefAir.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly List<IDynamicTreeProxy> candidates = [];
    private readonly CapsuleShape queryCapsule = new(0.5f, 1f);
    private readonly SphereShape querySphere = new(0.5f);
    private int rayMask;
    private Rigidbody? rayIgnore;

    /// <summary>
    /// The first collider of the layers in <paramref name="layerMask"/> along the ray, within
    /// <paramref name="maxDistance"/> metres (the direction's length does not matter). Triangle meshes are hit
    /// from their front side only. No allocation.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, layerMask, null, out hit);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, float, int, out RaycastHit)"/>, skipping the colliders of <paramref name="ignore"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Rigidbody? ignore, out RaycastHit hit)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0) || layerMask == 0) return false;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        var dir = direction / length;
        rayMask = layerMask;
        rayIgnore = ignore;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            found = world.DynamicTree.RayCast(Collider.ToJ(origin), Collider.ToJ(dir), maxDistance, rayPre, null, out proxy, out normal, out lambda);
        }
        finally
        {
            rayIgnore = null;
        }
        if (!found || proxy is not IColliderShape s) return false;
        Vector3 n = normal;
        var nl = n.Length();
        hit = new RaycastHit(origin + dir * lambda, nl > 0 ? n / nl : -dir, lambda, s.Owner);
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape s
        && (rayMask & (1 << s.Owner.GameObject.Layer)) != 0
        && (rayIgnore is null || s.Owner.Body != rayIgnore);

    /// <summary>Whether any collider of the layers in <paramref name="layerMask"/> overlaps the capsule
    /// whose axis runs from <paramref name="point0"/> to <paramref name="point1"/>. No allocation.</summary>
    public bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask) =>
        Overlap(point0, point1, radius, layerMask, null) > 0;

    /// <summary>Lists into <paramref name="results"/> (cleared first) each collider of the layers in
    /// <paramref name="layerMask"/> that overlaps the capsule, once; returns how many. No allocation
    /// once the list has grown.</summary>
    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        return Overlap(point0, point1, radius, layerMask, results);
    }

    private int Overlap(Vector3 p0, Vector3 p1, float radius, int layerMask, List<Collider>? results)
    {
        if (!(radius > 0) || layerMask == 0) return 0;
        var axis = p1 - p0;
        var length = axis.Length();
        JVector position = Collider.ToJ((p0 + p1) * 0.5f);
        JQuaternion orientation = FromUp(length > 1e-6f ? axis / length : Vector3.UnitY);
        JBoundingBox box;
        RigidBodyShape probe;
        if (length > 1e-6f)
        {
            queryCapsule.Radius = radius;
            queryCapsule.Length = length;
            queryCapsule.CalculateBoundingBox(in orientation, in position, out box);
            probe = queryCapsule;
        }
        else
        {
            querySphere.Radius = radius;
            querySphere.CalculateBoundingBox(in orientation, in position, out box);
            probe = querySphere;
        }

        candidates.Clear();
        world.DynamicTree.Query(candidates, in box);
        var count = 0;
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not RigidBodyShape shape || shape is not IColliderShape owned) continue;
            var c = owned.Owner;
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (results is not null && results.Count > 0 && (results[^1] == c || results.Contains(c))) continue;
            var body = shape.RigidBody;
            var bodyOrientation = body.Orientation;
            var bodyPosition = body.Position;
            if (!NarrowPhase.Overlap(in probe, in shape, in orientation, in bodyOrientation, in position, in bodyPosition)) continue;
            count++;
            if (results is null) break;
            results.Add(c);
        }
        candidates.Clear();
        return count;
    }

    /// <summary>The rotation that turns +Y onto the unit vector <paramref name="d"/>.</summary>
    private static Quaternion FromUp(Vector3 d)
    {
        var cos = d.Y;
        if (cos > 0.999999f) return Quaternion.Identity;
        if (cos < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(cos));
    }
}
