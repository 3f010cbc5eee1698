using System.Numerics;
using ReefAir.Engine.Maths;

namespace ReefAir.Game.Assists;

/// <summary>
/// On final, measures how far the aircraft is above or below a glide path of <see cref="Angle"/> down to the
/// aim point, and how far off the centreline. Final means: in front of the aim point by at most
/// <see cref="FinalDistance"/>, flying within <see cref="MaxHeadingError"/> of the landing direction, and
/// inside a wedge of <see cref="MaxCrossTrackAngle"/> either side of the centreline.
/// </summary>
public sealed class GlidePathIndicator
{
    public bool Enabled = true;

    /// <summary>Degrees.</summary>
    public float Angle = 3.2f;

    public float FinalDistance = 6000f;

    /// <summary>Degrees.</summary>
    public float MaxHeadingError = 35f;

    /// <summary>Degrees either side of the centreline, seen from the aim point.</summary>
    public float MaxCrossTrackAngle = 12f;

    public GlidePath State { get; private set; }

    public void Update(in FlightSituation s)
    {
        if (!Enabled || !s.HasLanding || s.Crashed)
        {
            Clear();
            return;
        }
        var h = s.LandingHeading;
        var right = new Vector3(h.Z, 0f, -h.X);
        var d = s.Position - s.AimPoint;
        var distance = -(d.X * h.X + d.Z * h.Z);
        var cross = d.X * right.X + d.Z * right.Z;
        var height = d.Y;
        var flat = new Vector3(s.Velocity.X, 0f, s.Velocity.Z);
        var headingOk = flat.LengthSquared() > 1f && Vector3.Dot(Vector3.Normalize(flat), h) > MathF.Cos(MaxHeadingError * Mathx.Deg2Rad);
        var onFinal = distance > 0f && distance < FinalDistance && headingOk
            && MathF.Abs(cross) < 60f + distance * MathF.Tan(MaxCrossTrackAngle * Mathx.Deg2Rad);
        var angle = MathF.Atan2(height, MathF.Max(distance, 1f)) * Mathx.Rad2Deg;
        State = new GlidePath(onFinal, onFinal ? angle - Angle : 0f, cross, distance);
    }

    public void Clear() => State = default;
}
