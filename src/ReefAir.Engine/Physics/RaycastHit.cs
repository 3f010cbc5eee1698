using System.Numerics;

namespace ReefAir.Engine.Physics;

/// <summary>The first surface a ray met.</summary>
/// <param name="Distance">Metres from the ray's origin, whatever the length of the direction given.</param>
/// <param name="Point">Where the ray met the surface (world).</param>
/// <param name="Normal">The surface's normal there, of unit length.</param>
/// <param name="Collider">The collider met.</param>
public readonly record struct RaycastHit(
    Vector3 Point,
    Vector3 Normal,
    float Distance,
    Collider Collider)
{
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    // The default value (no hit) has no collider; printing it must not throw.
    public override string ToString() =>
        Collider is null ? "no hit" : $"hit '{Collider.GameObject?.Name}' at {Point} ({Distance} m), normal {Normal}";
}
