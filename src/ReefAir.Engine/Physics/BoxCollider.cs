using System.Numerics;
using Jitter2.Collision.Shapes;

using ReefAir.Engine.SceneData;

namespace ReefAir.Engine.Physics;

/// <summary>A box of full edge lengths <see cref="Size"/> centred at <see cref="Center"/> (object-local, scaled with the object).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    private Vector3 center;

    [SceneRange(0, 1e5)]
    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    internal override Vector3 LocalCenter => center;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var s = AbsScale(size) * scale;
        return s.X > 0 && s.Y > 0 && s.Z > 0 ? new BoxShape(s.X, s.Y, s.Z) : null;
    }
}
