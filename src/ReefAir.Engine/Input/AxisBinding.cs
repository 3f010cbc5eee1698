using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ReefAir.Engine.Input;

/// <summary>
/// What drives one named axis, as the player may change it: the controls that push it positive and
/// negative, and the player's sensitivity, dead zone, response curve and inversion. The ramp speeds of
/// keys and buttons (the axis file's Sensitivity and Gravity) stay the designer's; the player's
/// <see cref="Sensitivity"/> scales them and the sticks.
/// </summary>
public sealed class AxisBinding
{
    public const float MinSensitivity = 0.25f, MaxSensitivity = 4f;
    public const float MaxDeadZone = 0.9f;
    public const float MinCurve = 0.25f, MaxCurve = 4f;

    public AxisBinding(string axis, InputSource[] positive, InputSource[] negative)
    {
        Axis = axis;
        Positive = positive;
        Negative = negative;
    }

    public string Axis { get; }

    public InputSource[] Positive { get; set; }

    public InputSource[] Negative { get; set; }

    /// <summary>Multiplier on the key ramp and the stick deflection, <see cref="MinSensitivity"/> to
    /// <see cref="MaxSensitivity"/>. Above 1 a stick reaches full before the end of its travel; below 1 it
    /// never does, which makes it a gentle limit rather than a slower stick.</summary>
    public float Sensitivity { get; set; } = 1f;

    /// <summary>Fraction of a stick's travel that reads as rest, 0 to <see cref="MaxDeadZone"/>.</summary>
    public float DeadZone { get; set; }

    /// <summary>Exponent applied to the value's size: 1 is linear, 2 is gentle near the centre.</summary>
    public float Curve { get; set; } = 1f;

    public bool Invert { get; set; }

    /// <summary>The binding the axis file gives: its keys, buttons and pad axes (a whole pad axis becomes
    /// its two directions).</summary>
    public static AxisBinding FromDefinition(AxisDefinition d)
    {
        var pos = new List<InputSource>();
        var neg = new List<InputSource>();
        foreach (var k in d.PositiveKeys) pos.Add(InputSource.Of(k));
        foreach (var b in d.PositiveMouseButtons) pos.Add(InputSource.Of(b));
        foreach (var b in d.PositivePadButtons) pos.Add(InputSource.Of(b));
        foreach (var k in d.NegativeKeys) neg.Add(InputSource.Of(k));
        foreach (var b in d.NegativeMouseButtons) neg.Add(InputSource.Of(b));
        foreach (var b in d.NegativePadButtons) neg.Add(InputSource.Of(b));
        foreach (var a in d.PadAxes)
        {
            // A trigger travels one way only: an inverted one is a negative control, not a reachable positive.
            if (IsTrigger(a.Axis))
            {
                (a.Invert ? neg : pos).Add(InputSource.Of(a.Axis, 1));
                continue;
            }
            var up = a.Invert ? -1 : 1;
            pos.Add(InputSource.Of(a.Axis, up));
            neg.Add(InputSource.Of(a.Axis, -up));
        }
        return new AxisBinding(d.Name, [.. pos], [.. neg]) { DeadZone = d.DeadZone, Curve = d.Curve, Invert = d.Invert };
    }

    public static bool IsTrigger(GamepadAxis a) => a is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;

    public AxisBinding Clone() => new(Axis, [.. Positive], [.. Negative]) { Sensitivity = Sensitivity, DeadZone = DeadZone, Curve = Curve, Invert = Invert };

    /// <summary>True when both bind the same controls with the same tuning.</summary>
    public bool SameAs(AxisBinding o) =>
        Axis == o.Axis && Positive.AsSpan().SequenceEqual(o.Positive) && Negative.AsSpan().SequenceEqual(o.Negative)
        && Sensitivity == o.Sensitivity && DeadZone == o.DeadZone && Curve == o.Curve && Invert == o.Invert;

    internal sealed record Stored(string[] Positive, string[] Negative, float Sensitivity, float DeadZone, float Curve, bool Invert);

    private static readonly JsonSerializerOptions Json = new()
    {
        TypeInfoResolver = InputJsonContext.Default,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
    };

    /// <summary>The text the settings store keeps.</summary>
    public string ToText() => JsonSerializer.Serialize(
        new Stored([.. Positive.Select(s => s.ToString())], [.. Negative.Select(s => s.ToString())], Sensitivity, DeadZone, Curve, Invert), Json);

    /// <summary>
    /// Reads a stored binding of <paramref name="axis"/>; null with the reason when the text is malformed,
    /// names a control this version does not know, or holds a value out of range.
    /// </summary>
    public static AxisBinding? FromText(string axis, string text, out string? error)
    {
        Stored? s;
        try
        {
            s = JsonSerializer.Deserialize<Stored>(text, Json);
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return null;
        }
        if (s?.Positive is null || s.Negative is null)
        {
            error = "no controls";
            return null;
        }
        var pos = ParseAll(s.Positive, out error);
        var neg = pos is null ? null : ParseAll(s.Negative, out error);
        if (pos is null || neg is null) return null;
        if (!InRange(s.Sensitivity, MinSensitivity, MaxSensitivity) || !InRange(s.DeadZone, 0f, MaxDeadZone) || !InRange(s.Curve, MinCurve, MaxCurve))
        {
            error = string.Create(CultureInfo.InvariantCulture, $"sensitivity {s.Sensitivity}, dead zone {s.DeadZone} or curve {s.Curve} out of range");
            return null;
        }
        error = null;
        return new AxisBinding(axis, pos, neg) { Sensitivity = s.Sensitivity, DeadZone = s.DeadZone, Curve = s.Curve, Invert = s.Invert };
    }

    private static InputSource[]? ParseAll(string[] texts, out string? error)
    {
        var result = new InputSource[texts.Length];
        for (var i = 0; i < texts.Length; i++)
        {
            if (!InputSource.TryParse(texts[i], out result[i]))
            {
                error = $"unknown control \"{texts[i]}\"";
                return null;
            }
        }
        error = null;
        return result;
    }

    private static bool InRange(float v, float lo, float hi) => float.IsFinite(v) && v >= lo && v <= hi;

    /// <summary>
    /// The axis value for a ramp position or stick reading <paramref name="raw"/> (−1..1): the curve shapes
    /// its size, then the inversion flips it. Exactly 0 stays exactly 0.
    /// </summary>
    public float Shape(float raw)
    {
        if (raw == 0f) return 0f;
        var size = MathF.Abs(raw);
        if (Curve != 1f) size = MathF.Pow(size, Curve);
        var v = raw < 0f ? -size : size;
        return Invert ? -v : v;
    }

    /// <summary>The stick reading (before the dead zone), along the bound direction, that gives
    /// the axis value <paramref name="value"/>: what a scripted hand must push to ask for it.</summary>
    public float ReadingFor(float value)
    {
        if (value == 0f) return 0f;
        if (Invert) value = -value;
        var size = MathF.Min(1f, MathF.Abs(value));
        if (Curve != 1f) size = MathF.Pow(size, 1f / Curve);
        size /= Sensitivity;
        return MathF.Min(1f, DeadZone + (1f - DeadZone) * size + 1e-6f);
    }
}
