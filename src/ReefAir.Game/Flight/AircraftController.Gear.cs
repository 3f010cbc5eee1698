using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Physics;

namespace ReefAir.Game.Flight;

// Landing gear and control surfaces, the last two parts of each step of the flight model (after the height
// above ground is measured, before the tutorial's triggers); then the crash test and the reset for take-off.
public sealed partial class AircraftController
{
    private const float WheelRadius = 0.4f;
    private const float MaxSteerAngle = 70f;

    /// <summary>Which command drives a control surface.</summary>
    public enum TypeSurf
    {
        Flaps = 0,
        Aileron = 1,
        Rudder = 2,
        Elevator = 3,
        Airbrake = 4,
    }

    /// <summary>The part's own axis of rotation.</summary>
    public enum TypeAxis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    /// <summary>A movable part (aileron, flap, …) that follows its command with a smoothed deflection.</summary>
    public sealed class ControlSurface
    {
        /// <summary>Rate (per second) at which a part follows its target rotation.</summary>
        public const float Smoothing = 5f;

        public TypeSurf Surface;

        public GameObject? Trans;

        public TypeAxis Axis;

        /// <summary>Deflection in degrees at a command of 1.</summary>
        public float Angle;

        /// <summary>Set once the missing part has been logged.</summary>
        internal bool MissingPartLogged;

        /// <summary>Rest rotation relative to the parent, stored at start-up.</summary>
        public Quaternion DefaultLocalRotation = Quaternion.Identity;

        public void Rotate(float dt, float input)
        {
            if (Trans is null) return;
            var a = Angle * input * Mathx.Deg2Rad;
            var axis = Axis switch
            {
                TypeAxis.X => Vector3.UnitX,
                TypeAxis.Y => Vector3.UnitY,
                _ => Vector3.UnitZ,
            };
            var target = DefaultLocalRotation * Quaternion.CreateFromAxisAngle(axis, a);
            var t = Trans.Transform;
            t.LocalRotation = Mathx.Slerp(t.LocalRotation, target, Smoothing * dt);
        }
    }

    public IReadOnlyList<ControlSurface> ControlSurfaces => controlSurfaces;

    public IReadOnlyList<WheelCollider> Wheels => wheels ?? [];

    public GameObject? GearParentObject => gearParentObject;

    private void UpdateLandingGear(bool gear)
    {
        if (gear && GroundDist > 1f)
        {
            if (gearAnimation?.Clip is null)
            {
                if (FirstTime("gearAnimation")) Log.Write($"AircraftController on '{Name}': no gear animation; gear requests are ignored.");
            }
            else if (!gearAnimation.IsPlaying)
            {
                if (GearDown)
                {
                    gearAnimation.Speed = 1f;
                    gearAnimation.PlaybackTime = 0f;
                }
                else
                {
                    gearParentObject?.SetActive(true);
                    gearAnimation.Speed = -1f;
                    gearAnimation.PlaybackTime = gearAnimation.Length;
                }
                gearAnimation.Play();
                if (!string.IsNullOrEmpty(gearCallbackFunction)) GameObject.SendMessage(gearCallbackFunction);
            }
        }

        if (GearDown)
        {
            if (wheels is null) return;
            for (var i = 0; i < wheels.Length; i++)
            {
                var w = wheels[i];
                w.Radius = WheelRadius;
                w.BrakeTorque = AirBrakes ? gearBrakesEffect : 0f;
                if (w == steerableWheel)
                {
                    var s = YawInput * Mathx.InverseLerp(takeOffSpeed, 0f, ForwardSpeed);
                    w.SteerAngle = s * s * s * MaxSteerAngle;
                }
            }
        }
        else if (gearParentObject is not null && gearParentObject.ActiveSelf && gearAnimation is { IsPlaying: false })
        {
            gearParentObject.SetActive(false);
        }
    }

    private void UpdateControlSurfaces(float dt)
    {
        for (var i = 0; i < controlSurfaces.Length; i++)
        {
            var cs = controlSurfaces[i];
            if (cs.Trans is null)
            {
                // Checked before anything is formatted: this runs every step for every surface.
                if (!cs.MissingPartLogged)
                {
                    cs.MissingPartLogged = true;
                    Log.Write($"AircraftController on '{Name}': control surface {i} has no part.");
                }
                continue;
            }
            float command;
            switch (cs.Surface)
            {
                case TypeSurf.Flaps:
                    var t = Mathx.InverseLerp(0f, takeOffSpeed, ForwardSpeed);
                    command = 1f - t * t * t;
                    break;
                case TypeSurf.Aileron: command = RollInput; break;
                case TypeSurf.Rudder: command = YawInput; break;
                case TypeSurf.Elevator: command = PitchInput; break;
                case TypeSurf.Airbrake: command = AirBrakes ? 1f : 0f; break;
                default: continue;
            }
            cs.Rotate(dt, command);
        }
    }

    /// <summary>Sets the gear state; reached by name from the gear clip's events (0 or less: up).</summary>
    private void Gear(float down)
    {
        GearDown = down > 0f;
        if (wheels is null) return;
        foreach (var w in wheels) w.Radius = 0f;
    }

    /// <summary>The crash test: anything but a wheel on the runway touching something is a crash.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (Crashed || resetCounter > 0) return;
        for (var i = 0; i < collision.ContactCount; i++)
        {
            var c = collision.GetContact(i);
            if (c.ThisCollider is WheelCollider && c.OtherObject.Layer == runwayLayer) continue;
            DeclareCrash(c.Point, c.OtherObject.Layer);
            return;
        }
    }

    /// <summary>
    /// Ends the flight as a crash where the aircraft is now, as if it had struck something there (the world's
    /// bounds call it far out at sea). Ignored while already crashed or during the steps after a reset.
    /// </summary>
    public void Crash()
    {
        if (Crashed || resetCounter > 0) return;
        DeclareCrash(Transform.Position, -1);
    }

    private void DeclareCrash(Vector3 point, int surfaceLayer)
    {
        Crashed = true;
        CrashPoint = point;
        CrashLayer = surfaceLayer;
        CrashSpeed = body?.Velocity.Length() ?? 0f;
        CrashCount++;
        if (receiverCollisionEvent is not null && !string.IsNullOrEmpty(collisionCallbackFunction))
            receiverCollisionEvent.SendMessage(collisionCallbackFunction);
    }

    /// <summary>Places the aircraft at <paramref name="start"/> ready for take-off. The velocities are zeroed
    /// by the next two <see cref="Move"/> calls; collisions do not crash it until then.</summary>
    public void ResetForTakeoff(GameObject start)
    {
        resetCounter = 2;
        Transform.SetPositionAndRotation(start.Transform.Position, start.Transform.Rotation);
        ForwardSpeed = EngineThrust = RollAngle = PitchAngle = 0f;
        RollInput = PitchInput = YawInput = ThrottleInput = 0f;
        Throttle = 0f;
        AirBrakes = false;
        Gear(1f);
        if (gearAnimation is not null)
        {
            gearAnimation.Stop();
            gearAnimation.Speed = 1f;
            gearAnimation.Sample(0f);
            gearAnimation.PlaybackTime = 0f;
        }
        gearParentObject?.SetActive(true);
        Crashed = false;
    }
}
