using System.Globalization;
using System.Numerics;
using ReefAir.Engine.Input;
using ReefAir.Game.Assists;
using ReefAir.Game.Flight;
using Xunit.Abstractions;

namespace ReefAir.Game.Tests.Flight;

/// <summary>
/// A scripted flight of the free-flight scene hashed at checkpoints. Two runs in one process must agree, so
/// a change that makes the model depend on anything but its inputs fails; and the hash must equal the pinned
/// one, so a change to how the aircraft flies is never silent.
/// </summary>
public class FlightDeterminismTests(ITestOutputHelper output)
{
    // Seconds from the start: key, held (true) or released (false).
    private static readonly (float At, Key Key, bool Down)[] Script =
    [
        (0f, Key.Space, true),    // the throttle is a rate: it stays open once the key is released
        (10f, Key.Space, false),
        (14f, Key.S, true),       // nose up: lift off
        (16f, Key.S, false),
        (18f, Key.G, true),       // gear up
        (18.2f, Key.G, false),
        (20f, Key.D, true),       // roll right
        (21f, Key.D, false),
        (24f, Key.Q, true),       // yaw left
        (25f, Key.Q, false),
    ];

    /// <summary>
    /// The hash of the scripted flight as the flight model stands. A change that alters the flight (tuning,
    /// the flight model, the physics) fails here on purpose: check the new flight, then put its hash here
    /// with a line below saying what changed and why.
    /// ed92c474a7b7acd7: first pinned, for the flight model with the keyboard's softer roll and pitch.
    /// a30be728a1b4925f: the assists switched off (<see cref="AssistLevel.Off"/>, set in <see cref="Fly"/>), so
    /// the hash is the flight model's alone; unchanged since by the one-write nose swing, the pair table sized
    /// to the scene and static colliders asleep from the first step, which leave the flight as it was.
    /// </summary>
    private const ulong PinnedHash = 0xa30be728a1b4925fUL;

    // The script ends in a dive into the ground at 26 s. That impact touches many terrain triangles at once,
    // and Jitter2 resolves them in an order that follows its process-wide id counter, so a hash across it
    // differs from one test process to the next (measured: the same up to 26.05 s, then 0.15 mm apart).
    // The hash covers the flight the flight model decides: take-off, climb, gear, rolls, yaw and the dive.
    private const float Duration = 25.5f;
    private const float CheckEvery = 5f;

    private static (ulong Hash, float MaxHeight) Fly()
    {
        using var t = GameScenes.Load("freeflight");
        var aircraft = t.Host.Find("Aircraft")!;
        var ctrl = aircraft.GetComponent<AircraftController>()!;
        // The hash covers the flight model and the input axes as the player's keys drive them, with no
        // assist's hand on the stick: Off must fly exactly as the model stands.
        aircraft.GetComponent<FlightAssists>()!.Override = AssistLevel.Off;
        var hash = 14695981039346656037UL;
        var next = 0;
        var checkpoint = CheckEvery;
        var maxHeight = float.MinValue;
        while (t.Host.Time.TimeAsDouble < Duration)
        {
            while (next < Script.Length && Script[next].At <= t.Host.Time.TimeAsDouble + 1e-6)
            {
                var (_, key, down) = Script[next++];
                if (down) t.Input.Hold(key);
                else t.Input.Release(key);
            }
            t.Frame();
            maxHeight = MathF.Max(maxHeight, aircraft.Transform.Position.Y);
            if (t.Host.Time.TimeAsDouble + 1e-6 >= checkpoint)
            {
                checkpoint += CheckEvery;
                var b = ctrl.Body!;
                Mix(ref hash, aircraft.Transform.Position);
                Mix(ref hash, aircraft.Transform.Rotation);
                Mix(ref hash, b.Velocity);
                Mix(ref hash, b.AngularVelocity);
            }
        }
        return (hash, maxHeight);
    }

    private static void Mix(ref ulong hash, Vector3 v)
    {
        Mix(ref hash, v.X);
        Mix(ref hash, v.Y);
        Mix(ref hash, v.Z);
    }

    private static void Mix(ref ulong hash, Quaternion q)
    {
        Mix(ref hash, q.X);
        Mix(ref hash, q.Y);
        Mix(ref hash, q.Z);
        Mix(ref hash, q.W);
    }

    // FNV-1a over the float's bits: any change in the last bit changes the hash.
    private static void Mix(ref ulong hash, float f)
    {
        var bits = BitConverter.SingleToUInt32Bits(f);
        for (var i = 0; i < 4; i++)
        {
            hash ^= (bits >> (8 * i)) & 0xFF;
            hash *= 1099511628211UL;
        }
    }

    [Fact]
    public void A_scripted_flight_gives_the_same_hash_every_time()
    {
        var first = Fly();
        var second = Fly();
        output.WriteLine($"flight hash {first.Hash.ToString("x16", CultureInfo.InvariantCulture)} (highest point {first.MaxHeight:0.0} m)");
        Assert.True(first.MaxHeight > 20f, $"the script never got airborne (highest point {first.MaxHeight} m)");
        Assert.Equal(first.Hash, second.Hash);
        Assert.True(first.Hash == PinnedHash,
            $"The scripted flight changed: hash {first.Hash:x16}, pinned {PinnedHash:x16}. If the change to the flight is meant, pin the new hash with a note.");
    }
}
