using System.Numerics;

namespace ReefAir.Game.Attempts;

/// <summary>One pose of a recorded run.</summary>
public readonly record struct GhostPose(Vector3 Position, Quaternion Rotation);

/// <summary>
/// A recorded run of one route: the aircraft's pose every <see cref="Interval"/> seconds from the route's
/// start, the time at each ring (−1 where missed), the rings collected and the total time to the landing.
/// </summary>
public sealed class GhostRun
{
    /// <summary>Ten poses a second: smooth once interpolated, about 200 B/s on disk.</summary>
    public const float DefaultInterval = 0.1f;

    public GhostRun(int route, float interval, float totalTime, int collected, float[] ringTimes, List<GhostPose> poses)
    {
        Route = route;
        Interval = interval;
        TotalTime = totalTime;
        Collected = collected;
        RingTimes = ringTimes;
        Poses = poses;
    }

    public int Route { get; }

    public float Interval { get; }

    public float TotalTime { get; }

    public int Collected { get; }

    public float[] RingTimes { get; }

    public List<GhostPose> Poses { get; }

    /// <summary>Seconds covered by the poses.</summary>
    public float Duration => Poses.Count > 1 ? (Poses.Count - 1) * Interval : 0f;

    /// <summary>Better than <paramref name="other"/>: more rings, or as many in less time.</summary>
    public bool Beats(GhostRun? other) =>
        other is null || Collected > other.Collected || (Collected == other.Collected && TotalTime < other.TotalTime);

    /// <summary>The pose at <paramref name="time"/> s, between the recorded ones; the last pose after the end.</summary>
    public GhostPose PoseAt(float time)
    {
        if (Poses.Count == 0) return new GhostPose(Vector3.Zero, Quaternion.Identity);
        if (!(time > 0f)) return Poses[0];
        var f = time / Interval;
        var i = (int)f;
        if (i >= Poses.Count - 1) return Poses[^1];
        var t = f - i;
        var a = Poses[i];
        var b = Poses[i + 1];
        return new GhostPose(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }
}
