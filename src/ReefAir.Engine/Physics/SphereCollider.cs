/*
 * Turns a radius and centre into a physics sphere: either setter calls ShapeChanged, CreateShape
 * applies the scale to the radius, and the centre is handed over separately through LocalCenter.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

using ReefAir.Engine.SceneData;

namespace ReefAir.Engine.Physics;

/// <summary>A sphere; the object's largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    private Vector3 center;

    [SceneRange(0, 1e5)]
    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    internal override Vector3 LocalCenter => center;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        // Radius 0.5 under scale (1, 3, 2) gives 1.5.
        var r = MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        // A zero or NaN radius fails this comparison and yields no shape.
        return r > 0 ? new SphereShape(r) : null;
    }
}
