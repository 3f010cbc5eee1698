using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Storage;
using ReefAir.Game.Flight;
using ReefAir.Game.Routes;
using ReefAir.Game.Ui;

namespace ReefAir.Game.Attempts;

/// <summary>
/// Follows each attempt at a route: its timer, the time at each ring against the personal best, the
/// landing's debrief, and the recorded run, which replaces the stored best when it beats it. The best run
/// of each route is kept in the data folder's "ghosts" sub-folder (the banner cache sweeps the top level).
/// A practice run (started in the air) is timed but neither compared nor recorded. Everything runs on the
/// main thread; the route manager's events start an attempt and pass its rings.
/// </summary>
public sealed class RouteAttempt : Component
{
    /// <summary>Stored option: 1 shows the best run's ghost, 0 hides it.</summary>
    public const string GhostKey = "GhostEnabled";

    public const string GhostFolderName = "ghosts";

    /// <summary>Physics steps between recorded poses (0.1 s at the default 0.02 s step).</summary>
    public int StepsPerPose = 5;

    private readonly TouchdownJudge judge = new();
    private readonly RingSplits splits = new();
    private readonly Dictionary<int, GhostRun?> bestByRoute = [];
    private List<GhostPose> poses = [];
    private FlightRoutesManager? manager;
    private AircraftController? aircraft;
    private AircraftUserInput? input;
    private MenusManager? menus;
    private ISettingsStore? store;
    private string? ghostFolder;
    private long steps;
    private int route = -1;
    private bool ghostWithoutStore = true;

    /// <summary>True from a route's start until its landing or crash.</summary>
    public bool Running { get; private set; }

    /// <summary>True once the attempt has ended (landed or crashed) and until the next one starts.</summary>
    public bool Ended { get; private set; }

    public bool Landed { get; private set; }

    public bool Practice { get; private set; }

    public int Route => route;

    /// <summary>Seconds of game time since the route started; held at the end.</summary>
    public float Elapsed { get; private set; }

    /// <summary>The best run of the current route (the one compared and replayed), or null.</summary>
    public GhostRun? Best { get; private set; }

    /// <summary>This attempt became the new best when it landed.</summary>
    public bool NewBest { get; private set; }

    public IReadOnlyList<Split> Splits => splits.Splits;

    public Split? LastSplit => splits.Last;

    /// <summary>Game time (<see cref="Engine.Time.Clock.Time"/>) of the last ring, for the split's display.</summary>
    public float LastSplitAt { get; private set; } = float.NegativeInfinity;

    /// <summary>The landing's figures, once landed.</summary>
    public LandingDebrief? Debrief { get; private set; }

    /// <summary>The landing area of the attempt, for the debrief's picture.</summary>
    public LandingArea? Area => manager?.CrtLandingArea;

    /// <summary>The ghost option, kept in the settings store (in memory only when the host has none).</summary>
    public bool GhostEnabled
    {
        get => store is null ? ghostWithoutStore : store.GetInt(GhostKey, 1) != 0;
        set
        {
            ghostWithoutStore = value;
            store?.SetInt(GhostKey, value ? 1 : 0);
        }
    }

    /// <summary>The options' check box.</summary>
    public void OnGhostChecked(bool on) => GhostEnabled = on;

    /// <summary>Where the best runs are kept, or null without a data folder (nothing is then stored).</summary>
    public string? GhostFolder
    {
        get => ghostFolder;
        set => ghostFolder = value;
    }

    protected override void Start()
    {
        manager = FindFirst<FlightRoutesManager>();
        aircraft = FindFirst<AircraftController>();
        input = FindFirst<AircraftUserInput>();
        menus = FindFirst<MenusManager>();
        store = Host.Services.Find<ISettingsStore>();
        if (ghostFolder is null && Host.Services.Find<DataPaths>() is { PersistentDataFolder.Length: > 0 } paths)
            ghostFolder = Path.Combine(paths.PersistentDataFolder, GhostFolderName);
        if (manager is null)
        {
            Log.Write("RouteAttempt: no FlightRoutesManager in the scene; attempts are not timed.");
            return;
        }
        manager.AttemptStartedEvent += OnAttemptStarted;
        manager.RingJudgedEvent += OnRingJudged;
    }

