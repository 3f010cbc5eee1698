using System.Collections;
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Animation;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Physics;
using ReefAir.Engine.SceneData;
using ReefAir.Engine.Sequences;
using ReefAir.Game.Ui;

namespace ReefAir.Game.Flight;

/// <summary>
/// The aircraft's flight model: a small set of tuned rules, not an aerodynamic simulation. Once per physics
/// step <see cref="Move"/> turns roll, pitch, yaw and throttle commands into one engine-plus-lift force and
/// one torque on the rigid body, with a speed-dependent drag and an aerodynamic effect that swings the
/// velocity towards the nose and the nose towards the velocity. The results are public read-only state
/// that instruments, sounds and the route manager read between steps.
/// The rules assume a body of mass 1 (lift is |g| at full lift) and drag applied as damping.
/// </summary>
public sealed partial class AircraftController : Component
{
    private const float DefaultMaxSpeed = 900f;
    private const float DefaultAutoPitchMaxAngle = 10f;
    private const float GroundRayLength = 10000f;
    private const float ThrottleSnap = 1e-5f;

    // Tuning, in the scene's units: speeds in km/h and the angle in degrees until start-up converts them.
    [SceneField, SceneRange(0, 1e6)] private float maxEngineThrust = 4f;
    [SceneField, SceneRange(1, 5000)] private float maxSpeed = DefaultMaxSpeed;
    [SceneField, SceneRange(1, 5000)] private float takeOffSpeed = 280f;
    [SceneField, SceneRange(1, 5000)] private float stallSpeed = 180f;
    [SceneField, SceneRange(0, 100)] private float rollEffect = 1.5f;
    [SceneField, SceneRange(0, 100)] private float pitchEffect = 1.5f;
    [SceneField, SceneRange(0, 100)] private float yawEffect = 1f;
    [SceneField, SceneRange(0, 10)] private float aerodynamicEffect = 0.03f;
    [SceneField, SceneRange(0, 100)] private float bankedTurnEffect = 0.5f;
    [SceneField, SceneRange(0, 100)] private float autoTurnPitch = 0.5f;
    [SceneField, SceneRange(0, 100)] private float autoRollLevel = 0.1f;
    [SceneField, SceneRange(0, 100)] private float autoPitchLevel = 0.1f;
    [SceneField, SceneRange(0.01, 90)] private float autoPitchMaxAngle = DefaultAutoPitchMaxAngle;
    [SceneField, SceneRange(0, 1000)] private float airBrakesEffect = 20f;
    [SceneField, SceneRange(0, 1000)] private float throttleChangeSpeed = 0.5f;
    [SceneField, SceneRange(0, 100)] private float groundClearance = 4f;
    [SceneField, SceneRange(0, 1e4)] private float gearBrakesEffect = 40f;
    [SceneField, SceneRange(0, 1000)] private float gearAddedDragFactor = 6f;

    // Scene references and message names (gear, wheels, crash report).
    [SceneField] private string gearCallbackFunction = "";
    [SceneField] private GameObject? gearParentObject;
    [SceneField] private WheelCollider? steerableWheel;
    [SceneField] private GameObject? receiverCollisionEvent;
    [SceneField] private string collisionCallbackFunction = "";
    [SceneField] private ControlSurface[] controlSurfaces = [];

    private float originalDrag;
    private float originalAngularDrag;
    private float aeroFactor;
    private float bankedTurnAmount;
    private WheelCollider[]? wheels;
    private int layerMask;
    private int runwayLayer = -1;
    private int resetCounter;
    private bool unitsConverted;

    private Rigidbody? body;
    private AnimationPlayer? gearAnimation;
    private readonly HashSet<string> loggedOnce = [];

    public float Altitude { get; private set; }

    public float GroundDist { get; private set; }

    public float Throttle { get; private set; }

    public bool AirBrakes { get; private set; }

    public float ForwardSpeed { get; private set; }

    public float EngineThrust { get; private set; }

    public float RollAngle { get; private set; }

    public float PitchAngle { get; private set; }

    public float RollInput { get; private set; }

    public float PitchInput { get; private set; }

