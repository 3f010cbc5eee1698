using System.Numerics;

namespace ReefAir.Engine.Physics;

/// <summary>Where a wheel touches the ground in the last step, and what it pushed.</summary>
public readonly record struct WheelHit(
    Vector3 Point,
    Vector3 Normal,
    Collider Collider,
    /// <summary>Suspension force along the body's up axis (newtons).</summary>
    float Force,
    /// <summary>The wheel's rolling direction along the ground.</summary>
    Vector3 ForwardDir,
    Vector3 SidewaysDir);
