using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Physics;

namespace ReefAir.Game.Flight;

/// <summary>
/// What a wreck does once the flight model has declared a crash: it stops where it struck instead of
/// bouncing or sliding on. The strike takes most of its speed at once; after that it only falls, never
/// rises (the solver's push out of a deep, fast contact would otherwise throw it back up tens of metres),
/// and what speed is left fades within a second or two. On the sea it floats low in the water and settles
/// a little deeper, rocking gently; a reset for take-off ends all of this.
/// </summary>
public sealed class WreckBehaviour : Component
{
    /// <summary>Share of the speed the strike itself leaves (0 to 1).</summary>
    public float SpeedKeptByStrike = 0.2f;

    /// <summary>How fast the remaining speed fades, per second.</summary>
    public float Stopping = 4f;

    /// <summary>Height of the water line.</summary>
    public float SeaLevel;

    /// <summary>How far below the water line the wreck's origin settles, metres.</summary>
    public float FloatDepth = 0.3f;

    /// <summary>How fast it settles to that depth, m/s.</summary>
    public float SinkSpeed = 0.4f;

    /// <summary>How near (m) to the water line the wreck's origin must come to float: enough for one standing on its nose.</summary>
    public float FloatReach = 5f;

    private AircraftController? aircraft;
    private Rigidbody? body;
    private int handledCrash;
    private bool floating;
    private float floatTime;
    private Quaternion floatRotation;
    private int waterMask;
    private int solidMask;

    /// <summary>True once the wreck lies in the water.</summary>
    public bool Floating => floating;

    protected override void Start()
    {
        aircraft = GetComponent<AircraftController>();
        body = GetComponent<Rigidbody>();
        handledCrash = aircraft?.CrashCount ?? 0;
        var water = Host.Layers.NameToLayer("Water");
        waterMask = water >= 0 ? 1 << water : 0;
        solidMask = ~waterMask & ~(1 << (GameObject.Layer & 31));
    }

    protected override void FixedUpdate()
    {
        var a = aircraft;
        var b = body;
        if (a is null || b is null) return;
        if (!a.Crashed)
        {
            if (floating) Refloat(b, false);
            return;
        }
        var dt = Time.FixedDeltaTime;
        if (handledCrash != a.CrashCount)
        {
            handledCrash = a.CrashCount;
            b.Velocity *= SpeedKeptByStrike;
            b.AngularVelocity *= SpeedKeptByStrike;
        }
        if (floating)
        {
            Float(b, dt);
            return;
        }
        var v = b.Velocity;
        var fade = 1f / (1f + Stopping * dt);
        b.Velocity = new Vector3(v.X * fade, MathF.Min(v.Y, 0f), v.Z * fade);
        b.AngularVelocity *= fade;
        // Still falling, it is not afloat yet: it floats once the water has stopped it (or it came down slowly).
        if (b.Velocity.Y > -1f && AtWaterLine(b.Position)) Refloat(b, true);
    }

    /// <summary>At the water line with open water below (not the beach or the sea bed showing through).</summary>
    private bool AtWaterLine(Vector3 p)
    {
        if (waterMask == 0 || p.Y > SeaLevel + FloatReach) return false;
        var from = new Vector3(p.X, SeaLevel + FloatReach + 1f, p.Z);
        var physics = Host.Physics;
        if (!physics.Raycast(from, -Vector3.UnitY, FloatReach + 3f, waterMask, out _)) return false;
        // Land standing higher than the water here means a shore, where the wreck lies on the ground instead.
        return !physics.Raycast(from, -Vector3.UnitY, FloatReach + 1f - 0.5f, solidMask, out _);
    }

    private void Refloat(Rigidbody b, bool on)
    {
        floating = on;
        floatTime = 0f;
        // While afloat the wreck is moved by hand; the water's collider no longer holds it up.
        b.IsKinematic = on;
        if (!on) return;
        b.Velocity = Vector3.Zero;
        b.AngularVelocity = Vector3.Zero;
        // Level in pitch and roll, keeping the heading: a wreck lying on the water, not standing on its nose.
        var f = Vector3.Transform(Vector3.UnitZ, b.Rotation) with { Y = 0f };
        floatRotation = f.LengthSquared() > 1e-6f ? Engine.Maths.Mathx.LookRotation(Vector3.Normalize(f), Vector3.UnitY) : Quaternion.Identity;
    }

    private void Float(Rigidbody b, float dt)
    {
        floatTime += dt;
        var p = b.Position;
        var target = SeaLevel - FloatDepth;
        // Down quickly from high up (a wreck that stood on its nose lies down), then slowly into the water.
        var y = p.Y > target ? MathF.Max(target, p.Y - MathF.Max(SinkSpeed, (p.Y - target) * 3f) * dt) : target;
        var rock = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.05f * MathF.Sin(floatTime * 1.3f))
                 * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.03f * MathF.Sin(floatTime * 0.9f + 1f));
        var settle = Engine.Maths.Mathx.Clamp01(floatTime * 2f);
        b.Position = new Vector3(p.X, y, p.Z);
        b.Rotation = Quaternion.Slerp(b.Rotation, floatRotation * rock, settle);
    }
}
