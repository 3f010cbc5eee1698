using System.Numerics;
using System.Reflection;
using ReefAir.Engine;
using ReefAir.Engine.Animation;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Testing;
using ReefAir.Game.Flight;

namespace ReefAir.Game.Tests.Flight;

/// <summary>
/// A tiny headless scene around one flight model: an "Aircraft" object with a rigid body of mass 1 and the shipped inertia (no
/// gravity unless asked for), an <see cref="AircraftController"/> with the tuning of a new component unless
/// <c>tune</c> changes it, and whatever <c>build</c> adds. Started by one frame of one physics step, so the
/// body sits where it was put and tests call <see cref="Move"/> themselves.
/// </summary>
internal sealed class FlightRig : IDisposable
{
    public const float Dt = 0.02f;
    public const int AircraftLayer = 9;

    /// <summary>The shipped aircraft's inertia: with a unit cube's the torques would spin it round in a few steps.</summary>
    public static readonly Vector3 ShippedInertia = new(37, 50, 15);

    private FlightRig(TestHost t, GameObject aircraft)
    {
        T = t;
        Aircraft = aircraft;
        Body = aircraft.GetComponent<Rigidbody>()!;
        Ctrl = aircraft.GetComponent<AircraftController>()!;
    }

    public TestHost T { get; }

    public GameObject Aircraft { get; }

    public Rigidbody Body { get; }

    public AircraftController Ctrl { get; }

    public static FlightRig Create(
        Action<AircraftController>? tune = null,
        Action<Scene, GameObject>? build = null,
        Vector3? position = null,
        Quaternion? rotation = null,
        bool gravity = false,
        float frameSeconds = Dt)
    {
        var t = new TestHost(frameSeconds);
        GameObject aircraft = null!;
        t.Load(s =>
        {
            aircraft = s.CreateObject("Aircraft");
            // A layer of its own, as in the game: the ground ray skips only the aircraft's layer.
            s.Host.Layers.SetName(AircraftLayer, "Aircraft");
            aircraft.Layer = AircraftLayer;
            aircraft.Transform.Position = position ?? new Vector3(0, 100, 0);
            aircraft.Transform.Rotation = rotation ?? Quaternion.Identity;
            var rb = aircraft.AddComponent<Rigidbody>();
            rb.Mass = 1f;
            rb.Drag = 0f;
            rb.InertiaTensor = ShippedInertia;
            rb.UseGravity = gravity;
            var ctrl = aircraft.AddComponent<AircraftController>();
            tune?.Invoke(ctrl);
            build?.Invoke(s, aircraft);
        });
        t.Frame();
        return new FlightRig(t, aircraft);
    }

    /// <summary>Sets a private tuning or reference field of the controller (the scene loader's job in the game).</summary>
    public static void Set<T>(object component, string field, T value)
    {
        var f = component.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            ?? throw new MissingFieldException(component.GetType().Name, field);
        f.SetValue(component, value);
    }

    public static T Get<T>(object component, string field)
    {
        var f = component.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            ?? throw new MissingFieldException(component.GetType().Name, field);
        return (T)f.GetValue(component)!;
    }

    /// <summary>One call of the flight model with the step length of the game.</summary>
    public void Move(float roll = 0, float pitch = 0, float yaw = 0, float throttle = 0, bool absolute = true, bool airBrakes = false, bool gear = false, float dt = Dt) =>
        Ctrl.Move(dt, roll, pitch, yaw, throttle, absolute, airBrakes, gear);

    /// <summary>Runs the crash test on a report built by hand, as the physics would after a step.</summary>
    public void Collide(params (Component Own, GameObject Other)[] contacts)
    {
        var c = new Collision();
        foreach (var (own, other) in contacts) c.Add(new ContactPoint(Body.Transform.Position, Vector3.UnitY, own, null, other));
        typeof(AircraftController).GetMethod("OnCollisionEnter", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(Ctrl, [c]);
    }

    /// <summary>A gear clip like the shipped one: the "Gear" part swings through 90° over <paramref name="length"/> s,
    /// with the events that tell the flight model the gear is up (at the end) and down (at the start).</summary>
    public static AnimationClip GearClip(float length = 1f) => new()
    {
        Name = "GearRetract",
        Length = length,
        Curves =
        [
            new AnimationCurve
            {
                Path = "Gear",
                Property = AnimatedProperty.LocalRotation,
                Keys = [new Keyframe(0, Vector3.Zero), new Keyframe(length, new Vector3(90, 0, 0))],
            },
        ],
        Events = [new AnimationEvent(length, "Gear", 0), new AnimationEvent(0, "Gear", 1)],
    };

    public void Dispose() => T.Dispose();
}