    public float YawInput { get; private set; }

    public float ThrottleInput { get; private set; }

    public bool GearDown { get; private set; }

    public bool Crashed { get; private set; }

    /// <summary>Where the last crash struck (world), for the effects that show it.</summary>
    public Vector3 CrashPoint { get; private set; }

    /// <summary>The layer of what the last crash struck; −1 when the flight was ended without a strike.</summary>
    public int CrashLayer { get; private set; } = -1;

    /// <summary>The aircraft's speed (m/s) when the last crash was declared.</summary>
    public float CrashSpeed { get; private set; }

    /// <summary>Crashes declared since the scene started; effects compare it to notice a new one.</summary>
    public int CrashCount { get; private set; }

    /// <summary>Speed (m/s) above which the instruments warn that the gear is still down.</summary>
    public float GearUpWarningSpeed => takeOffSpeed * 1.35f;

    /// <summary>Too slow to fly, in the air. A wreck does not stall: its warning would only add noise to the crash.</summary>
    public bool IsStalling => !Crashed && GroundDist > 2f && ForwardSpeed < stallSpeed;

    public float MaxEngineThrust => maxEngineThrust;

    /// <summary>Take-off speed in m/s (after start-up).</summary>
    public float TakeOffSpeed => takeOffSpeed;

    /// <summary>Stall speed in m/s (after start-up).</summary>
    public float StallSpeed => stallSpeed;

    /// <summary>Maximum speed in m/s (after start-up).</summary>
    public float MaxSpeed => maxSpeed;

    /// <summary>The rigid body the model drives (null until start-up).</summary>
    public Rigidbody? Body => body;

    /// <summary>Physics steps left in which the velocities are zeroed after a reset; collisions do not crash meanwhile.</summary>
    public int ResetCounter => resetCounter;

    public float AeroFactor => aeroFactor;

    public float BankedTurnAmount => bankedTurnAmount;

    protected override void Start() => StartUp();

    /// <summary>Unit conversions and derived values; runs once per component, whatever restarts it.</summary>
    internal void StartUp()
    {
        body = GetComponent<Rigidbody>();
        gearAnimation = GetComponent<AnimationPlayer>();
        if (!unitsConverted)
        {
            unitsConverted = true;
            if (!(maxSpeed > 0f) || !float.IsFinite(maxSpeed))
            {
                Log.Write($"AircraftController on '{Name}': maxSpeed {maxSpeed} is not a positive speed; using {DefaultMaxSpeed} km/h.");
                maxSpeed = DefaultMaxSpeed;
            }
            if (!(autoPitchMaxAngle > 0f) || !float.IsFinite(autoPitchMaxAngle))
            {
                Log.Write($"AircraftController on '{Name}': autoPitchMaxAngle {autoPitchMaxAngle} is not a positive angle; using {DefaultAutoPitchMaxAngle} degrees.");
                autoPitchMaxAngle = DefaultAutoPitchMaxAngle;
            }
            maxSpeed /= 3.6f;
            takeOffSpeed /= 3.6f;
            stallSpeed /= 3.6f;
            autoPitchMaxAngle *= 0.017453292f;
        }
        if (body is not null) body.CenterOfMass = Vector3.Zero;
        else if (FirstTime("body")) Log.Write($"AircraftController on '{Name}': no Rigidbody; the aircraft will not move.");
        originalDrag = maxEngineThrust / (maxSpeed * maxSpeed * maxSpeed);
        originalAngularDrag = body?.AngularDrag ?? 0f;
        wheels = GameObject.GetComponentsInChildren<WheelCollider>().ToArray();
        foreach (var cs in controlSurfaces)
            if (cs.Trans is not null) cs.DefaultLocalRotation = cs.Trans.Transform.LocalRotation;
        layerMask = ~(1 << (GameObject.Layer & 31));
        runwayLayer = Host.Layers.NameToLayer("Runway");
        GearDown = true;
    }

