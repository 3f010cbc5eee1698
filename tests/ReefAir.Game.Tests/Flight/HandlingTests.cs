using System.Numerics;
using ReefAir.Engine.Input;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Testing;
using ReefAir.Game.Assists;
using ReefAir.Game.Flight;
using Xunit.Abstractions;

namespace ReefAir.Game.Tests.Flight;

/// <summary>
/// How the aircraft answers a newcomer on the keyboard: each figure is flown by a key script through the
/// shipped input file, input component and assists (the default level for the keyboard), in the
/// free-flight scene.
/// </summary>
public class HandlingTests(ITestOutputHelper output)
{
    public enum Figure
    {
        /// <summary>Peak bank, degrees, after a 0.3 s tap of a roll key at cruise.</summary>
        TapBank,
        /// <summary>Peak bank, degrees, while a roll key is held 1.2 s at cruise and after.</summary>
        HeldBank,
        /// <summary>Bank, degrees, 4 s after that roll key is released.</summary>
        BankAfterRelease,
        /// <summary>Lowest speed over stall speed, m/s, after S held 2 s at take-off with full throttle.</summary>
        ClimbSpeedMargin,
    }

    public static TheoryData<Figure, Key, float, float, float> Figures => new()
    {
        { Figure.TapBank, Key.A, 60f, 5f, 15f },
        { Figure.TapBank, Key.D, 60f, 5f, 15f },
        { Figure.TapBank, Key.A, 20f, 5f, 15f },
        { Figure.TapBank, Key.A, 144f, 5f, 15f },
        { Figure.HeldBank, Key.A, 60f, 0f, 60f },
        { Figure.HeldBank, Key.D, 144f, 0f, 60f },
        { Figure.BankAfterRelease, Key.A, 60f, 0f, 5f },
        { Figure.BankAfterRelease, Key.D, 20f, 0f, 5f },
        { Figure.ClimbSpeedMargin, Key.S, 60f, 1f, 100f },
        { Figure.ClimbSpeedMargin, Key.S, 20f, 1f, 100f },
        { Figure.ClimbSpeedMargin, Key.S, 144f, 1f, 100f },
    };

    [Theory]
    [MemberData(nameof(Figures))]
    public void With_the_default_assists_a_keyboard_newcomer_gets(Figure figure, Key key, float fps, float low, float high)
    {
        var value = Fly(figure, key, fps, level: null);
        output.WriteLine($"{figure} with {key} at {fps} fps: {value:F1} (wanted {low}..{high})");
        Assert.InRange(value, low, high);
    }

    /// <summary>Flies one figure; <paramref name="level"/> null keeps the default level for the keyboard.</summary>
    internal static float Fly(Figure figure, Key key, float fps, AssistLevel? level)
    {
        using var t = GameScenes.Load("freeflight", fps);
        var c = t.Scene.FindFirst<AircraftController>()!;
        var assists = c.GetComponent<FlightAssists>()!;
        assists.Override = level;
        t.Frame();
        if (figure == Figure.ClimbSpeedMargin) return ClimbMargin(t, c, key);

        PutInCruise(t, c);
        var peak = 0f;
        t.Input.Hold(key);
        var until = t.Host.Time.Time + (figure == Figure.TapBank ? 0.3f : 1.2f);
        while (t.Host.Time.Time < until - 1e-4f)
        {
            t.Frame();
            peak = MathF.Max(peak, MathF.Abs(c.RollAngle));
        }
        t.Input.Release(key);
        var released = t.Host.Time.Time;
        while (t.Host.Time.Time < released + 4f - 1e-4f)
        {
            t.Frame();
            peak = MathF.Max(peak, MathF.Abs(c.RollAngle));
        }
        return (figure == Figure.BankAfterRelease ? MathF.Abs(c.RollAngle) : peak) * Mathx.Rad2Deg;
    }

    /// <summary>Full throttle down the runway, the stick back for 2 s from take-off speed: the lowest speed
    /// over the stall in the 10 s after (negative: it stalled).</summary>
    internal static float ClimbMargin(TestHost t, AircraftController c, Key key)
    {
        t.Input.Hold(Key.Space);
        Assert.True(t.RunUntil(() => c.ForwardSpeed > c.TakeOffSpeed, 60f), "never reached take-off speed");
        t.Input.Hold(key);
        t.RunSeconds(2f);
        t.Input.Release(key);
        var lowest = float.MaxValue;
        var start = c.Altitude;
        var end = t.Host.Time.Time + 10f;
        while (t.Host.Time.Time < end)
        {
            t.Frame();
            lowest = MathF.Min(lowest, c.ForwardSpeed);
        }
        // A climb that never happened (the nose held down on the runway) would have kept its speed too.
        if (lowest > c.StallSpeed) Assert.True(c.Altitude > start + 30f, $"did not climb ({start:F0} m to {c.Altitude:F0} m)");
        return lowest - c.StallSpeed;
    }

    /// <summary>Level at 300 m, heading west at 75 m/s, gear up and a cruise throttle, settled for 3 s.</summary>
    internal static void PutInCruise(TestHost t, AircraftController c)
    {
        var a = c.GameObject;
        a.Transform.Position = new Vector3(0, 300, 0);
        a.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        c.Body!.Velocity = a.Transform.Forward * 75f;
        c.Body.AngularVelocity = Vector3.Zero;
        t.Input.Tap(Key.G);
        t.Input.Hold(Key.Space);
        t.RunSeconds(0.25f);
        t.Input.Release(Key.Space);
        t.RunSeconds(3f);
        Assert.False(c.GearDown);
        Assert.InRange(c.RollAngle * Mathx.Rad2Deg, -1f, 1f);
    }
}
