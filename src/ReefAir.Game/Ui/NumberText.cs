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
    private static readonly Dictionary<string, Suffixed> BySuffix = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    public static string Get(int value)
    {
        if (value >= 0 && value < Cached) return Positive[value] ??= value.ToString(CultureInfo.InvariantCulture);
        if (value < 0 && value > -Cached) return Negative[-value] ??= value.ToString(CultureInfo.InvariantCulture);
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The number followed by <paramref name="suffix"/> ("46%", "12m"), cached like <see cref="Get(int)"/>.</summary>
    public static string Get(int value, string suffix)
    {
        Suffixed? table;
        lock (Gate)
        {
            if (!BySuffix.TryGetValue(suffix, out table)) BySuffix[suffix] = table = new Suffixed(suffix);
        }
        return table.Get(value);
    }

    /// <summary>The value as "{0:F0}" writes it (halves away from zero), never "-0".</summary>
    public static int Round(float value)
    {
        if (!float.IsFinite(value)) return 0;
        var r = MathF.Round(value, MidpointRounding.AwayFromZero);
        return r >= int.MaxValue ? int.MaxValue : r <= int.MinValue ? int.MinValue : (int)r;
    }

    private sealed class Suffixed(string suffix)
    {
        // Readouts stay in a few thousand; a table of that size covers them without a large array per suffix.
        private const int Range = 20_000;
        private readonly string?[] positive = new string?[Range];
        private readonly string?[] negative = new string?[Range];

        public string Get(int value)
        {
            if (value >= 0 && value < Range) return positive[value] ??= NumberText.Get(value) + suffix;
            if (value < 0 && value > -Range) return negative[-value] ??= NumberText.Get(value) + suffix;
            return NumberText.Get(value) + suffix;
        }
    }
}
