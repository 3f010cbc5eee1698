using System.Collections;

namespace ReefAir.Engine.Sequences;

/// <summary>A running step sequence. Yield it from another sequence to wait for it to finish.</summary>
public sealed class Sequence : IWaitCondition
{
    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }

    internal IEnumerator Routine { get; }

    /// <summary>What the sequence waits on now: null (next frame), a condition, or end of frame.</summary>
    internal object? Current { get; set; }

    /// <summary>Game time at which a seconds wait ends.</summary>
    internal double ResumeAt { get; set; }

    /// <summary>Frame in which the current wait began: a next-frame wait never resumes in that frame.</summary>
    internal long WaitFrame { get; set; }

    public bool IsDone { get; internal set; }
}
