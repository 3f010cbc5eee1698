using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

using ReefAir.Engine.SceneData;

namespace ReefAir.Engine.Physics;

/// <summary>
/// A capsule along the object's X (0), Y (1) or Z (2) axis. <see cref="Height"/> is the full length
/// including both caps; a height below twice the radius makes it a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;
    private Vector3 center;

    [SceneRange(0, 1e5)]
    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    [SceneRange(0, 1e5)]
    public float Height
    {
        get => height;
        set { height = value; ShapeChanged(); }
    }

    /// <summary>The axis of the capsule: 0 X, 1 Y, 2 Z (other values count as Y).</summary>
    public int Direction
    {
        get => direction;
        set { direction = value; ShapeChanged(); }
    }

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    internal override Vector3 LocalCenter => center;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var (axisScale, radiusScale) = direction switch
        {
            0 => (scale.X, MathF.Max(scale.Y, scale.Z)),
            2 => (scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z)),
        };
        var r = MathF.Abs(radius) * radiusScale;
        if (r <= 0) return null;
        var cylinder = MathF.Max(0, MathF.Abs(height) * axisScale - 2 * r);
        if (cylinder <= 1e-5f) return new SphereShape(r);
        RigidBodyShape capsule = new CapsuleShape(r, cylinder);
        // Jitter2's capsule runs along its local Y; turn it onto the chosen axis.
        return direction switch
        {
            0 => new TransformedShape(capsule, JMatrix.CreateRotationZ(MathF.PI / 2)),
            2 => new TransformedShape(capsule, JMatrix.CreateRotationX(MathF.PI / 2)),
            _ => capsule,
        };
    }
}
