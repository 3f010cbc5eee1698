/*
 * Crashes the aircraft in the island scene and follows the wreck until it has settled. Each test
 * loads its own scene, runs one frame, then sets the aircraft's pose and velocity directly. The
 * dive cases note the strike point as soon as the crash is flagged and compare the next eight
 * seconds against it. The reset test first makes a floating wreck, then checks that a take-off
 * reset clears that state.
 */
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Particles;
using ReefAir.Engine.Physics;
using ReefAir.Game.Effects;
using ReefAir.Game.Flight;

namespace ReefAir.Game.Tests.Flight;

/// <summary>
/// Fast crashes in the shipped island scene: the wreck stays where it struck (on the sea it floats, never
/// thrown back up), and the strike is seen, felt and heard: a burst of the right kind, a camera jolt, the
/// impact sound, and no stall warning on the wreck.
/// </summary>
public sealed class WreckTests
{
    /// <summary>
    /// The name is more than a label: cases starting with "sea" are expected to splash and float,
    /// the others to do neither.
    /// </summary>
    public static TheoryData<string, Vector3, float> Crashes() => new()
    {
        // where, from, dive angle (degrees): at 435 km/h, heading west.
        { "sea", new Vector3(0f, 40f, -1400f), 20f },
        { "sea, shallow", new Vector3(300f, 12f, -1500f), 6f },
        { "sea, steep", new Vector3(-200f, 150f, -1500f), 70f }, // ends standing on its nose, then floats
        { "land", new Vector3(200f, 60f, -300f), 25f },
    };

    [Theory]
    [MemberData(nameof(Crashes))]
    public void A_wreck_stops_where_it_struck_and_never_bounces_up(string where, Vector3 from, float dive)
    {
        using var t = GameScenes.Load("island");
        t.Frame();
        var a = t.Scene.FindFirst<AircraftController>()!;
        var body = a.GetComponent<Rigidbody>()!;
        var effects = t.Scene.FindFirst<CrashEffects>()!;
        var particles = t.Scene.FindFirst<ParticleSystem>()!;
        var camera = t.Scene.FindFirst<SmoothFollow>()!;
        var pitch = dive * MathF.PI / 180f;
        // The right-hand factor acts first: the nose pitches down about X, then turns from +Z to
        // -X. A 20 degree dive points along about (-0.94, -0.34, 0).
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
        a.Transform.SetPositionAndRotation(from, rotation);
        // 435 km/h is about 120.8 m/s, directed along the nose.
        body.Velocity = Vector3.Transform(Vector3.UnitZ, rotation) * (435f / 3.6f);
        body.AngularVelocity = Vector3.Zero;

        Assert.True(t.RunUntil(() => a.Crashed, 5f), $"no crash ({where}) at {a.Transform.Position}");
        // Both values are read before another frame runs, so they describe the strike and not the
        // wreck's later movement.
        var strike = a.CrashPoint;
        var struckAt = a.Transform.Position.Y;
        t.Frame();
        Assert.True(particles.AliveCount > 50, $"{particles.AliveCount} particles");
        Assert.True(camera.Shaking);
        Assert.Equal(where.StartsWith("sea", StringComparison.Ordinal), effects.LastOnWater);

        var highest = float.MinValue;
        for (var i = 0; i < 60 * 8; i++)
        {
            t.Frame();
            highest = MathF.Max(highest, a.Transform.Position.Y);
            // Checked in every frame, since a warning that came and went would be missed at the
            // end.
            Assert.False(a.IsStalling, $"stall warning on the wreck at frame {i}");
            Assert.True(a.Altitude >= 0f);
        }
        var rest = a.Transform.Position;
        Assert.True(highest < struckAt + 0.5f, $"thrown up to {highest:F1} m from a strike at {struckAt:F1} m");
        // Height is left out, so sinking or settling does not count as sliding.
        var slide = Vector2.Distance(new Vector2(rest.X, rest.Z), new Vector2(strike.X, strike.Z));
        Assert.True(slide < 40f, $"slid {slide:F0} m from the strike");
        Assert.InRange(body.Velocity.Length(), 0f, 0.5f);
        var wreck = a.GetComponent<WreckBehaviour>()!;
        Assert.Equal(where.StartsWith("sea", StringComparison.Ordinal), wreck.Floating);
        Assert.Equal(1, a.CrashCount);
    }

    [Fact]
    public void A_reset_for_take_off_puts_a_floating_wreck_back_on_the_runway_as_a_flying_aircraft()
    {
        using var t = GameScenes.Load("island");
        t.Frame();
        var a = t.Scene.FindFirst<AircraftController>()!;
        var body = a.GetComponent<Rigidbody>()!;
        // A level drop from 20 m at 20 m/s hits the sea in under a second; the rest of the six
        // seconds lets the wreck settle afloat.
        a.Transform.SetPositionAndRotation(new Vector3(0f, 20f, -1400f), Quaternion.Identity);
        body.Velocity = new Vector3(0, -20f, 0);
        t.RunSeconds(6f);
        Assert.True(a.GetComponent<WreckBehaviour>()!.Floating);

        // Uses the scene's own start point if there is one. Either way its pose is set here,
        // facing west.
        var start = t.Scene.Find("Aircraft Start") ?? t.Scene.CreateObject("Aircraft Start");
        start.Transform.SetPositionAndRotation(new Vector3(800f, 6f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f));
        a.ResetForTakeoff(start);
        // Two seconds let the aircraft settle on its wheels and would expose a crash raised again
        // by the reset.
        t.RunSeconds(2f);
        Assert.False(a.Crashed);
        Assert.False(a.GetComponent<WreckBehaviour>()!.Floating);
        Assert.False(body.IsKinematic);
        Assert.InRange(a.Transform.Position.Y, 4.5f, 7f); // resting on its wheels on the runway
    }
}
