using System.Numerics;

namespace ReefAir.Game.Attempts;

/// <summary>
/// Measures a landing from the aircraft's state at each physics step: the touchdown (the first wheel on the
/// ground after at least <see cref="AirborneBeforeTouchdown"/> s in the air), its sink rate, where it was
/// against the runway's centre line and along the landing area, and the roll-out to the stop. A bounce or a
/// touch-and-go that flies again for that long starts over, so the touchdown judged is the one the aircraft
/// stopped from. Positions are in the landing area's frame (see <see cref="LandingDebrief"/>).
/// </summary>
public sealed class TouchdownJudge
{
    public const float AirborneBeforeTouchdown = 1.0f;

    /// <summary>Speed (m/s) below which the roll-out has ended.</summary>
    public const float StoppedBelow = 0.5f;

    /// <summary>Interval of the track points drawn in the debrief picture.</summary>
    public const float TrackInterval = 0.1f;

    private const int MaxTrackPoints = 1200;

    private readonly List<Vector2> track = [];
    private float airborne;
    private float sinceTrackPoint;
    private float lastSink;
    private bool touched;
    private bool stopped;
    private Vector2 touchdown;
    private Vector2 last;
    private float rollOut;
    private float sinkRate;

    /// <summary>True once a touchdown has been seen (and not undone by flying again).</summary>
    public bool HasTouchdown => touched;

    public bool Stopped => stopped;

    public void Reset()
    {
        track.Clear();
        airborne = 0f;
        sinceTrackPoint = 0f;
        lastSink = 0f;
        touched = stopped = false;
        rollOut = sinkRate = 0f;
    }

    /// <summary>
    /// One physics step of <paramref name="dt"/> s: the aircraft at <paramref name="areaPosition"/> (x across,
    /// z along the area) moving with <paramref name="velocity"/> (world, y up), with a wheel on the ground or not.
    /// </summary>
    public void Step(float dt, Vector2 areaPosition, Vector3 velocity, bool wheelOnGround)
    {
        if (!wheelOnGround)
        {
            airborne += dt;
            // The descent rate just before contact: at the contact step the suspension has already taken some.
            lastSink = -velocity.Y;
            if (touched && airborne >= AirborneBeforeTouchdown) touched = stopped = false;
            return;
        }
        if (!touched)
        {
            if (airborne < AirborneBeforeTouchdown)
            {
                airborne = 0f;
                return;
            }
            touched = true;
            stopped = false;
            sinkRate = MathF.Max(0f, MathF.Max(lastSink, -velocity.Y));
            touchdown = last = areaPosition;
            rollOut = 0f;
            track.Clear();
            track.Add(areaPosition);
            sinceTrackPoint = 0f;
        }
        airborne = 0f;
        if (stopped) return;
        rollOut += Vector2.Distance(last, areaPosition);
        last = areaPosition;
        sinceTrackPoint += dt;
        if (sinceTrackPoint >= TrackInterval && track.Count < MaxTrackPoints)
        {
            sinceTrackPoint = 0f;
            track.Add(areaPosition);
        }
        if (new Vector2(velocity.X, velocity.Z).Length() < StoppedBelow)
        {
            stopped = true;
            if (track[^1] != areaPosition) track.Add(areaPosition);
        }
    }

    /// <summary>The landing so far, or null before a touchdown.</summary>
    public LandingDebrief? Debrief() => touched
        ? new LandingDebrief(sinkRate, touchdown.X, touchdown.Y, rollOut, [.. track])
        : null;
}
