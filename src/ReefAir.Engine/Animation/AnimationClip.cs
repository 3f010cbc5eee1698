using System.Numerics;
using ReefAir.Engine.Maths;

namespace ReefAir.Engine.Animation;

/// <summary>Which transform property a curve drives.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    /// <summary>Keys are Euler angles in degrees; interpolated as rotations (shorter arc).</summary>
    LocalRotation,
    LocalScale,
}

/// <summary>One key: a time and a 3D value.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>Keys of one property of one part, found by a path below the animated object ("" = the object).</summary>
public sealed class AnimationCurve
{
    public string Path { get; set; } = "";

    public AnimatedProperty Property { get; set; }

    /// <summary>Keys in time order.</summary>
    public Keyframe[] Keys { get; set; } = [];

    /// <summary>The value at <paramref name="time"/>, held before the first and after the last key.</summary>
    public Vector3 Evaluate(float time, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        if (Keys.Length == 0) return Vector3.Zero;
        var i = 0;
        while (i < Keys.Length - 1 && Keys[i + 1].Time <= time) i++;
        Keyframe a = Keys[i], b = Keys[Math.Min(i + 1, Keys.Length - 1)];
        var t = b.Time > a.Time ? Mathx.Clamp01((time - a.Time) / (b.Time - a.Time)) : 0f;
        if (Property == AnimatedProperty.LocalRotation)
            rotation = Mathx.Slerp(Euler.ToQuaternion(a.Value), Euler.ToQuaternion(b.Value), t);
        return Vector3.Lerp(a.Value, b.Value, t);
    }
}

/// <summary>A method called by name with one float when playback crosses <see cref="Time"/>.</summary>
public sealed record AnimationEvent(float Time, string Function, float Parameter = 0f);

/// <summary>A keyframe clip: curves over parts of one object, and events.</summary>
public sealed class AnimationClip
{
    public string Name { get; set; } = "";

    /// <summary>Seconds; the last key's time when not given.</summary>
    public float Length { get; set; }

    public AnimationCurve[] Curves { get; set; } = [];

    public AnimationEvent[] Events { get; set; } = [];

    public float EffectiveLength
    {
        get
        {
            if (Length > 0) return Length;
            var l = 0f;
            foreach (var c in Curves)
                if (c.Keys.Length > 0) l = MathF.Max(l, c.Keys[^1].Time);
            return l;
        }
    }
}
