using ReefAir.Engine.Maths;

namespace ReefAir.Game.Assists;

/// <summary>
/// Keeps the bank within <see cref="MaxBank"/>: a roll command towards the limit fades out over the last
/// <see cref="Soft"/> degrees, judged on the bank the roll rate will reach (the roll keeps going for about
/// a third of a second after the command stops), and a bank past the limit is rolled back.
/// </summary>
public sealed class BankLimit
{
    public bool Enabled = true;

    /// <summary>Degrees.</summary>
    public float MaxBank = 45f;

    /// <summary>Degrees before the limit over which a command towards it fades.</summary>
    public float Soft = 15f;

    /// <summary>Seconds of the present roll rate added to the bank to judge it.</summary>
    public float Lead = 0.3f;

    /// <summary>Roll command per radian past the limit.</summary>
    public float Gain = 3f;

    public void Apply(ref FlightCommands c, in FlightSituation s)
    {
        if (!Enabled || !s.Airborne) return;
        var predicted = s.RollAngle + s.RollRate * Lead;
        var side = Mathx.Sign(predicted);
        var over = MathF.Abs(predicted) - MaxBank * Mathx.Deg2Rad;
        if (c.Roll * side > 0f) c.Roll *= Mathx.Clamp01(-over / (Soft * Mathx.Deg2Rad));
        if (over > 0f)
        {
            var back = -side * MathF.Min(1f, Gain * over);
            c.Roll = side > 0f ? MathF.Min(c.Roll, back) : MathF.Max(c.Roll, back);
        }
    }
}
