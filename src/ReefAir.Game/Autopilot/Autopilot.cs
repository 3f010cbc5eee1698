using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Physics;
using ReefAir.Game.Assists;
using ReefAir.Game.Flight;

namespace ReefAir.Game.Autopilot;

/// <summary>
/// A scripted pilot for tests and tools (the player's game never creates one): it flies the aircraft
/// through <see cref="PilotInput"/>, that is through the same axes and input component a player uses, so
/// whatever it proves about a route a player can do too. Give it legs to fly; each frame it works the
/// stick and throttle towards the current leg's goal.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>What the pilot is doing now.</summary>
    public enum Phase
    {
        Idle,
        TakeOff,
        Cruise,
        Approach,
        Flare,
        Rollout,
        Stopped,
    }

    private const float MaxBank = 50f * Mathx.Deg2Rad;
    private const float GlideSlope = 3.2f * Mathx.Deg2Rad;

    private AircraftController? aircraft;
    private Rigidbody? body;
    private PilotInput? input;
    private readonly Queue<(Vector3 Point, Vector3 Gate)> waypoints = new();

    public Phase Current { get; private set; } = Phase.Idle;

    /// <summary>Cruise speed in m/s.</summary>
    public float CruiseSpeed { get; set; } = 75f;

    /// <summary>Approach speed in m/s (above the stall, with the gear and flaps down).</summary>
    public float ApproachSpeed { get; set; } = 58f;

    /// <summary>Where the aircraft must come to rest, and the landing direction (horizontal).</summary>
    public Vector3 StopPoint { get; set; }

    public Vector3 LandingHeading { get; set; } = -Vector3.UnitX;

    /// <summary>Metres before the stop point at which the wheels should touch.</summary>
    public float TouchdownDistance { get; set; } = 420f;

    /// <summary>The point the pilot steers for now (for watching and debugging).</summary>
    public Vector3 Goal { get; private set; }

    public bool HasLanding { get; set; }

    /// <summary>Land with the gear up (tests of a belly landing).</summary>
    public bool KeepGearUp { get; set; }

    public int WaypointsLeft => waypoints.Count;

    /// <summary>
    /// Puts the pilot in the seat of <paramref name="aircraft"/>: its hands become the host's input device,
    /// so it flies through the same axes and input component a player uses. A pilot already seated there
    /// (and its hands) is reused.
    /// </summary>
    public static Autopilot TakeSeat(GameHost host, AircraftController aircraft)
    {
        var device = host.Input.Device as PilotInput ?? new PilotInput(host.Input.Axes);
        host.Input.Device = device;
        var pilot = aircraft.GetComponent<Autopilot>() ?? aircraft.GameObject.AddComponent<Autopilot>();
        pilot.input = device;
        pilot.aircraft = aircraft;
        pilot.body = aircraft.GetComponent<Rigidbody>();
        // The pilot's control laws are its own: assists on top would fly a different aircraft.
        if (aircraft.GetComponent<FlightAssists>() is { } assists) assists.HandsOff = true;
        return pilot;
    }

    /// <summary>The pilot's hands: set them directly to fly by hand in a test.</summary>
    public PilotInput? Hands => input;

    /// <summary>Adds a point to fly over.</summary>
    public void AddWaypoint(Vector3 p) => waypoints.Enqueue((p, Vector3.Zero));

    /// <summary>Adds a gate: a point to fly through along <paramref name="direction"/> (a ring and its flight direction).</summary>
    public void AddGate(Vector3 centre, Vector3 direction) => waypoints.Enqueue((centre, Vector3.Normalize(direction)));

    public void ClearWaypoints() => waypoints.Clear();

    public void BeginTakeOff() => Current = Phase.TakeOff;

    protected override void Update()
    {
        if (aircraft is null || body is null || input is null || Time.DeltaTime <= 0f) return;
        Fly();
    }

    private void Fly()
    {
        var a = aircraft!;
        var p = a.Transform.Position;
        var v = body!.Velocity;
        var speed = v.Length();
        input!.Gear = false;
        input.Yaw = 0f;

        switch (Current)
        {
            case Phase.Idle:
            case Phase.Stopped:
                input.Roll = input.Pitch = 0f;
                input.ThrottleRate = -1f;
                input.Brakes = true;
                return;

            case Phase.TakeOff:
                input.Brakes = false;
                input.ThrottleRate = 1f;
                SteerOnGround(p + Flat(a.Transform.Forward) * 500f, 0f);
                input.Roll = Mathx.Clamp(-a.RollAngle * 2f, -1f, 1f);
                if (a.ForwardSpeed > a.TakeOffSpeed * 1.02f || a.GroundDist > 1.5f)
                {
                    HoldAttitude(bankTarget: 0f, pitchUpTarget: 7f * Mathx.Deg2Rad);
                }
                else
                {
                    input.Pitch = 0f;
                }
                if (a.GroundDist > 12f)
                {
                    if (a.GearDown) input.Gear = true;
                    Current = Phase.Cruise;
                }
                return;

            case Phase.Cruise:
                input.Brakes = false;
                if (a.GearDown && a.GroundDist > 12f) input.Gear = true;
                while (waypoints.Count > 0 && Reached(p, v, waypoints.Peek().Point, waypoints.Peek().Gate)) waypoints.Dequeue();
                if (waypoints.Count == 0)
                {
                    if (HasLanding) { Current = Phase.Approach; approachLeg = 0; }
                    else { Goal = p + Flat(v) * 1000f; HoldAltitudeTowards(Goal, p.Y, CruiseSpeed); } // straight and level
                    return;
                }
                var (point, gate) = waypoints.Peek();
                if (gate == Vector3.Zero)
                {
                    Goal = point;
                }
                else
                {
                    // Chase a point on the gate's axis ahead of us, which draws the path onto the axis well
                    // before the gate, so the aircraft goes through it flying its way.
                    var along = Vector3.Dot(p - point, gate);
                    var lead = Mathx.Clamp(-along * 0.55f, 120f, 900f);
                    Goal = point + gate * MathF.Min(along + lead, 60f);
                }
                HoldAltitudeTowards(Goal, point.Y, CruiseSpeed);
                return;

            case Phase.Approach:
                FlyApproach(p, v);
                return;

            case Phase.Flare:
                Flare(p, v);
                return;

            case Phase.Rollout:
                Rollout(p, v, speed);
                return;
        }
    }

    private Vector3 Touchdown => StopPoint - Vector3.Normalize(Flat(LandingHeading)) * TouchdownDistance;

    // The approach in three legs: a base point to the side, the final approach fix on the extended
    // centreline, then the final itself, tracked by cross-track error down a 3.2° glide path.
    private int approachLeg;
    private Vector3 basePoint;
    private Vector3 finalFix;

    private const float FinalFixDistance = 2800f;

    /// <summary>Starts the approach legs from wherever the aircraft is now.</summary>
    private void PlanApproach(Vector3 p, Vector3 v)
    {
        var h = Vector3.Normalize(Flat(LandingHeading));
        var td = Touchdown;
        var right = Right(h);
        var side = Vector3.Dot(p - td, right) >= 0f ? 1f : -1f;
        finalFix = td - h * FinalFixDistance;
        finalFix.Y = td.Y + FinalFixDistance * MathF.Tan(GlideSlope);
        basePoint = finalFix - h * 1300f + right * side * 1100f;
        basePoint.Y = finalFix.Y + 40f;
        var along = Vector3.Dot(p - td, h);
        var cross = Vector3.Dot(p - td, right);
        var lined = MathF.Abs(cross) < 150f && MathF.Abs(SignedAngle(Flat(v), h)) < 0.5f && along < -2000f;
        // The fix lies ahead and can be joined at a fair angle: go straight for it, no base leg.
        var toFix = Flat(finalFix - p);
        var direct = toFix.Length() > 900f && MathF.Abs(SignedAngle(Flat(v), toFix)) < 1.3f && MathF.Abs(SignedAngle(toFix, h)) < 1.3f;
        approachLeg = lined ? 3 : direct || along < -FinalFixDistance - 600f ? 2 : 1;
    }

    private void FlyApproach(Vector3 p, Vector3 v)
    {
        var a = aircraft!;
        var h = Vector3.Normalize(Flat(LandingHeading));
        var td = Touchdown;
        input!.Brakes = false;
        if (approachLeg == 0) PlanApproach(p, v);

        if (approachLeg == 1)
        {
            Goal = basePoint;
            HoldAltitudeTowards(basePoint, basePoint.Y, CruiseSpeed * 0.9f);
            if (Flat(basePoint - p).Length() < 350f) approachLeg = 2;
            return;
        }
        if (approachLeg == 2)
        {
            Goal = finalFix;
            HoldAltitudeTowards(finalFix, finalFix.Y, CruiseSpeed * 0.85f);
            if (Flat(finalFix - p).Length() < 300f || Vector3.Dot(p - finalFix, h) > 0f) approachLeg = 3;
            return;
        }

        if (!a.GearDown && !KeepGearUp) input.Gear = true;
        var right = Right(h);
        var along = Vector3.Dot(p - td, h);
        var cross = Vector3.Dot(p - td, right);
        var distance = -along;
        // Track: back towards the centreline, more steeply the further off it (at most 30°).
        var correction = MathF.Atan2(-cross, 250f);
        correction = Mathx.Clamp(correction, -0.5f, 0.5f);
        var track = Vector3.Transform(h, Quaternion.CreateFromAxisAngle(Vector3.UnitY, correction));
        var trackError = SignedAngle(Flat(v), track);
        var bank = Mathx.Clamp(trackError * 2.2f, -25f * Mathx.Deg2Rad, 25f * Mathx.Deg2Rad);
        var glideY = td.Y + 1.2f + MathF.Max(distance, 0f) * MathF.Tan(GlideSlope);
        var vs = -v.Length() * MathF.Tan(GlideSlope) + Mathx.Clamp((glideY - p.Y) * 0.3f, -4f, 4f);
        var gamma = MathF.Asin(Mathx.Clamp(vs / MathF.Max(v.Length(), 20f), -0.4f, 0.3f));
        HoldAttitude(bank, gamma);
        input.ThrottleRate = Mathx.Clamp((ApproachSpeed - a.ForwardSpeed) * 0.15f, -1f, 1f);
        // Too fast down the glide path (gear up, a steep descent): the air brakes bleed it off.
        input.Brakes = a.ForwardSpeed > ApproachSpeed + 6f;
        Goal = td + h * 300f;
        if (a.GroundDist < 6f && distance < 900f) Current = Phase.Flare;
    }

    private static Vector3 Right(Vector3 heading) => new(heading.Z, 0f, -heading.X);

    private void Flare(Vector3 p, Vector3 v)
    {
        var a = aircraft!;
        var h = Vector3.Normalize(Flat(LandingHeading));
        input!.ThrottleRate = -1f;
        input.Brakes = a.ForwardSpeed > ApproachSpeed;
        var cross = Vector3.Dot(p - StopPoint, Right(h));
        var track = Vector3.Transform(h, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Mathx.Clamp(MathF.Atan2(-cross, 150f), -0.3f, 0.3f)));
        var err = SignedAngle(Flat(v), track);
        // Arrest the sink gently: the wheels should meet the runway at about half a metre per second.
        var wanted = Mathx.Clamp(-0.3f * a.GroundDist - 0.4f, -2.2f, -0.4f);
        var gamma = MathF.Asin(Mathx.Clamp(wanted / MathF.Max(v.Length(), 1f), -1f, 1f));
        HoldAttitude(bankTarget: Mathx.Clamp(err * 2f, -0.15f, 0.15f), pitchUpTarget: gamma, gain: 3f, maxNoseUp: 6f * Mathx.Deg2Rad);
        if (AnyWheelGrounded() || a.GroundDist < 0.2f) Current = Phase.Rollout;
    }

    private void Rollout(Vector3 p, Vector3 v, float speed)
    {
        var a = aircraft!;
        var h = Vector3.Normalize(Flat(LandingHeading));
        input!.ThrottleRate = -1f;
        input.Roll = Mathx.Clamp(-a.RollAngle * 2f, -1f, 1f);
        input.Pitch = 0f;
        SteerOnGround(StopPoint + h * 200f, Vector3.Dot(p - StopPoint, Right(h)));
        // Brake so as to come to rest at the stop point: needed deceleration v²/2s against what the brakes give.
        var remaining = Vector3.Dot(StopPoint - p, h);
        var needed = remaining > 1f ? speed * speed / (2f * remaining) : 99f;
        input.Brakes = needed > 1.2f || speed < 3f;
        if (a.ForwardSpeed < 0.3f && speed < 0.5f) Current = Phase.Stopped;
    }

    private bool AnyWheelGrounded()
    {
        var wheels = aircraft!.Wheels;
        for (var i = 0; i < wheels.Count; i++)
            if (wheels[i].IsGrounded) return true;
        return false;
    }

    private static bool Reached(Vector3 p, Vector3 v, Vector3 w, Vector3 gate)
    {
        // A gate is done once we are through its plane.
        if (gate != Vector3.Zero) return Vector3.Dot(p - w, gate) > 0f;
        var d = w - p;
        if (d.Length() < 60f) return true;
        // Passed it: it is behind us and close enough that circling back would be silly.
        return Vector3.Dot(Flat(d), Flat(v)) < 0f && Flat(d).Length() < 150f;
    }

    private void HoldAltitudeTowards(Vector3 target, float altitude, float speed, bool glide = false)
    {
        var a = aircraft!;
        var p = a.Transform.Position;
        var v = body!.Velocity;
        var toTarget = Flat(target - p);
        var heading = Flat(v).LengthSquared() > 1f ? Flat(v) : Flat(a.Transform.Forward);
        var err = SignedAngle(heading, toTarget);
        // Near the ground or the sea a steep bank costs height we do not have: bank less there.
        var maxBank = a.GroundDist < 80f ? 35f * Mathx.Deg2Rad : MaxBank;
        var bank = Mathx.Clamp(err * 1.6f, -maxBank, maxBank);
        var vsWanted = Mathx.Clamp((altitude - p.Y) * (glide ? 0.35f : 0.22f), glide ? -6f : -12f, 18f);
        if (glide) vsWanted -= v.Length() * MathF.Tan(GlideSlope) * (altitude < p.Y + 30f ? 1f : 0f);
        var gamma = MathF.Asin(Mathx.Clamp(vsWanted / MathF.Max(v.Length(), 20f), -0.5f, 0.5f));
        HoldAttitude(bank, gamma);
        input!.ThrottleRate = Mathx.Clamp((speed - a.ForwardSpeed) * 0.15f, -1f, 1f);
    }

    /// <summary>Roll to <paramref name="bankTarget"/> (positive right) and pitch the flight path to
    /// <paramref name="pitchUpTarget"/> (positive nose up), both in radians.</summary>
    private void HoldAttitude(float bankTarget, float pitchUpTarget, float gain = 2.5f, float maxNoseUp = 25f * Mathx.Deg2Rad)
    {
        var a = aircraft!;
        var w = body!.AngularVelocity;
        var rollRate = -Vector3.Dot(w, a.Transform.Forward);
        var pitchDownRate = Vector3.Dot(w, a.Transform.Right);
        input!.Roll = Mathx.Clamp(2.2f * (bankTarget - a.RollAngle) - 0.5f * rollRate, -1f, 1f);
        var v = body.Velocity;
        var gamma = v.LengthSquared() > 1f ? MathF.Asin(Mathx.Clamp(v.Y / v.Length(), -1f, 1f)) : -a.PitchAngle;
        // Nose-down positive: the command lowers the nose when the path is above the wanted one.
        var pathError = gamma - pitchUpTarget;
        // In a bank the fixed lift holds less of the weight: pull a little more the steeper the bank.
        var bankPull = (1f - MathF.Cos(a.RollAngle)) * 0.9f;
        var command = gain * pathError - 0.8f * pitchDownRate - 0.05f - bankPull;
        // Never raise the nose past maxNoseUp (a tail strike on the runway, a stall in the air).
        if (-a.PitchAngle > maxNoseUp) command = MathF.Max(command, 0.4f * (-a.PitchAngle - maxNoseUp) / (5f * Mathx.Deg2Rad));
        input.Pitch = Mathx.Clamp(command, -1f, 1f);
    }

    private void SteerOnGround(Vector3 target, float crossTrack, bool air = false)
    {
        var a = aircraft!;
        var err = SignedAngle(Flat(a.Transform.Forward), Flat(target - a.Transform.Position));
        input!.Yaw = Mathx.Clamp(err * (air ? 2f : 3f) - crossTrack * 0.02f, -1f, 1f);
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    /// <summary>Angle from <paramref name="from"/> to <paramref name="to"/> about world up, positive clockwise seen from above (a right turn).</summary>
    private static float SignedAngle(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return 0f;
        var a = MathF.Atan2(from.X, from.Z);
        var b = MathF.Atan2(to.X, to.Z);
        var d = b - a;
        while (d > MathF.PI) d -= MathF.Tau;
        while (d < -MathF.PI) d += MathF.Tau;
        return d;
    }
}