    /// <summary>
    /// One physics step of the flight model, called by the input component with the step length and the
    /// player's commands. <paramref name="throttleAbsolute"/> true reads the throttle command as a target
    /// setting (touch), false as a rate of change (keys). <paramref name="gear"/> is a one-step request.
    /// </summary>
    public void Move(float dt, float rollInput, float pitchInput, float yawInput, float throttleInput, bool throttleAbsolute, bool airBrakes, bool gear)
    {
        if (body is null) return;
        var low = throttleAbsolute ? 0f : -1f;
        if (Crashed)
        {
            ThrottleInput = low;
            AirBrakes = true;
        }
        else
        {
            RollInput = Mathx.Clamp(Finite(rollInput), -1f, 1f);
            PitchInput = Mathx.Clamp(Finite(pitchInput), -1f, 1f);
            YawInput = Mathx.Clamp(Finite(yawInput), -1f, 1f);
            ThrottleInput = Mathx.Clamp(Finite(throttleInput), low, 1f);
            AirBrakes = airBrakes;
        }
        if (resetCounter >= 1)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            resetCounter--;
        }

        CalculateForwardSpeedAndThrust(dt, throttleAbsolute);
        CalculateRollAndPitchAngles();
        CalculateDrag();
        CalculateAerodynamicEffect(dt);
        AutoLevel();
        CalculateLinearForces();
        CalculateTorque();
        CalculateAltitudeAndGroundDist();
        UpdateLandingGear(gear);
        UpdateControlSurfaces(dt);

        TutorialTriggers();
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private void CalculateForwardSpeedAndThrust(float dt, bool throttleAbsolute)
    {
        var local = Transform.InverseTransformDirection(body!.Velocity);
        ForwardSpeed = MathF.Max(0f, local.Z);
        // Adding the rate step by step in floats drifts by a few ulps (100 × 0.01 is 0.99999934), which
        // would land the setting on its end one step late; a setting within ThrottleSnap of where it is
        // heading counts as there.
        if (throttleAbsolute)
        {
            if (Throttle < ThrottleInput) Throttle = MathF.Min(Throttle + throttleChangeSpeed * dt, ThrottleInput);
            else if (Throttle > ThrottleInput) Throttle = MathF.Max(ThrottleInput, Throttle - throttleChangeSpeed * dt);
            if (MathF.Abs(Throttle - ThrottleInput) <= ThrottleSnap) Throttle = ThrottleInput;
        }
        else
        {
            Throttle = Mathx.Clamp01(Throttle + ThrottleInput * throttleChangeSpeed * dt);
            if (ThrottleInput < 0f && Throttle <= ThrottleSnap) Throttle = 0f;
            else if (ThrottleInput > 0f && Throttle >= 1f - ThrottleSnap) Throttle = 1f;
        }
        EngineThrust = Throttle * maxEngineThrust;
    }

    private void CalculateRollAndPitchAngles()
    {
        var f = Transform.Forward;
        f.Y = 0f;
        // Nose straight up or down: no horizon to measure against, keep the last angles. The threshold is
        // normalise's, so a nearly vertical nose never divides by almost nothing.
        if (f.LengthSquared() <= 1e-10f) return;
        f = Vector3.Normalize(f);
        var l = Transform.InverseTransformDirection(f);
        PitchAngle = MathF.Atan2(l.Y, l.Z);
        var r = Vector3.Cross(Vector3.UnitY, f);
        var m = Transform.InverseTransformDirection(r);
        RollAngle = MathF.Atan2(m.Y, m.X);
    }

    private void CalculateDrag()
    {
        var k = 1f;
        if (AirBrakes)
        {
            var b = GearDown ? 1f + Mathx.InverseLerp(maxSpeed * 0.5f, 0f, ForwardSpeed) : 1f;
            k = airBrakesEffect * b + 1f;
        }
        if (GearDown) k += gearAddedDragFactor;
        if (Crashed) k += 10f;
        body!.Drag = k * (body.Velocity.LengthSquared() * originalDrag);
        body.AngularDrag = MathF.Max(originalAngularDrag, originalAngularDrag * ForwardSpeed);
    }

