using System.Globalization;
using System.Numerics;

namespace ReefAir.Engine.SceneData;

/// <summary>
/// The range a number from scene data must lie in, inclusive; on a vector, the range of each component.
/// It documents the argument where it is declared and the loader enforces it, reporting the file and JSON
/// path of a value outside it, so a typo of 1e9 trees or a negative inertia is an error message and not
/// minutes of work, an exhausted memory or a NaN aircraft.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter | AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class SceneRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;

    /// <summary>Why <paramref name="value"/> is outside the range, or null when it fits (or is no number).</summary>
    internal string? Problem(object? value) => value switch
    {
        float f => Check(f, f.ToString(CultureInfo.InvariantCulture)),
        double d => Check(d, d.ToString(CultureInfo.InvariantCulture)),
        int i => Check(i, i.ToString(CultureInfo.InvariantCulture)),
        long l => Check(l, l.ToString(CultureInfo.InvariantCulture)),
        Vector2 v => Problem(v.X) ?? Problem(v.Y),
        Vector3 v => Problem(v.X) ?? Problem(v.Y) ?? Problem(v.Z),
        Vector4 v => Problem(v.X) ?? Problem(v.Y) ?? Problem(v.Z) ?? Problem(v.W),
        _ => null,
    };

    private string? Check(double v, string shown) => v >= Min && v <= Max ? null
        : string.Create(CultureInfo.InvariantCulture, $"{shown} is out of range: must be from {Min} to {Max}");
}

/// <summary>
/// A record or component whose values must also fit together (a forest's trees per hectare times its
/// area, a grid's cells along both sides): after the loader fills it, <see cref="CheckScene"/> returns why
/// it does not, and the loader reports that with the record's file and path.
/// </summary>
public interface ISceneChecked
{
    string? CheckScene();
}
