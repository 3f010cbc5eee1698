using System.Globalization;

namespace ReefAir.Game.Ui;

/// <summary>
/// Texts of whole numbers, made once each and kept: instruments redraw their numbers every frame, and
/// formatting a fresh string each time would allocate on every frame.
/// </summary>
public static class NumberText
{
    private const int Cached = 100_000;
    private static readonly string?[] Positive = new string?[Cached];
    private static readonly string?[] Negative = new string?[Cached];

    public static string Get(int value)
    {
        if (value >= 0 && value < Cached) return Positive[value] ??= value.ToString(CultureInfo.InvariantCulture);
        if (value < 0 && value > -Cached) return Negative[-value] ??= value.ToString(CultureInfo.InvariantCulture);
        return value.ToString(CultureInfo.InvariantCulture);
    }
}