    private void CalculateAerodynamicEffect(float dt)
    {
        var v = body!.Velocity;
        if (!(v.LengthSquared() > 0.1f)) return;
        var t = Mathx.InverseLerp(stallSpeed * 0.5f, takeOffSpeed, ForwardSpeed);
        var forward = Transform.Forward;
        var d = Vector3.Dot(forward, Mathx.Normalise(v));
        aeroFactor = (t * d) * (t * d);
        var newVelocity = Mathx.Lerp(v, forward * ForwardSpeed, aerodynamicEffect * dt * (aeroFactor * ForwardSpeed));
        body.Velocity = newVelocity;
        var up = Transform.Up;
        // A velocity along the up axis has no look rotation with that up: leave the nose where it is.
        if (newVelocity.LengthSquared() > 1e-8f && !Mathx.IsParallel(newVelocity, up))
            body.Rotation = Mathx.Slerp(body.Rotation, Mathx.LookRotation(newVelocity, up), aerodynamicEffect * dt);
    }

    private void AutoLevel()
    {
        bankedTurnAmount = MathF.Sin(RollAngle);
        if (RollInput == 0f) RollInput = -RollAngle * autoRollLevel;
        if (PitchInput == 0f)
        {
            if (ForwardSpeed > takeOffSpeed)
            {
                var s = Mathx.Sign(PitchAngle);
                PitchInput = -(s * MathF.Max(0f, (autoPitchMaxAngle - s * PitchAngle) / autoPitchMaxAngle) * autoPitchLevel);
            }
            PitchInput -= MathF.Abs(bankedTurnAmount * bankedTurnAmount * autoTurnPitch);
        }
    }

    private void CalculateLinearForces()
    {
        if (Crashed) return;
        var g = Host.Physics.Gravity.Length();
        var lift = Mathx.InverseLerp(stallSpeed, takeOffSpeed, ForwardSpeed);
        body!.AddForce(EngineThrust * Transform.Forward + Transform.Up * g * lift);
    }

    private void CalculateTorque()
    {
        var torque = PitchInput * pitchEffect * Transform.Right
                   + YawInput * yawEffect * Transform.Up
                   - RollInput * rollEffect * Transform.Forward
                   + bankedTurnAmount * bankedTurnEffect * Transform.Up;
        body!.AddTorque(torque * ForwardSpeed * aeroFactor);
    }

    private void CalculateAltitudeAndGroundDist()
    {
        var p = Transform.Position;
        // Never a height below the sea: a wreck floating on the water reads 0, not minus its clearance.
        Altitude = MathF.Max(0f, p.Y - groundClearance);
        // Never below 0 either: a wreck settled into the water or the ground has no height to report, and
        // every rule that reads it (landing, stall, gear, autopilot) treats 0 and less alike.
        GroundDist = Host.Physics.Raycast(p - Vector3.UnitY, -Vector3.UnitY, GroundRayLength, layerMask, out var hit)
            ? MathF.Max(0f, hit.Distance - groundClearance)
            : Altitude;
    }

    private void TutorialTriggers()
    {
        var tut = Tutorial.Of(Host);
        if (tut is null) return;
        var v = body!.Velocity;
        if (v.X <= -56f && !tut.m_JoystickPull)
        {
            tut.SetTutorialState(TutorialSteps.JoystickPull);
            tut.m_JoystickPull = true;
            // The flag is set in any flight, but the follow-up belongs to a run: outside one it would be built
            // for nothing mid-route, and a run begun within its 2 s would jump straight to Overall.
            if (tut.Initialised) StartSequence(ShowOverall());
        }
        if (v.Length() <= 100f && tut.m_SpeedCheckLanding && !tut.m_LandingGear)
        {
            tut.SetTutorialState(TutorialSteps.LandingGear);
            tut.m_LandingGear = true;
        }
    }

    private IEnumerator ShowOverall()
    {
        yield return Wait.Seconds(2f);
        Tutorial.Of(Host)?.SetTutorialState(TutorialSteps.Overall);
    }

    /// <summary>True the first time a problem of this kind is met, so its log line is written (and formatted) once.</summary>
    private bool FirstTime(string key) => loggedOnce.Add(key);
}
