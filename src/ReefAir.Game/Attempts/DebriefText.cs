using System.Globalization;
using System.Text;

namespace ReefAir.Game.Attempts;

/// <summary>The debrief's texts, built once when an attempt lands.</summary>
public static class DebriefText
{
    /// <summary>Four lines: sink rate, centre-line offset, touchdown point, roll-out.</summary>
    public static string Figures(LandingDebrief d)
    {
        var side = MathF.Abs(d.CentrelineOffset) < 0.5f ? "on it"
            : Metres(MathF.Abs(d.CentrelineOffset), 1) + (d.CentrelineOffset > 0f ? " right" : " left");
        var point = d.TouchdownDistance >= 0f
            ? Metres(d.TouchdownDistance, 0) + " into the area"
            : Metres(-d.TouchdownDistance, 0) + " short of the area";
        return "Sink rate  " + d.SinkRate.ToString("0.0", CultureInfo.InvariantCulture) + " m/s\n"
            + "Centre line  " + side + "\n"
            + "Touchdown  " + point + "\n"
            + "Roll-out  " + Metres(d.RollOut, 0);
    }

    /// <summary>The total time against the best, then one line per ring with its split.</summary>
    public static string Splits(RouteAttempt a)
    {
        var sb = new StringBuilder();
        sb.Append("Time  ").Append(SplitText.Time(a.Elapsed));
        if (a.NewBest) sb.Append("  [FFB020]New best![FFFFFF]");
        else if (a.Best is { } best && !a.Practice) sb.Append("  (best ").Append(SplitText.Time(best.TotalTime)).Append(')');
        foreach (var s in a.Splits) sb.Append('\n').Append(SplitText.Line(s));
        return sb.ToString();
    }

    private static string Metres(float m, int decimals) =>
        m.ToString(decimals == 0 ? "0" : "0.0", CultureInfo.InvariantCulture) + " m";
}
