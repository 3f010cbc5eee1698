using System.Numerics;
using ReefAir.Engine.Maths;

namespace ReefAir.Game.Assists;

/// <summary>
/// On final, measures how far the aircraft is above or below a glide path of <see cref="Angle"/> down to the
/// aim point, and how far off the centreline. Final means: in front of the aim point by at most
/// <see cref="FinalDistance"/>, flying within <see cref="MaxHeadingError"/> of the landing direction, and
/// inside a wedge of <see cref="MaxCrossTrackAngle"/> either side of the centreline, in the air no higher than
/// <see cref="MaxHeight"/> above the aim point, and set up to land: descending, or gear down and not climbing.
/// Without that last part the take-off roll and the climb-out from the start marker (which sits on the
/// runway, facing the landing direction) read as a final. Once on final the indicator stays until the
/// geometry no longer holds or the aircraft climbs away, so a short correction back up to the path does not
/// make it blink.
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

    /// <summary>Metres above the aim point; higher than this is not yet an approach (the path is 335 m high
    /// at the far end of <see cref="FinalDistance"/>).</summary>
    public float MaxHeight = 450f;

    /// <summary>m/s of sink that counts as descending towards the runway with the gear still up.</summary>
    public float DescentRate = 1f;

    /// <summary>m/s of climb that ends a final already shown: a go-around.</summary>
    public float GoAroundClimb = 3f;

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
        var inWedge = distance > 0f && distance < FinalDistance && headingOk && s.Airborne && height < MaxHeight
            && MathF.Abs(cross) < 60f + distance * MathF.Tan(MaxCrossTrackAngle * Mathx.Deg2Rad);
        var climb = s.Velocity.Y;
        var setUp = State.OnFinal
            ? climb < GoAroundClimb
            : climb < -DescentRate || (s.GearDown && climb < 0.5f);
        var onFinal = inWedge && setUp;
        var angle = MathF.Atan2(height, MathF.Max(distance, 1f)) * Mathx.Rad2Deg;
        State = new GlidePath(onFinal, onFinal ? angle - Angle : 0f, cross, distance);
    }

    public void Clear() => State = default;
}
