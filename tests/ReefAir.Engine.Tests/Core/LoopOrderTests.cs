/*
 * Pins down when the engine calls a component and how frame time turns into physics steps. Each
 * test builds a scene through TestHost.Load, advances it with Frame, Frames or RunSeconds, and
 * compares what small private components recorded. Load already runs Awake and OnEnable on active
 * objects, while Start waits for a frame, so the checks made between those two calls matter. The
 * later tests cover delayed destruction, the frame time cap, the time scale and objects kept
 * across scene loads.
 */
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Core;

public class LoopOrderTests
{
    /// <summary>
    /// Writes down each callback in the order it arrives. Tests clear Events between frames to look
    /// at one frame alone.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Events { get; } = [];
        public string Tag { get; set; } = "";

        protected internal override void Awake() => Events.Add($"{Tag}Awake");
        protected internal override void OnEnable() => Events.Add($"{Tag}OnEnable");
        protected internal override void Start() => Events.Add($"{Tag}Start");
        protected internal override void FixedUpdate() => Events.Add($"{Tag}Fixed");
        protected internal override void Update() => Events.Add($"{Tag}Update");
        protected internal override void LateUpdate() => Events.Add($"{Tag}Late");
        protected internal override void OnGUI() => Events.Add($"{Tag}Gui");
        protected internal override void OnDisable() => Events.Add($"{Tag}OnDisable");
        protected internal override void OnDestroy() => Events.Add($"{Tag}OnDestroy");
    }

    [Fact]
    public void A_frame_runs_fixed_steps_then_updates_then_late_updates_then_gui()
    {
        using var t = new TestHost(0.05f); // 2.5 physics steps of 0.02 s per frame
        Recorder r = null!;
        t.Load(s => r = s.CreateObject("R").AddComponent<Recorder>());
        Assert.Equal(["Awake", "OnEnable"], r.Events);

        t.Frame();
        Assert.Equal(["Awake", "OnEnable", "Start", "Fixed", "Fixed", "Update", "Late", "Gui"], r.Events);

        r.Events.Clear();
        t.Frame(); // 0.1 s accumulated: the half step left over makes three this time
        // The first frame used 0.04 s of its 0.05 s, so 0.01 s carries over: 0.01 + 0.05 = 0.06 s,
        // or three steps. Start is absent because it runs once.
        Assert.Equal(["Fixed", "Fixed", "Fixed", "Update", "Late", "Gui"], r.Events);
    }

    [Fact]
    public void Awake_in_a_built_scene_runs_after_every_object_exists()
    {
        using var t = new TestHost();
        var seen = new List<bool>();
        t.Load(s =>
        {
            // A is built before B on purpose, so its Awake finds the partner only if Awake waits
            // for the whole scene. An Awake run inside AddComponent would also come before Seen is
            // set and leave the shared list empty.
            s.CreateObject("A").AddComponent<FindsPartner>().Seen = seen;
            s.CreateObject("B").AddComponent<Partner>();
        });
        Assert.Equal([true], seen);
    }

    private sealed class Partner : Component;

    private sealed class FindsPartner : Component
    {
        public List<bool> Seen { get; set; } = [];
        protected internal override void Awake() => Seen.Add(FindFirst<Partner>() is not null);
    }

    [Fact]
    public void A_component_created_during_a_frame_starts_before_its_first_update()
    {
        using var t = new TestHost();
        Recorder? late = null;
        t.Load(s => s.CreateObject("Spawner").AddComponent<Spawner>().OnUpdate = sp =>
        {
            // The callback runs in every frame, and ??= keeps it from spawning more than one
            // recorder.
            late ??= sp.GameObject.Scene.CreateObject("Late").AddComponent<Recorder>();
        });
        t.Frame();
        Assert.NotNull(late);
        // Created in the middle of Update, the recorder gets Awake and OnEnable at once but
        // neither Start, LateUpdate nor OnGUI in that same frame.
        Assert.Equal(["Awake", "OnEnable"], late!.Events);
        t.Frame();
        // Fixed steps are filtered out because their number depends on the frame length, which is
        // not the subject here.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Late", "Gui"], late.Events.Where(e => e != "Fixed"));
        Assert.True(late.Events.IndexOf("Start") < late.Events.IndexOf("Update"));
    }

    private sealed class Spawner : Component
    {
        public Action<Spawner>? OnUpdate { get; set; }
        protected internal override void Update() => OnUpdate?.Invoke(this);
    }

    [Fact]
    public void A_component_inactive_at_load_awakes_and_starts_on_first_activation()
    {
        using var t = new TestHost();
        Recorder r = null!;
        GameObject go = null!;
        t.Load(s =>
        {
            go = s.CreateObject("R");
            r = go.AddComponent<Recorder>();
            // Switching the object off while the scene is still being built comes before the point
            // where Load would awake it, so no callback is due.
            go.SetActive(false);
        });
        t.Frames(3);
        Assert.Empty(r.Events);

        go.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], r.Events);
        t.Frame();
        // Events 0 and 1 are Awake and OnEnable, so index 2 is the first callback of the frame.
        // What follows Start is left open.
        Assert.Equal("Start", r.Events[2]);

        go.SetActive(false);
        Assert.Equal("OnDisable", r.Events[^1]);
        var count = r.Events.Count;
        t.Frames(2);
        // An unchanged count shows that an inactive object gets no callbacks, neither updates nor
        // a second OnDisable.
        Assert.Equal(count, r.Events.Count);
    }

    [Fact]
    public void Activation_is_seen_at_once_by_a_search_of_active_descendants()
    {
        using var t = new TestHost();
        GameObject root = null!, child = null!;
        t.Load(s =>
        {
            root = s.CreateObject("Root");
            child = s.CreateObject("Child", root.Transform);
            child.AddComponent<Partner>();
            child.SetActive(false);
        });
        // No frame runs between these searches, so the active state has to be read when the search
        // is made and not from a list refreshed once per frame.
        Assert.Empty(root.GetComponentsInChildren<Partner>());
        child.SetActive(true);
        Assert.Single(root.GetComponentsInChildren<Partner>());
        Assert.Single(root.GetComponentsInChildren<Partner>(includeInactive: true));
    }

    [Fact]
    public void An_exception_in_one_callback_is_logged_and_the_frame_goes_on()
    {
        using var log = Logging.Log.StartCapture();
        using var t = new TestHost();
        Recorder r = null!;
        t.Load(s =>
        {
            // The thrower is created before the recorder, so the recorder's Update also shows that
            // the exception did not cut the pass short.
            s.CreateObject("Bad").AddComponent<Thrower>();
            r = s.CreateObject("Good").AddComponent<Recorder>();
        });
        t.Frame();
        Assert.Contains("Update", r.Events);
        // The line names the component type, the callback and the object, then the exception. Only
        // the start is compared, which leaves the rest of the line free.
        Assert.Contains(log.Lines, l => l.StartsWith("Exception in Thrower.Update on 'Bad': InvalidOperationException: boom", StringComparison.Ordinal));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_calls_on_destroy_once()
    {
        using var t = new TestHost();
        Recorder r = null!;
        t.Load(s => r = s.CreateObject("R").AddComponent<Recorder>());
        t.Frame();
        r.Events.Clear();
        r.GameObject.Destroy();
        // Destroy only requests the removal. The object stays usable until the next frame has run.
        Assert.False(r.GameObject.IsDestroyed);
        t.Frame();
        Assert.True(r.GameObject.IsDestroyed);
        // Only OnDestroy is counted, because the object may still get its ordinary callbacks
        // during its last frame.
        Assert.Equal(1, r.Events.Count(e => e == "OnDestroy"));
        Assert.Null(t.Scene.Find("R"));
        r.Events.Clear();
        t.Frame();
        Assert.Empty(r.Events);
    }

    [Fact]
    public void Frame_time_is_capped_so_a_stall_releases_at_most_five_physics_steps()
    {
        using var t = new TestHost();
        var fixedCount = 0;
        t.Load(s => s.CreateObject("C").AddComponent<Counter>().OnFixed = () => fixedCount++);
        t.Host.Frame(3.0f); // a three-second stall
        // The 3 s are cut to 0.1 s before they reach the physics clock, and 0.1 / 0.02 = 5 steps.
        // DeltaTime reports the cut value too.
        Assert.Equal(5, fixedCount);
        Assert.Equal(0.1f, t.Host.Time.DeltaTime, 5);
    }

    private sealed class Counter : Component
    {
        public Action? OnFixed { get; set; }
        protected internal override void FixedUpdate() => OnFixed?.Invoke();
    }

    [Fact]
    public void Game_time_and_fixed_time_agree_over_many_frames()
    {
        using var t = new TestHost(1f / 144f);
        var steps = 0;
        t.Load(s => s.CreateObject("C").AddComponent<Counter>().OnFixed = () => steps++);
        t.RunSeconds(4.0f);
        // Game time may lead fixed time by the part of a step not yet used, so the difference lies
        // between 0 and one step of 0.02 s. Over 4 s that makes 4 / 0.02 = 200 steps, although a
        // frame of 1/144 s is no whole fraction of a step.
        Assert.InRange(t.Host.Time.Time - steps * 0.02f, 0f, 0.02f);
        Assert.Equal(200, steps);
    }

    [Fact]
    public void Time_scale_scales_game_time_but_not_real_time()
    {
        using var t = new TestHost(0.02f);
        t.Load(_ => { });
        t.Host.Time.TimeScale = 0.5f;
        t.Frames(10);
        // Ten frames of 0.02 s are 0.2 s of real time, and half of that, 0.1 s, is game time. With
        // a scale of 0 game time then stands still at 0.1 s.
        Assert.Equal(0.1f, t.Host.Time.Time, 4);
        Assert.Equal(0.2f, t.Host.Time.RealtimeSinceStartup, 4);
        t.Host.Time.TimeScale = 0f;
        t.Frames(10);
        Assert.Equal(0.1f, t.Host.Time.Time, 4);
    }

    [Fact]
    public void Kept_objects_survive_a_scene_load_and_the_rest_is_destroyed()
    {
        using var t = new TestHost();
        var host = t.Host;
        GameObject? kept = null, dropped = null;
        // The builder runs when the scene is loaded, not when it is added, so kept and dropped are
        // null until LoadScene(0). Indices follow the order of the AddScene calls.
        host.AddScene("one", (h, s) =>
        {
            kept = s.CreateObject("Kept");
            kept.AddComponent<Partner>();
            h.KeepAcrossLoads(kept);
            dropped = s.CreateObject("Dropped");
            return true;
        });
        host.AddScene("two", (_, s) => { s.CreateObject("Two"); return true; });
        host.LoadScene(0);
        Assert.Equal("one", host.ActiveScene.Name);
        host.LoadScene(1);
        Assert.Equal(1, host.ActiveScene.BuildIndex);
        Assert.False(kept!.IsDestroyed);
        // No frame has run since LoadScene(1), so the load itself destroys the old scene's objects
        // without waiting for the end of a frame.
        Assert.True(dropped!.IsDestroyed);
        // The only Partner sits on the kept object, so this shows that a search over the host
        // still reaches objects carried over from an earlier scene.
        Assert.NotNull(host.FindFirst<Partner>());
        Assert.NotNull(host.Find("Two"));
    }
}
