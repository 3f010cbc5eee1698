using System.Numerics;

namespace ReefAir.Game.World.Island;

/// <summary>
/// Where the runway lies, for routes, landing areas, the autopilot and tests. The take-off direction is
/// along <see cref="Direction"/> from <see cref="Threshold"/>; <see cref="Elevation"/> is the height of the
/// paved surface the wheels roll on (the top of the runway collider), not of the terrain below it.
/// </summary>
/// <param name="Threshold">Centre of the take-off end's threshold, on the paved surface.</param>
/// <param name="HeadingDegrees">The heading of the take-off direction as an engine Euler yaw (0 = +Z, 90 = +X, 270 = −X).</param>
/// <param name="Length">Metres from threshold to threshold.</param>
/// <param name="Width">Metres across, edge to edge of the pavement.</param>
/// <param name="Elevation">Height of the paved surface above sea level (y = 0).</param>
public sealed record RunwayInfo(Vector3 Threshold, float HeadingDegrees, float Length, float Width, float Elevation)
{
    /// <summary>Unit vector of the take-off direction, level.</summary>
    public Vector3 Direction
    {
        get
        {
            var a = HeadingDegrees * (MathF.PI / 180f);
            return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        }
    }

    /// <summary>Unit vector across the runway, to the right of the take-off direction.</summary>
    public Vector3 Right => new(Direction.Z, 0f, -Direction.X);

    /// <summary>The threshold at the far end, where a take-off run ends and the opposite-direction landing starts.</summary>
    public Vector3 FarThreshold => Threshold + Direction * Length;

    public Vector3 Center => Threshold + Direction * (Length * 0.5f);

    /// <summary>
    /// True when (x, z) lies on the pavement, inclusive of the edges, with <paramref name="margin"/> metres
    /// added on every side (negative shrinks it).
    /// </summary>
    public bool Contains(float x, float z, float margin = 0f)
    {
        var d = new Vector3(x, 0f, z) - new Vector3(Center.X, 0f, Center.Z);
        var along = Vector3.Dot(d, Direction);
        var across = Vector3.Dot(d, Right);
        return MathF.Abs(along) <= Length * 0.5f + margin && MathF.Abs(across) <= Width * 0.5f + margin;
    }
}
