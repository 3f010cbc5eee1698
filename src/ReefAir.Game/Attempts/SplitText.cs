using System.Globalization;

namespace ReefAir.Game.Attempts;

/// <summary>Times as the player reads them, with the colour mark-up of the labels: green ahead, red behind.</summary>
public static class SplitText
{
    public const string Green = "[00FF00]";
    public const string Red = "[FF0000]";
    public const string White = "[FFFFFF]";

    /// <summary>"1:05.32" (minutes, seconds, hundredths); under a minute "5.32".</summary>
    public static string Time(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        var hundredths = (int)MathF.Round(seconds * 100f);
        var minutes = hundredths / 6000;
        var rest = (hundredths % 6000) / 100f;
        return minutes > 0
            ? minutes.ToString(CultureInfo.InvariantCulture) + ":" + rest.ToString("00.00", CultureInfo.InvariantCulture)
            : rest.ToString("0.00", CultureInfo.InvariantCulture);
    }

    /// <summary>"-0.45" ahead or "+1.20" behind, coloured ("0.00" level); empty without a best.</summary>
    public static string Delta(Split split)
    {
        if (split.Delta is not { } d) return "";
        var size = MathF.Round(MathF.Abs(d) * 100f) / 100f;
        var sign = size == 0f ? "" : d < 0f ? "-" : "+";
        return (d <= 0f ? Green : Red) + sign + size.ToString("0.00", CultureInfo.InvariantCulture) + White;
    }

    /// <summary>"Ring 3  0:42.10  -0.45" with the delta coloured.</summary>
    public static string Line(Split split)
    {
        var delta = Delta(split);
        return "Ring " + split.Ring.ToString(CultureInfo.InvariantCulture) + "  " + Time(split.Time) + (delta.Length > 0 ? "  " + delta : "");
    }
}
