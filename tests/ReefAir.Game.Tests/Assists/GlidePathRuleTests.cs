/*
 * Checks when the glide-path indicator switches to final and when it lets go again. Situation
 * places an aircraft by its distance before the aim point, and the tests feed it to Update and
 * read State.OnFinal. The theory gives each row a new indicator, so it tests how a final is
 * recognised from nothing. The fact keeps one indicator over several updates, because there the
 * answer depends on what came before.
 */
using System.Numerics;
using ReefAir.Game.Assists;

namespace ReefAir.Game.Tests.Assists;

/// <summary>When the glide-path scale counts the aircraft as on final, on a runway along +Z with the aim point
/// at the origin: the approach comes from −Z.</summary>
public class GlidePathRuleTests
{
    /// <summary>
    /// The accepted rows lie near a 3° path: 140 m at 2500 m is about 3.2°. The row that is far too
    /// high, 900 m at 3000 m, is about 17°. Among the rows on the path, either lowered gear or a
    /// descent is enough, but level flight with the gear up is not.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, bool, bool> Cases => new()
    {
        // name,                         ahead m, height, ground, speed, climb, gear,  final
        { "take-off roll",                 1200f,    0f,     0f,   13f,    0f,  true,  false },
        { "rotation, just off the ground", 900f,     3f,     1f,   45f,    2f,  true,  false },
        { "climb-out, gear down",          400f,    60f,    60f,   57f,    6f,  true,  false },
        { "climb-out levelled, gear up",   1500f,  150f,   150f,   60f,    0f,  false, false },
        { "final, gear down, level",       2500f,  140f,   140f,   50f,    0f,  true,  true },
        { "final, gear down, sinking",     2000f,  110f,   110f,   48f,   -3f,  true,  true },
        { "final, gear up, sinking",       2000f,  110f,   110f,   48f,   -3f,  false, true },
        { "gear up, level: cruising by",   2000f,  110f,   110f,   60f,    0f,  false, false },
        { "descending but far too high",   3000f,  900f,   900f,   60f,   -5f,  true,  false },
        { "descending but too far out",    7000f,  300f,   300f,   60f,   -5f,  true,  false },
        { "past the aim point",            -300f,   20f,    20f,   45f,   -2f,  true,  false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_scale_shows_only_on_an_approach_set_up_to_land(string name, float ahead, float height, float ground, float speed, float climb, bool gear, bool final)
    {
        var g = new GlidePathIndicator();
        g.Update(Situation(ahead, height, ground, speed, climb, gear));
        Assert.True(final == g.State.OnFinal, name);
    }

    [Fact]
    public void Once_on_final_a_small_climb_keeps_the_scale_and_a_go_around_or_a_turn_away_ends_it()
    {
        var g = new GlidePathIndicator();
        g.Update(Situation(2000f, 100f, 100f, 48f, -3f, false));
        Assert.True(g.State.OnFinal);
        // A climb of 1.5 m/s with the gear up would not begin a final, but it does not end one
        // either; 6 m/s does.
        g.Update(Situation(1950f, 95f, 95f, 48f, 1.5f, false)); // back up to the path
        Assert.True(g.State.OnFinal);
        g.Update(Situation(1900f, 100f, 100f, 55f, 6f, false)); // go-around
        Assert.False(g.State.OnFinal);

        // The same approach is accepted again after the go-around, so ending a final does not lock
        // the indicator.
        g.Update(Situation(2000f, 100f, 100f, 48f, -3f, true));
        Assert.True(g.State.OnFinal);
        var across = Situation(2000f, 100f, 100f, 48f, -3f, true);
        // Only the direction of flight changes, to straight across the runway; position, descent
        // and gear still fit an approach.
        across.Velocity = new Vector3(48f, -3f, 0f);
        g.Update(across);
        Assert.False(g.State.OnFinal);
    }

    private static FlightSituation Situation(float ahead, float height, float ground, float speed, float climb, bool gear) => new()
    {
        HasLanding = true,
        AimPoint = Vector3.Zero,
        LandingHeading = Vector3.UnitZ,
        Position = new Vector3(0f, height, -ahead),
        Velocity = new Vector3(0f, climb, speed),
        ForwardSpeed = speed,
        GroundDist = ground,
        GearDown = gear,
    };
}
