using System.Numerics;

namespace ReefAir.Engine.Maths;

/// <summary>
/// The shared maths of the game, one definition each. Frames are left-handed (+X right, +Y up,
/// +Z forward) and positive rotations follow the left-hand rule; System.Numerics' formulas, read in
/// that frame, already rotate that way (a positive turn about +Y carries +Z towards +X).
/// All in 32-bit floats, as the flight rules are written.
/// </summary>
public static class Mathx
{
    public const float Deg2Rad = 0.017453292f;
    public const float Rad2Deg = 57.29578f;

    public static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    public static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;

    public static float Clamp01(float v) => Clamp(v, 0f, 1f);

    /// <summary>clamp01((v − a)/(b − a)); 0 when a equals b. a may be above b (the result then falls as v rises).</summary>
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>+1 for v ≥ 0 (zero included), −1 otherwise.</summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;

    /// <summary>Spherical interpolation of rotations along the shorter arc, t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, Clamp01(t)));

    /// <summary>v / |v|; the zero vector for lengths of 1e-5 or less.</summary>
    public static Vector3 Normalise(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>
    /// The rotation whose forward (+Z) axis points along <paramref name="forward"/> and whose up axis is as
    /// close as possible to <paramref name="up"/>. Returns identity for a zero forward; when forward is
    /// parallel to up another up is chosen, so the result is always a valid rotation.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = Normalise(forward);
        if (z == Vector3.Zero) return Quaternion.Identity;
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Forward along up: any right axis perpendicular to forward will do; pick a stable one.
            x = Vector3.Cross(MathF.Abs(z.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, z);
            x = Vector3.Cross(z, x);
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>True when <see cref="LookRotation"/> would have to choose its own up axis.</summary>
    public static bool IsParallel(Vector3 a, Vector3 b) => Vector3.Cross(a, b).LengthSquared() <= 1e-12f * a.LengthSquared() * b.LengthSquared();

    /// <summary>
    /// Angle interpolation in degrees along the shorter way round. The difference is wrapped with a floored
    /// modulo, so negative and large angles wrap the same way as positive ones.
    /// </summary>
    public static float LerpAngle(float a, float b, float t)
    {
        var delta = Repeat(b - a, 360f);
        if (delta > 180f) delta -= 360f;
        return a + delta * Clamp01(t);
    }

    /// <summary>Floored modulo: t wrapped into [0, length).</summary>
    public static float Repeat(float t, float length)
    {
        var r = t - MathF.Floor(t / length) * length;
        return r >= length ? 0f : r;
    }

    /// <summary>
    /// Spherical interpolation of directions: the angle and the length are interpolated separately.
    /// Parallel directions fall back to a straight lerp; opposite ones turn about a perpendicular axis.
    /// </summary>
    public static Vector3 SlerpVector(Vector3 a, Vector3 b, float t)
    {
        t = Clamp01(t);
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        var dot = Clamp(Vector3.Dot(na, nb), -1f, 1f);
        var len = LerpUnclamped(la, lb, t);
        if (dot > 0.9995f) return Normalise(Vector3.Lerp(na, nb, t)) * len;
        Vector3 axis;
        if (dot < -0.9995f)
        {
            axis = Vector3.Cross(na, MathF.Abs(na.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            axis = Vector3.Normalize(axis);
        }
        else
        {
            axis = Vector3.Normalize(Vector3.Cross(na, nb));
        }
        var angle = MathF.Acos(dot) * t;
        return Vector3.Transform(na, Quaternion.CreateFromAxisAngle(axis, angle)) * len;
    }

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
