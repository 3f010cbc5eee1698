using ReefAir.Engine.Logging;

namespace ReefAir.Engine;

/// <summary>
/// Keeps the per-callback lists and runs the callbacks. A component is in a list only while it is live
/// (awake, active in hierarchy, enabled) and only for the callbacks its type overrides. Adds and removes
/// made during a pass take effect at the next pass, so iteration never sees a list change under it.
/// Every add and remove costs O(1) plus one sweep of a list per pass that removed anything, so tearing
/// down a scene of n components is linear, not quadratic.
/// </summary>
public sealed class Lifecycle
{
    private readonly CallbackList fixedUpdates = new();
    private readonly CallbackList updates = new();
    private readonly CallbackList lateUpdates = new();
    private readonly CallbackList guis = new();
    private readonly List<Component> toStart = [];
    private readonly List<Component> startBuffer = [];
    private int awakeSuspended;
    private int attached;
    private readonly List<Component> pendingAwake = [];

    /// <summary>Number of components with a per-frame callback (for diagnostics and benchmarks).</summary>
    public int ScheduledCount => fixedUpdates.Count + updates.Count + lateUpdates.Count + guis.Count;

    /// <summary>Defers every <see cref="Component.Awake"/> until the matching <see cref="ResumeAwake"/>: a scene
    /// file builds all its objects first, so that each Awake can find the others.</summary>
    public void SuspendAwake() => awakeSuspended++;

    public void ResumeAwake()
    {
        if (--awakeSuspended > 0) return;
        for (var i = 0; i < pendingAwake.Count; i++)
        {
            pendingAwake[i].AwakePending = false;
            Refresh(pendingAwake[i]);
        }
        pendingAwake.Clear();
    }

    /// <summary>
    /// A component joined an object: it counts towards the room the start queue and its callback lists keep,
    /// live or not yet. An
    /// object switched on in flight for the first time (a wood's detailed form as the camera comes near)
    /// would otherwise grow a list mid-flight, and switching a large part off at once would grow the pass's
    /// list of removals (2 KB each, mid-route, measured).
    /// </summary>
    internal void Attached(Component c)
    {
        // Each one is queued for its Start when it first goes live.
        if (toStart.Capacity < ++attached)
        {
            toStart.EnsureCapacity(attached);
            startBuffer.EnsureCapacity(attached);
        }
        var flags = c.Callbacks;
        if ((flags & ComponentCallbacks.FixedUpdate) != 0) fixedUpdates.Potential++;
        if ((flags & ComponentCallbacks.Update) != 0) updates.Potential++;
        if ((flags & ComponentCallbacks.LateUpdate) != 0) lateUpdates.Potential++;
        if ((flags & ComponentCallbacks.OnGui) != 0) guis.Potential++;
    }

