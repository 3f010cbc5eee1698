namespace ReefAir.Engine.Sequences;

/// <summary>Something a step sequence can wait on; polled once a frame after the frame updates.</summary>
public interface IWaitCondition
{
    bool IsDone { get; }
}

/// <summary>The waits a step sequence yields. <c>yield return null</c> waits for the next frame.</summary>
public static class Wait
{
    /// <summary>Resumes at the end of this frame, after drawing.</summary>
    public static readonly object EndOfFrame = new EndOfFrameWait();

    /// <summary>Waits <paramref name="seconds"/> of game time, counted from the yield.</summary>
    public static object Seconds(float seconds) => new SecondsWait(seconds);

    /// <summary>Waits until <paramref name="condition"/> is true (checked once a frame).</summary>
    public static object Until(Func<bool> condition) => new ConditionWait(condition);

    internal sealed class EndOfFrameWait;

    internal sealed class SecondsWait(float seconds)
    {
        public float Seconds { get; } = seconds;
    }

    internal sealed class ConditionWait(Func<bool> condition) : IWaitCondition
    {
        public bool IsDone => condition();
    }
}
