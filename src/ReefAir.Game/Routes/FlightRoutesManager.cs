using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Audio;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Rendering;
using ReefAir.Game.Flight;

namespace ReefAir.Game.Routes;

/// <summary>
/// The mission logic: brings one route (or free flight) into play, and every frame judges the current
/// ring, a crash and the landing, reporting each event to <see cref="EventReceiver"/> by named message.
/// 4 s of game time after a landing or a crash it reports the attempt's <see cref="Result"/>.
/// </summary>
public sealed partial class FlightRoutesManager : Component
{
    public const int FlagNoCheckpoints = -1;
    public const int FlagLanded = -2;
    public const float TimeRouteEnded = 4.0f;

    /// <summary>The route index that stands for free flight.</summary>
    public const int IdxFreeflightRoute = 1000;

    /// <summary>The value record of one ended attempt.</summary>
    public readonly record struct Result
    {
        public Result(int idxRoute, bool success, FlightCheckpoint[]? checkpoints, int collectedCheckpoints)
        {
            IdxRoute = idxRoute;
            Success = success;
            TotalCheckpoints = checkpoints?.Length ?? 0;
            CollectedCheckpoints = collectedCheckpoints;
        }

        public int IdxRoute { get; init; }

        public bool Success { get; init; }

        public int TotalCheckpoints { get; init; }

        public int CollectedCheckpoints { get; init; }

        /// <summary>3 for a route without rings; otherwise collected × 3 / total, truncated.</summary>
        public int GetNumStars() => TotalCheckpoints == 0 ? 3 : CollectedCheckpoints * 3 / TotalCheckpoints;
    }

    public FlightRoute[] Routes = [];
    public float CheckpointsRadius = 70f;
    public GameObject? EventReceiver;
    public string CallbackCheckpoint = "";
    public string CallbackLanded = "";
    public string CallbackEnded = "";
    public string CallbackAfterCrash = "";
    public AudioClip? CheckpointClip;
    public AudioClip? CheckpointMissedClip;
    public AudioClip? LandedClip;
    public float AudioClipsVolume = 0.5f;

    /// <summary>The current route, or <see cref="IdxFreeflightRoute"/>; written by the menus before <see cref="SelectRoute"/>.</summary>
    public int IdxCrtRoute;

    private AircraftController? aircraft;
    private FlightRoute? crtRoute;
    private FlightCheckpoint[]? checkpoints;
    private LandingArea? landingArea;
    private int crtCheckpoint = FlagNoCheckpoints;
    private int crtCollectedCheckpoints;
    // Counted down in double, with a slack far below any frame time: 4.0 s made of float frame times
    // (1/60 s is not exact in binary) would otherwise end a frame late at every steady frame rate.
    private double countdownRouteEnded;
    private const double CountdownSlack = 1e-5;

    // Reused by the ring test so a frame allocates nothing.
    private readonly List<Collider> overlaps = [];
    private readonly List<FlightCheckpoint> ringBuffer = [];

    public int CrtCheckpoint => crtCheckpoint;

    public int CrtCollectedCheckpoints => crtCollectedCheckpoints;

    public float CountdownRouteEnded => (float)countdownRouteEnded;

    public FlightRoute? CrtRoute => crtRoute;

    public LandingArea? CrtLandingArea => landingArea;

    public IReadOnlyList<FlightCheckpoint> Checkpoints => checkpoints ?? [];

    public AircraftController? Aircraft => aircraft;

    /// <summary>
    /// A ring was just collected or missed, after the move to the next ring and before the named message:
    /// for the effects and notices that show it (a chime's flash, "Missed"). Runs on the main thread inside
    /// the frame update; a handler must not select a route.
    /// </summary>
    public event Action<RingJudged>? RingJudgedEvent;

    /// <summary>The ring judged last in this attempt (collected or missed), or none since the route was selected.</summary>
    public RingJudged? LastJudged { get; private set; }

    /// <summary>
    /// A new attempt has begun: a route (or free flight) was selected and the aircraft placed, from its start or,
    /// in practice, on the approach to a later ring. Runs on the main thread at the end of the selection.
    /// </summary>
    public event Action<AttemptStarted>? AttemptStartedEvent;

