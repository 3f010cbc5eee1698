using System.Numerics;

namespace ReefAir.Game.Assists;

/// <summary>
/// What the assists may know of the aircraft in one step: the flight model's public state from the step
/// before, the body's motion, and the landing the player is heading for (when a route has one). Angles in
/// radians with the flight model's signs (bank positive with the right wing low, pitch positive nose down).
/// </summary>
public struct FlightSituation
{
    public float RollAngle;
    public float PitchAngle;

    /// <summary>Rate at which the bank grows to the right, rad/s.</summary>
    public float RollRate;

    /// <summary>Rate at which the nose rises, rad/s.</summary>
    public float PitchUpRate;

    /// <summary>Angle of the velocity to the right of the nose, radians (0 in coordinated flight).</summary>
    public float Sideslip;

    public float ForwardSpeed;
    public float StallSpeed;
    public float TakeOffSpeed;
    public float GearUpWarningSpeed;
    public float GroundDist;
    public bool GearDown;
    public bool Crashed;
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>True when <see cref="AimPoint"/> and <see cref="LandingHeading"/> describe a runway to land on.</summary>
    public bool HasLanding;

    /// <summary>The point on the runway where the glide path meets it.</summary>
    public Vector3 AimPoint;

    /// <summary>Horizontal unit direction of the landing.</summary>
    public Vector3 LandingHeading;

    public readonly bool Airborne => GroundDist > 2f && !Crashed;
}