    /// <summary>Brings a component's registration in line with its state: awakes, enables, disables it.</summary>
    internal void Refresh(Component c)
    {
        if (c.Destroyed) return;
        var shouldLive = c.Enabled && c.GameObject.ActiveInHierarchy;
        if (!c.Awoken)
        {
            if (!c.GameObject.ActiveInHierarchy) return;
            if (awakeSuspended > 0)
            {
                if (!c.AwakePending)
                {
                    c.AwakePending = true;
                    pendingAwake.Add(c);
                }
                return;
            }
            c.Awoken = true;
            Guard(c, static x => x.Awake(), "Awake");
            if (c.Destroyed) return;
            shouldLive = c.Enabled && c.GameObject.ActiveInHierarchy;
        }
        if (shouldLive == c.Live) return;
        c.Live = shouldLive;
        var flags = c.Callbacks;
        if (shouldLive)
        {
            if (!c.Started && !c.QueuedForStart)
            {
                c.QueuedForStart = true;
                toStart.Add(c);
            }
            if ((flags & ComponentCallbacks.FixedUpdate) != 0) fixedUpdates.Add(c);
            if ((flags & ComponentCallbacks.Update) != 0) updates.Add(c);
            if ((flags & ComponentCallbacks.LateUpdate) != 0) lateUpdates.Add(c);
            if ((flags & ComponentCallbacks.OnGui) != 0) guis.Add(c);
            Guard(c, static x => x.OnEnable(), "OnEnable");
        }
        else
        {
            if ((flags & ComponentCallbacks.FixedUpdate) != 0) fixedUpdates.Remove(c);
            if ((flags & ComponentCallbacks.Update) != 0) updates.Remove(c);
            if ((flags & ComponentCallbacks.LateUpdate) != 0) lateUpdates.Remove(c);
            if ((flags & ComponentCallbacks.OnGui) != 0) guis.Remove(c);
            Guard(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    internal void Destroy(Component c)
    {
        if (c.Destroyed) return;
        if (c.Live)
        {
            c.Enabled = false; // runs OnDisable and unregisters
        }
        if (c.Awoken) Guard(c, static x => x.OnDestroy(), "OnDestroy");
        // Left in the start and awake queues: both skip destroyed components when they come to them.
        c.Destroyed = true;
        c.Live = false;
        attached--;
        var flags = c.Callbacks;
        if ((flags & ComponentCallbacks.FixedUpdate) != 0) fixedUpdates.Potential--;
        if ((flags & ComponentCallbacks.Update) != 0) updates.Potential--;
        if ((flags & ComponentCallbacks.LateUpdate) != 0) lateUpdates.Potential--;
        if ((flags & ComponentCallbacks.OnGui) != 0) guis.Potential--;
    }

    /// <summary>Start for every live component that has not started yet, including those added by another Start.</summary>
    internal void RunStarts()
    {
        while (toStart.Count > 0)
        {
            startBuffer.AddRange(toStart);
            toStart.Clear();
            for (var i = 0; i < startBuffer.Count; i++)
            {
                var c = startBuffer[i];
                c.QueuedForStart = false;
                if (c.Started || !c.Live) continue;
                c.Started = true;
                Guard(c, static x => x.Start(), "Start");
            }
            startBuffer.Clear();
        }
    }

    internal void RunFixedUpdates() => fixedUpdates.Run(static c => c.FixedUpdate(), "FixedUpdate");

    internal void RunUpdates() => updates.Run(static c => c.Update(), "Update");

    internal void RunLateUpdates() => lateUpdates.Run(static c => c.LateUpdate(), "LateUpdate");

    internal void RunGuis() => guis.Run(static c => c.OnGUI(), "OnGUI");

    internal static void Guard(Component c, Action<Component> call, string callback)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            LogException(c, callback, ex);
        }
    }

    internal static void LogException(Component c, string callback, Exception ex)
    {
        var where = ex.StackTrace is { } st ? st.Split('\n', 2)[0].Trim() : "";
        Log.Write($"Exception in {c.GetType().Name}.{callback} on '{c.GameObject?.Name}': {ex.GetType().Name}: {ex.Message} {where}");
    }

    /// <summary>A list safe to change while it is being walked: changes during a pass apply at the next one.</summary>
    private sealed class CallbackList
    {
        private readonly List<Component> items = [];
        // Sized up front: a part switched on or off in flight (the gear) would otherwise grow them mid-route.
        private readonly List<Component> adds = new(16);
        private readonly HashSet<Component> removes = new(16, ReferenceEqualityComparer.Instance);
        private readonly Predicate<Component> isRemoved;

        public CallbackList() => isRemoved = removes.Contains;

        public int Count => items.Count + adds.Count - removes.Count;

        /// <summary>Components attached and not destroyed that have this callback, live or not.</summary>
        public int Potential { get; set; }

        public void Add(Component c)
        {
            // Still in the list, only marked for removal: keep it where it is.
            if (removes.Remove(c)) return;
            adds.Add(c);
        }

        public void Remove(Component c)
        {
            if (!adds.Remove(c)) removes.Add(c);
        }

        public void Run(Action<Component> call, string name)
        {
            Commit();
            var n = items.Count;
            for (var i = 0; i < n; i++)
            {
                var c = items[i];
                // Disabled or destroyed earlier in this pass: skip (its removal is pending).
                if (!c.Live || !c.Started) continue;
                try
                {
                    call(c);
                }
                catch (Exception ex)
                {
                    LogException(c, name, ex);
                }
            }
            Commit();
        }

        private void Commit()
        {
            // Room for every component that may join, and for a pass that adds or removes all of them; grown
            // here, between passes, when components are attached (at a scene load), not when they are switched.
            if (items.Capacity < Potential)
            {
                items.EnsureCapacity(Potential);
                adds.EnsureCapacity(Potential);
                removes.EnsureCapacity(Potential);
            }
            if (removes.Count > 0)
            {
                items.RemoveAll(isRemoved);
                removes.Clear();
            }
            if (adds.Count > 0)
            {
                items.AddRange(adds);
                adds.Clear();
            }
        }
    }
}