    /// <summary>The current ring's object, else the landing area's, else none.</summary>
    public GameObject? CrtTrackingPosition =>
        crtCheckpoint >= 0 && checkpoints is not null ? checkpoints[crtCheckpoint].GameObject : landingArea?.GameObject;

    protected override void Start()
    {
        aircraft = FindFirst<AircraftController>();
        if (aircraft is null) Log.Write("FlightRoutesManager: no AircraftController in the scene.");
        foreach (var r in Routes) r?.GameObject.SetActive(false);
    }

    public void SelectRoute(int idxRoute)
    {
        FlightRoute? markerSource;
        if (idxRoute == IdxFreeflightRoute)
        {
            if (crtRoute is not null)
            {
                crtRoute.GameObject.SetActive(false);
                crtRoute = null;
            }
            landingArea = null;
            crtCheckpoint = FlagNoCheckpoints;
            markerSource = Routes.Length > 0 ? Routes[0] : null;
        }
        else
        {
            if (idxRoute >= Routes.Length || (idxRoute >= 0 && Routes[idxRoute] is null))
            {
                Log.Write($"FlightRoutesManager: there is no route {idxRoute} ({Routes.Length} routes).");
                return;
            }
            if (idxRoute < 0 && crtRoute is null)
            {
                Log.Write("FlightRoutesManager: a restart with no route in play is ignored.");
                return;
            }
            if (idxRoute >= 0)
            {
                crtRoute?.GameObject.SetActive(false);
                IdxCrtRoute = idxRoute;
                crtRoute = Routes[idxRoute];
                crtRoute.GameObject.SetActive(true);
                landingArea = crtRoute.GameObject.GetComponentInChildren<LandingArea>();
                ringBuffer.Clear();
                crtRoute.GameObject.GetComponentsInChildren(ringBuffer);
                checkpoints = [.. ringBuffer];
            }
            if (checkpoints is { Length: > 0 })
            {
                foreach (var c in checkpoints) c.SetNextState(true);
                SortById(checkpoints);
                checkpoints[0].SetNextState(false);
                crtCheckpoint = 0;
                landingArea?.ShowHide(false);
            }
            else
            {
                crtCheckpoint = FlagNoCheckpoints;
            }
            markerSource = crtRoute;
        }

        // A new attempt: whatever countdown the last one left does not belong to it.
        countdownRouteEnded = 0;
        LastJudged = null;
        crtCollectedCheckpoints = 0;
        if (markerSource is null) return;
        var start = markerSource.GameObject.FindChild("Start");
        if (start is not null) aircraft?.ResetForTakeoff(start);
        if (aircraft is not null) attemptStart = aircraft.Transform.Position;
        movedSinceStart = false;
        var camStart = markerSource.GameObject.FindChild("CamPosStart");
        var cam = Camera.GetMain(Host);
        if (camStart is not null && cam is not null)
            cam.Transform.SetPositionAndRotation(camStart.Transform.Position, camStart.Transform.Rotation);
        AttemptStartedEvent?.Invoke(new AttemptStarted(IdxCrtRoute, idxRoute == IdxFreeflightRoute, 0));
    }

    /// <summary>Stable ascending sort by Id: rings of equal Id keep their hierarchy order.</summary>
    private static void SortById(FlightCheckpoint[] rings) => StableSort.ByKey(rings.AsSpan(), static (in FlightCheckpoint r) => r.Id);

    public string GetRouteInfo(int idxRoute)
    {
        if (idxRoute >= 0) return idxRoute < Routes.Length && Routes[idxRoute] is { } r ? r.BriefingText : "";
        return crtRoute?.BriefingText ?? "";
    }

    /// <summary>Rings left including the current one, counted only once the first ring is behind.</summary>
    public int GetCheckpointsRemaining() => crtCheckpoint >= 1 && checkpoints is not null ? checkpoints.Length - crtCheckpoint : 0;

    private void GoToNextCheckpoint()
    {
        checkpoints![crtCheckpoint].SetNextState(false);
        crtCheckpoint++;
        if (crtCheckpoint < checkpoints.Length)
        {
            checkpoints[crtCheckpoint].SetNextState(false);
            if (crtCheckpoint == 1) landingArea?.ShowHide(true);
        }
        else
        {
            crtCheckpoint = FlagNoCheckpoints;
            // A one-ring route has no second ring to show the area with: show it once the only ring is done.
            if (checkpoints.Length == 1) landingArea?.ShowHide(true);
        }
    }

