using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ReefAir.Engine.Physics;

/// <summary>
/// Many simple upright primitives merged into one static collider: a whole wood of trunks and crowns is one
/// object and one static body, each primitive one broad-phase entry. A tree costs two entries this way
/// instead of the dozen a triangle hull would. Like a mesh collider it never joins a rigid body; it stays
/// where its object is, and a teleport of the object moves it. Scale: heights and the bottoms' offsets
/// scale with the object, radii with the larger of its two level axes.
/// </summary>
public sealed class CompoundCollider : Collider
{
    private IReadOnlyList<ColliderPrimitive> primitives = [];

    /// <summary>The primitives, read when the collider is (re)built.</summary>
    public IShapeSource? Source
    {
        set
        {
            primitives = value?.Primitives ?? [];
            ShapeChanged();
        }
    }

    public IReadOnlyList<ColliderPrimitive> Primitives => primitives;

    internal override bool CanJoinRigidbody => false;

    internal override RigidBodyShape? CreateShape(Vector3 scale) => null;

    /// <summary>The Jitter2 shapes of every primitive with a volume, placed in the object's frame.</summary>
    internal List<RigidBodyShape> CreateShapes(Vector3 scale)
    {
        var s = AbsScale(scale);
        var radial = MathF.Max(s.X, s.Z);
        var list = new List<RigidBodyShape>(primitives.Count);
        for (var i = 0; i < primitives.Count; i++)
        {
            var p = primitives[i];
            var r = p.Radius * radial;
            var h = p.Height * s.Y;
            if (!(r > 0f) || !float.IsFinite(r)) continue;
            RigidBodyShape? shape;
            float centreAbove;
            switch (p.Kind)
            {
                case PrimitiveKind.Sphere:
                    shape = new SphereShape(r);
                    centreAbove = r;
                    break;
                case PrimitiveKind.Capsule when h > 2f * r:
                    shape = new CapsuleShape(r, h - 2f * r);
                    centreAbove = h * 0.5f;
                    break;
                case PrimitiveKind.Capsule:
                    // Too short for a cylinder part: the rounded ends meet in a ball.
                    shape = new SphereShape(r);
                    centreAbove = r;
                    break;
                case PrimitiveKind.Cylinder when h > 0f:
                    shape = new CylinderShape(h, r);
                    centreAbove = h * 0.5f;
                    break;
                case PrimitiveKind.Cone when h > 0f:
                    shape = new ConeShape(r, h);
                    // Jitter2 centres a cone on its centroid, a quarter of the height above the base.
                    centreAbove = h * 0.25f;
                    break;
                default:
                    shape = null;
                    centreAbove = 0f;
                    break;
            }
            if (shape is null) continue;
            var centre = p.Bottom * s + new Vector3(0f, centreAbove, 0f);
            list.Add(new ColliderShape(shape, ToJ(centre), JMatrix.Identity, this));
        }
        return list;
    }
}
