using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ReefAir.Engine.Physics;

/// <summary>A Jitter2 shape that knows its collider, so filters and queries read the layer without a lookup.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A primitive placed in its body's frame (offset from the centre of mass, rotation).</summary>
internal sealed class ColliderShape(RigidBodyShape shape, JVector translation, JMatrix rotation, Collider owner)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class MeshTriangleShape(TriangleMesh mesh, int index, Collider owner) : TriangleShape(mesh, index), IColliderShape
{
    /// <summary>How far outside its edges (in barycentric terms) a ray still counts as hitting the triangle.</summary>
    private const float EdgeTolerance = 1e-5f;

    public Collider Owner { get; } = owner;

    /// <summary>
    /// Jitter2's own test lets a ray through a shared edge or vertex slip between both triangles (a ray
    /// straight down onto a grid point of the terrain found nothing), so the test here includes the
    /// edges. One-sided as Jitter2's: only rays coming from the side the normal (B − A) × (C − A) faces hit.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0;
        ref readonly var t = ref Mesh.Indices[Index];
        var vertices = Mesh.Vertices;
        var a = vertices[t.IndexA];
        var ab = vertices[t.IndexB] - a;
        var ac = vertices[t.IndexC] - a;
        var n = JVector.Cross(ab, ac);
        var facing = JVector.Dot(direction, n);
        if (facing >= 0) return false;
        // Möller–Trumbore.
        var p = JVector.Cross(direction, ac);
        var det = JVector.Dot(ab, p);
        if (MathF.Abs(det) < 1e-20f) return false;
        var inv = 1f / det;
        var s = origin - a;
        var u = JVector.Dot(s, p) * inv;
        if (u < -EdgeTolerance || u > 1 + EdgeTolerance) return false;
        var q = JVector.Cross(s, ab);
        var v = JVector.Dot(direction, q) * inv;
        if (v < -EdgeTolerance || u + v > 1 + EdgeTolerance) return false;
        var distance = JVector.Dot(ac, q) * inv;
        if (distance < 0) return false;
        lambda = distance;
        normal = JVector.Normalize(n);
        return true;
    }
}