    protected override void Update()
    {
        if (aircraft is null) return;
        var p = aircraft.Transform.Position;

        if (crtCheckpoint >= 0 && checkpoints is not null) TestRing(p);

        if (crtCheckpoint == FlagLanded)
        {
            if (countdownRouteEnded > 0)
            {
                countdownRouteEnded -= Time.DeltaTime;
                if (countdownRouteEnded <= CountdownSlack)
                {
                    countdownRouteEnded = 0;
                    Send(CallbackEnded, new Result(IdxCrtRoute, !aircraft.Crashed, checkpoints, crtCollectedCheckpoints));
                }
            }
            return;
        }

        if (aircraft.Crashed)
        {
            crtCheckpoint = FlagLanded;
            countdownRouteEnded = TimeRouteEnded;
            Send(CallbackAfterCrash);
            return;
        }

        // A landing needs a flight: an aircraft that has not gone anywhere since the attempt began (a start
        // marker inside a ring-less route's landing area) has not landed, however still it stands there.
        if (!movedSinceStart && Vector3.DistanceSquared(p, attemptStart) > MinTravelForLanding * MinTravelForLanding) movedSinceStart = true;
        if (crtCheckpoint != 0 && movedSinceStart && aircraft.ResetCounter == 0 && aircraft.GearDown && aircraft.GroundDist < 1.5f && aircraft.ForwardSpeed < 0.5f
            && landingArea is not null && landingArea.Contains(p))
        {
            crtCheckpoint = FlagLanded;
            countdownRouteEnded = TimeRouteEnded;
            Send(CallbackLanded, true);
            Play(LandedClip);
        }
    }

    /// <summary>Metres the aircraft must get from where an attempt began before it can land (a taxi run at least).</summary>
    private const float MinTravelForLanding = 20f;

    private Vector3 attemptStart;
    private bool movedSinceStart;

    private void TestRing(Vector3 p)
    {
        var ring = checkpoints![crtCheckpoint];
        var c = ring.Transform.Position;
        var f = ring.Transform.Forward;
        var r = CheckpointsRadius;
        var d = Vector3.Dot(f, c - p);
        if (d >= r) return;
        var index = crtCheckpoint;
        if (TouchesAircraft(c + 100f * f, c - 100f * f, r))
        {
            crtCollectedCheckpoints++;
            GoToNextCheckpoint();
            LastJudged = new RingJudged(ring, index, true);
            RingJudgedEvent?.Invoke(LastJudged.Value);
            Send(CallbackCheckpoint, true);
            Play(CheckpointClip);
        }
        else if (d < -r)
        {
            GoToNextCheckpoint();
            LastJudged = new RingJudged(ring, index, false);
            RingJudgedEvent?.Invoke(LastJudged.Value);
            Send(CallbackCheckpoint, false);
            Play(CheckpointMissedClip);
        }
    }

    /// <summary>Does the capsule overlap one of the aircraft's own colliders? Other objects on the aircraft's
    /// layer do not count.</summary>
    private bool TouchesAircraft(Vector3 a, Vector3 b, float radius)
    {
        overlaps.Clear();
        Host.Physics.OverlapCapsule(a, b, radius, 1 << (aircraft!.GameObject.Layer & 31), overlaps);
        for (var i = 0; i < overlaps.Count; i++)
            if (overlaps[i].GameObject.Transform.IsChildOf(aircraft.Transform)) return true;
        return false;
    }

    // Heard wherever the aircraft is: a one-shot at the world origin would fall silent far from it.
    private void Play(AudioClip? clip)
    {
        if (clip is not null) Host.Audio.PlayOneShot2D(clip, AudioClipsVolume);
    }

    private void Send(string message)
    {
        if (EventReceiver is not null && !string.IsNullOrEmpty(message)) EventReceiver.SendMessage(message);
    }

    private void Send<T>(string message, T argument)
    {
        if (EventReceiver is not null && !string.IsNullOrEmpty(message)) EventReceiver.SendMessage(message, argument);
    }
}
