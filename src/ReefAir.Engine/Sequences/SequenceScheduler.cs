/*
 * Steps iterator routines and fires timed calls in two passes per frame, one after the updates and
 * one after drawing. A routine runs at once to its first yield, and the kind of wait decides which
 * list holds it until a pass finds it ready. Stopping and cancelling only set flags, so they can
 * happen while a pass is walking the lists; the passes skip flagged entries and drop them later.
 * Exceptions thrown by a routine step or a timer handler are logged, so the rest of the pass goes
 * on.
 */
using System.Collections;
using ReefAir.Engine.Messaging;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Time;

namespace ReefAir.Engine.Sequences;

/// <summary>
/// Runs step sequences and repeating timed calls on the main thread. Sequences resume after the frame
/// updates (seconds, next-frame and condition waits) or after drawing (end-of-frame waits).
/// A sequence started while another resumes runs at once to its first wait and is not resumed again in
/// the same pass.
/// </summary>
public sealed class SequenceScheduler
{
    private readonly Clock clock;
    /// <summary>
    /// Entries are null only during a pass, where a sequence has moved to the end-of-frame list;
    /// nulling keeps the indexes stable until the pass compacts the list.
    /// </summary>
    private readonly List<Sequence?> running = [];
    private readonly List<Sequence> started = [];
    private readonly List<Sequence> endOfFrame = [];
    private readonly List<Sequence> endOfFrameBuffer = [];
    private readonly List<Timer> timers = [];
    private bool resuming;

    internal SequenceScheduler(Clock clock) => this.clock = clock;

    /// <summary>
    /// Stopped sequences still count until a pass removes them.
    /// </summary>
    public int RunningCount => running.Count + started.Count + endOfFrame.Count;

    public Sequence Start(Component owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        Advance(s);
        if (!s.IsDone)
        {
            // New sequences stay out of the running list during a pass, since its loop reads the
            // count live and would reach them at once.
            if (s.Current is Wait.EndOfFrameWait) endOfFrame.Add(s);
            else if (resuming) started.Add(s); else running.Add(s);
        }
        return s;
    }

    public void Stop(Sequence s) => s.IsDone = true;

    internal void StopAll(GameObject go)
    {
        // A resumed routine can call this mid-pass, hence the null check.
        foreach (var s in running) if (s is not null && s.Owner.GameObject == go) s.IsDone = true;
        foreach (var s in started) if (s.Owner.GameObject == go) s.IsDone = true;
        foreach (var s in endOfFrame) if (s.Owner.GameObject == go) s.IsDone = true;
        foreach (var t in timers) if (t.Owner.GameObject == go) t.Cancelled = true;
    }

    public void InvokeRepeating(Component owner, string methodName, float delay, float rate)
    {
        var handler = MessageDispatcher.FindNoArg(owner.GetType(), methodName);
        if (handler is null)
        {
            Log.Write($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        // The method is looked up once, here; each later call uses the stored handler.
        timers.Add(new Timer(owner, methodName, handler, clock.TimeAsDouble + delay, rate));
    }

    public void CancelInvoke(Component owner, string? methodName)
    {
        foreach (var t in timers)
            if (t.Owner == owner && (methodName is null || t.MethodName == methodName)) t.Cancelled = true;
    }

    /// <summary>Due timers, then the sequences whose waits are over (loop step 4, after the updates).</summary>
    internal void RunFrame()
    {
        RunTimers();
        resuming = true;
        try
        {
            for (var i = 0; i < running.Count; i++)
            {
                var s = running[i]!;
                if (s.IsDone || !IsReady(s)) continue;
                Advance(s);
                if (!s.IsDone && s.Current is Wait.EndOfFrameWait)
                {
                    endOfFrame.Add(s);
                    running[i] = null;
                }
            }
        }
        finally
        {
            resuming = false;
        }
        running.RemoveAll(static s => s is null || s.IsDone);
        if (started.Count > 0)
        {
            running.AddRange(started);
            started.Clear();
        }
    }

    /// <summary>Resumes the end-of-frame waits (loop step 7, after drawing).</summary>
    internal void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        // Working from a copy leaves the emptied list free for sequences that yield end of frame
        // again; they wait for the next frame instead of looping in this one.
        endOfFrameBuffer.AddRange(endOfFrame);
        endOfFrame.Clear();
        foreach (var s in endOfFrameBuffer)
        {
            if (s.IsDone) continue;
            Advance(s);
            if (s.IsDone) continue;
            if (s.Current is Wait.EndOfFrameWait) endOfFrame.Add(s);
            else running.Add(s);
        }
        endOfFrameBuffer.Clear();
    }

    /// <summary>
    /// A nested or yielded sequence is itself a wait condition, so its parent becomes ready once it
    /// is done. An unrecognised yielded value does not delay: the next check passes.
    /// </summary>
    private bool IsReady(Sequence s) => s.Current switch
    {
        null => clock.FrameCount > s.WaitFrame,
        Wait.SecondsWait => clock.TimeAsDouble >= s.ResumeAt,
        IWaitCondition c => c.IsDone,
        _ => true,
    };

    private void Advance(Sequence s)
    {
        if (s.Owner.GameObject is { IsDestroyed: true })
        {
            s.IsDone = true;
            return;
        }
        bool more;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch (Exception ex)
        {
            Lifecycle.LogException(s.Owner, "sequence", ex);
            more = false;
        }
        // The routine may have stopped itself during the step, so the flag is checked even when it
        // yielded again.
        if (!more || s.IsDone)
        {
            s.IsDone = true;
            return;
        }
        var current = s.Routine.Current;
        if (current is IEnumerator nested)
        {
            // Yielding a routine runs it as its own sequence and waits for it.
            current = Start(s.Owner, nested);
        }
        s.Current = current;
        s.WaitFrame = clock.FrameCount;
        if (current is Wait.SecondsWait sw) s.ResumeAt = clock.TimeAsDouble + sw.Seconds;
    }

    private void RunTimers()
    {
        if (timers.Count == 0) return;
        var now = clock.TimeAsDouble;
        for (var i = 0; i < timers.Count; i++)
        {
            var t = timers[i];
            // Catches up on missed calls: with Next at 1, a rate of 0.5 and now at 2.1, the
            // handler runs for 1, 1.5 and 2, leaving Next at 2.5. While the owner is inactive, due
            // times pass without a call and do not pile up.
            while (!t.Cancelled && now >= t.Next)
            {
                if (t.Owner.GameObject.IsDestroyed || t.Owner.Destroyed) { t.Cancelled = true; break; }
                if (t.Owner.GameObject.ActiveInHierarchy)
                {
                    try
                    {
                        t.Handler(t.Owner);
                    }
                    catch (Exception ex)
                    {
                        Lifecycle.LogException(t.Owner, t.MethodName, ex);
                    }
                }
                // A rate of zero or less means a single shot, and without this exit the loop would
                // never get past now.
                if (t.Rate <= 0) { t.Cancelled = true; break; }
                t.Next += t.Rate;
            }
        }
        timers.RemoveAll(static t => t.Cancelled);
    }

    private sealed class Timer(Component owner, string methodName, Action<Component> handler, double next, float rate)
    {
        public Component Owner { get; } = owner;
        public string MethodName { get; } = methodName;
        public Action<Component> Handler { get; } = handler;
        public double Next { get; set; } = next;
        public float Rate { get; } = rate;
        public bool Cancelled { get; set; }
    }
}
