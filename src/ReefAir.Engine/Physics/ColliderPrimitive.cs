using System.Numerics;

namespace ReefAir.Engine.Physics;

/// <summary>The kinds of upright primitive a <see cref="CompoundCollider"/> is made of.</summary>
public enum PrimitiveKind
{
    /// <summary>A ball of <see cref="ColliderPrimitive.Radius"/> resting on its bottom point (the height is the diameter).</summary>
    Sphere,

    /// <summary>A cylinder with rounded ends, <see cref="ColliderPrimitive.Height"/> from end to end.</summary>
    Capsule,

    Cylinder,

    /// <summary>A cone standing on its base, its apex <see cref="ColliderPrimitive.Height"/> above it.</summary>
    Cone,
}

/// <summary>
/// One upright primitive of a compound: it stands on <see cref="Bottom"/> (object-local) with its axis along
/// the object's up axis, as a trunk or a crown stands on the ground.
/// </summary>
public readonly record struct ColliderPrimitive(PrimitiveKind Kind, Vector3 Bottom, float Radius, float Height);

/// <summary>Primitives a compound collider can be built from (a generator's result).</summary>
public interface IShapeSource
{
    IReadOnlyList<ColliderPrimitive> Primitives { get; }
}

/// <summary>A fixed list of primitives, as made by a generator.</summary>
public sealed class ShapeSet(ColliderPrimitive[] primitives) : IShapeSource
{
    public IReadOnlyList<ColliderPrimitive> Primitives { get; } = primitives;
}
