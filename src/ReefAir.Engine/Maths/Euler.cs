using System.Numerics;

namespace ReefAir.Engine.Maths;

/// <summary>
/// Euler angles in the engine convention: degrees, applied Z first, then X, then Y
/// (roll about the nose, then pitch, then heading). Scene files and tuning write rotations this way.
/// </summary>
public static class Euler
{
    /// <summary>The rotation for Euler angles (x, y, z) in degrees.</summary>
    public static Quaternion ToQuaternion(Vector3 degrees) => ToQuaternion(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion ToQuaternion(float x, float y, float z) =>
        // CreateFromYawPitchRoll applies roll (Z), then pitch (X), then yaw (Y): exactly this order.
        Quaternion.CreateFromYawPitchRoll(y * Mathx.Deg2Rad, x * Mathx.Deg2Rad, z * Mathx.Deg2Rad);

    /// <summary>Euler angles in degrees, each in [0, 360), of a rotation; the inverse of <see cref="ToQuaternion(Vector3)"/>.</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix terms of R = Ry·Rx·Rz (column vectors). m12 = 2(xy−wz) ... only those needed.
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            // Gimbal lock: pitch ±90°, fold roll into heading.
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Mathx.Repeat(x * Mathx.Rad2Deg, 360f), Mathx.Repeat(y * Mathx.Rad2Deg, 360f), Mathx.Repeat(z * Mathx.Rad2Deg, 360f));
    }
}