    protected override void OnDestroy()
    {
        if (manager is null) return;
        manager.AttemptStartedEvent -= OnAttemptStarted;
        manager.RingJudgedEvent -= OnRingJudged;
    }

    private void OnAttemptStarted(AttemptStarted a)
    {
        Running = !a.FreeFlight;
        Ended = Landed = NewBest = false;
        Practice = a.Practice;
        route = a.FreeFlight ? -1 : a.Route;
        steps = 0;
        Elapsed = 0f;
        Debrief = null;
        LastSplitAt = float.NegativeInfinity;
        judge.Reset();
        poses = new List<GhostPose>(1024);
        Best = Running ? BestOf(route) : null;
        splits.Begin(Practice ? null : Best?.RingTimes);
    }

    private void OnRingJudged(RingJudged r)
    {
        if (!Running) return;
        if (splits.Pass(r.Index, Elapsed, r.Collected) is not null) LastSplitAt = Time.Time;
    }

    /// <summary>
    /// The player has the aircraft: the flight screen is up and not paused, and the input is not suspended. The
    /// menus select a route behind the main menu and the briefing too; the clock (and the ghost with it) waits
    /// until the flight starts and stops while it is paused.
    /// </summary>
    public bool Flying => (menus is null || (menus.FlightActive && !menus.FlightFrozen)) && !(input?.Suspended ?? false);

    protected override void FixedUpdate()
    {
        if (!Running || aircraft is null || !Flying) return;
        var dt = Time.FixedDeltaTime;
        if (!Practice && steps % Math.Max(1, StepsPerPose) == 0 && poses.Count < GhostFile.MaxPoses)
            poses.Add(new GhostPose(aircraft.Transform.Position, aircraft.Transform.Rotation));
        steps++;
        Elapsed = steps * dt;
        if (manager?.CrtLandingArea is { } area && aircraft.Body is { } body)
        {
            var local = area.Transform.InverseTransformPoint(aircraft.Transform.Position);
            judge.Step(dt, new Vector2(local.X, local.Z), body.Velocity, WheelOnGround(aircraft));
        }
    }

    protected override void Update()
    {
        if (!Running || manager is null || aircraft is null) return;
        if (manager.CrtRoute is null)
        {
            Running = false;
            return;
        }
        if (manager.CrtCheckpoint != FlightRoutesManager.FlagLanded) return;
        Running = false;
        Ended = true;
        Landed = !aircraft.Crashed;
        if (!Landed) return;
        Debrief = judge.Debrief();
        if (Practice) return;
        var run = new GhostRun(route, Time.FixedDeltaTime * Math.Max(1, StepsPerPose), Elapsed, manager.CrtCollectedCheckpoints,
            splits.TimesByRing(manager.Checkpoints.Count), poses);
        if (!run.Beats(Best)) return;
        NewBest = true;
        bestByRoute[route] = run;
        if (ghostFolder is not null) GhostFile.Save(GhostFile.PathFor(ghostFolder, route), run);
    }

    /// <summary>The stored best of <paramref name="idxRoute"/>, read once per run of the game.</summary>
    private GhostRun? BestOf(int idxRoute)
    {
        if (bestByRoute.TryGetValue(idxRoute, out var run)) return run;
        run = ghostFolder is null ? null : GhostFile.Load(GhostFile.PathFor(ghostFolder, idxRoute), idxRoute);
        bestByRoute[idxRoute] = run;
        return run;
    }

    private static bool WheelOnGround(AircraftController a)
    {
        var wheels = a.Wheels;
        for (var i = 0; i < wheels.Count; i++)
            if (wheels[i].IsGrounded) return true;
        return false;
    }
}
