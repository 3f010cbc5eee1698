using System.Numerics;

namespace ReefAir.Engine.Physics;

/// <summary>Where a wheel touches the ground in the last step, and what it pushed.</summary>
/// <param name="Force">Suspension force along the body's up axis (newtons).</param>
/// <param name="ForwardDir">The wheel's rolling direction along the ground.</param>
/// <param name="Point">Where the wheel touches (world).</param>
/// <param name="Normal">The ground's normal there.</param>
/// <param name="Collider">The ground's collider.</param>
/// <param name="SidewaysDir">Across the rolling direction, along the ground.</param>
public readonly record struct WheelHit(
    Vector3 Point,
    Vector3 Normal,
    Collider Collider,
    float Force,
    Vector3 ForwardDir,
    Vector3 SidewaysDir);
