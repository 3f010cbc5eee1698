using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Testing;
using ReefAir.Game.Flight;
using ReefAir.Game.Routes;

namespace ReefAir.Game.Tests.Flight;

/// <summary>
/// The edges of the world in the shipped island scene: the sea is solid under the aircraft however far it
/// flies, no height below the sea is reported, "Turn back" shows past the first ring around the island and
/// the flight ends as a crash past the second.
/// </summary>
public sealed class WorldBoundsTests
{
    private static (TestHost T, AircraftController A, Rigidbody Body) Island()
    {
        var t = GameScenes.Load("island");
        t.Frame();
        // The island opens on the main menu: free flight starts from there, as the player starts it.
        t.Scene.FindFirst<ReefAir.Game.Ui.MenusManager>()!.OnPlayFreeflight();
        var a = t.Scene.FindFirst<AircraftController>()!;
        return (t, a, a.GetComponent<Rigidbody>()!);
    }

    private static void Place(AircraftController a, Rigidbody body, Vector3 at)
    {
        a.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f));
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    [Theory]
    [InlineData(30000f, 650f)] // 30 km east of the island
    [InlineData(-21000f, 21650f)] // as far out to the north-west
    [InlineData(0f, -14000f)] // past the crash ring to the south
    [InlineData(9000f, 650f)] // just inside the old edge of the sea, where the collider was fixed
    public void The_sea_is_solid_under_the_aircraft_far_out_and_no_negative_height_is_shown(float x, float z)
    {
        var (t, a, body) = Island();
        using var _ = t;
        Place(a, body, new Vector3(x, 40f, z));
        var lowestAltitude = float.MaxValue;
        for (var i = 0; i < 60 * 15; i++)
        {
            t.Frame();
            lowestAltitude = MathF.Min(lowestAltitude, a.Altitude);
        }

        Assert.True(t.Host.Physics.Raycast(a.Transform.Position + Vector3.UnitY * 50f, -Vector3.UnitY, 200f, 1 << t.Host.Layers.NameToLayer("Water"), out var hit),
            $"no water under the aircraft at {a.Transform.Position}");
        Assert.Equal(0f, hit.Point.Y, 1e-2f);
        // Fell 40 m onto the water and came to rest in it, floating low, not falling through.
        var wreck = a.GetComponent<WreckBehaviour>()!;
        Assert.True(wreck.Floating);
        Assert.Equal(-wreck.FloatDepth, a.Transform.Position.Y, 0.05f);
        Assert.InRange(body.Velocity.Length(), 0f, 0.5f);
        Assert.True(lowestAltitude >= 0f, $"altitude {lowestAltitude}");
        Assert.True(a.Crashed);
    }

    [Theory]
    [InlineData(3000f, false, false)] // over the sea near the island
    [InlineData(5900f, false, false)]
    [InlineData(6100f, true, false)] // past the turn-back ring
    [InlineData(11900f, true, false)]
    [InlineData(12100f, false, true)] // past the crash ring: ended, so no more "Turn back"
    public void Past_the_rings_around_the_island_the_player_is_turned_back_then_the_flight_ends(float distance, bool turnBack, bool crash)
    {
        var (t, a, body) = Island();
        using var _ = t;
        var bounds = t.Scene.FindFirst<WorldBounds>()!;
        var notices = t.Scene.FindFirst<FlightNotices>()!;
        var routes = t.Scene.FindFirst<FlightRoutesManager>()!;
        var crashes = 0;
        // Straight out to the east of the island's centre, high enough to keep flying for a few frames.
        var at = new Vector3(bounds.Center.X + distance, 400f, bounds.Center.Y);
        Place(a, body, at);
        // Slower than the stall: a flying aircraft warns of it, a wreck must not.
        body.Velocity = -Vector3.UnitX * 20f;
        for (var i = 0; i < 10; i++)
        {
            t.Frame();
            if (routes.CrtCheckpoint == FlightRoutesManager.FlagLanded) crashes = 1;
        }

        Assert.Equal(turnBack, bounds.TurnBack);
        Assert.Equal(turnBack, notices.TurnBackShown);
        Assert.Equal(crash, a.Crashed);
        Assert.Equal(crash ? 1 : 0, crashes);
        Assert.Equal(crash ? 1 : 0, a.CrashCount);
        Assert.Equal(!crash, a.IsStalling);
        if (turnBack) Assert.Equal(bounds.Home, bounds.GuideTarget(null));
    }

    [Fact]
    public void Flying_home_takes_the_turn_back_notice_down_and_the_guide_back_to_the_ring()
    {
        var (t, a, body) = Island();
        using var _ = t;
        var bounds = t.Scene.FindFirst<WorldBounds>()!;
        var ring = t.Scene.CreateObject("Ring");
        ring.Transform.Position = new Vector3(100f, 200f, 300f);
        Place(a, body, new Vector3(7000f, 400f, 650f));
        t.Frames(3);
        Assert.True(bounds.TurnBack);
        Assert.Equal(bounds.Home, bounds.GuideTarget(ring));

        Place(a, body, new Vector3(2000f, 400f, 650f));
        t.Frames(3);
        Assert.False(bounds.TurnBack);
        Assert.Equal(ring.Transform.Position, bounds.GuideTarget(ring));
        Assert.False(a.Crashed);
    }
}
