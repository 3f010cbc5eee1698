using System.Numerics;
using ReefAir.Engine.Input;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Testing;
using ReefAir.Game.Assists;
using ReefAir.Game.Flight;
using ReefAir.Game.Tests.Flight;
using Xunit.Abstractions;

namespace ReefAir.Game.Tests.Assists;

/// <summary>
/// Each assist in a headless flight of the free-flight scene on the keyboard, with that rule alone on
/// (the light profile, every other rule off) against the same flight with it off too.
/// </summary>
public class AssistFlightTests(ITestOutputHelper output)
{
    public enum Rule
    {
        WingsLevelling,
        BankLimit,
        StallGuard,
        AutoRudder,
    }

    private static (TestHost T, AircraftController C, FlightAssists A) Fly(Rule rule, bool on)
    {
        var t = GameScenes.Load("freeflight");
        var c = t.Scene.FindFirst<AircraftController>()!;
        var a = c.GetComponent<FlightAssists>()!;
        a.Override = AssistLevel.Light;
        var p = a.Light;
        p.WingsLevelling.Enabled = on && rule == Rule.WingsLevelling;
        p.BankLimit.Enabled = on && rule == Rule.BankLimit;
        p.StallGuard.Enabled = on && rule == Rule.StallGuard;
        p.AutoRudder.Enabled = on && rule == Rule.AutoRudder;
        t.Frame();
        return (t, c, a);
    }

    /// <summary>The figure that shows the rule at work, measured with the rule on or off.</summary>
    private static float Measure(Rule rule, bool on)
    {
        var (t, c, _) = Fly(rule, on);
        using var __ = t;
        switch (rule)
        {
            case Rule.WingsLevelling:
            {
                // Rolled to 40° by hand, then the stick is let go: the bank 4 s later.
                HandlingTests.PutInCruise(t, c);
                t.Input.Hold(Key.D);
                Assert.True(t.RunUntil(() => c.RollAngle > 40f * Mathx.Deg2Rad, 5f));
                t.Input.Release(Key.D);
                t.RunSeconds(4f);
                return MathF.Abs(c.RollAngle) * Mathx.Rad2Deg;
            }
            case Rule.BankLimit:
            {
                // A roll key held for 3 s: the steepest bank.
                HandlingTests.PutInCruise(t, c);
                t.Input.Hold(Key.A);
                var peak = 0f;
                var end = t.Host.Time.Time + 3f;
                while (t.Host.Time.Time < end)
                {
                    t.Frame();
                    peak = MathF.Max(peak, MathF.Abs(c.RollAngle));
                }
                return peak * Mathx.Rad2Deg;
            }
            case Rule.StallGuard:
                return HandlingTests.ClimbMargin(t, c, Key.S);
            default:
            {
                // A turn held on the ailerons alone: the mean sideslip, degrees.
                HandlingTests.PutInCruise(t, c);
                t.Input.Hold(Key.D);
                t.RunSeconds(0.4f);
                t.Input.Release(Key.D);
                var sum = 0f;
                var n = 0;
                var end = t.Host.Time.Time + 6f;
                while (t.Host.Time.Time < end)
                {
                    t.Frame();
                    var v = c.Body!.Velocity;
                    sum += MathF.Abs(MathF.Atan2(Vector3.Dot(v, c.Transform.Right), Vector3.Dot(v, c.Transform.Forward)));
                    n++;
                }
                return sum / n * Mathx.Rad2Deg;
            }
        }
    }

    [Theory]
    [InlineData(Rule.WingsLevelling, 0f, 5f, 10f, 90f)]
    [InlineData(Rule.BankLimit, 0f, 50f, 70f, 181f)]
    [InlineData(Rule.StallGuard, 1f, 100f, -100f, 0f)]
    [InlineData(Rule.AutoRudder, 0f, 0.7f, 1f, 90f)]
    public void Each_assist_changes_the_flight_it_is_for(Rule rule, float onLow, float onHigh, float offLow, float offHigh)
    {
        var with = Measure(rule, on: true);
        var without = Measure(rule, on: false);
        output.WriteLine($"{rule}: {with:F2} with it, {without:F2} without");
        Assert.InRange(with, onLow, onHigh);
        Assert.InRange(without, offLow, offHigh);
    }
}
