using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Input;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Storage;
using ReefAir.Engine.Ui;
using ReefAir.Game.CrossPromo;
using ReefAir.Game.Flight;
using ReefAir.Game.Routes;
using ReefAir.Game.World;

namespace ReefAir.Game.Ui;

/// <summary>
/// The game's one controller of screens and game flow. It owns eight panels and shows exactly one — the
/// last of the menu sequence — at a time; it starts, pauses, resumes and ends flights; it receives the
/// route manager's four notifications and turns them into messages and the route summary; and every
/// frame it runs the Escape/back key, the frame-rate readout, the message fade, the eased shift of menu
/// panels and the checkpoint arrow. The handlers are the names the scene's buttons send. Split by
/// concern: flow and per-frame work here, button and route handlers, progress, options and the device
/// text in the other parts.
/// </summary>
public sealed partial class MenusManager : Component
{
    public GameObject? InGame;
    public GameObject? MainMenu;
    public GameObject? LevelSelectMenu;
    public GameObject? RouteBriefingMenu;
    public GameObject? RouteSummaryMenu;
    public GameObject? OptionsMenu;
    public GameObject? PauseMenu;
    public GameObject? DeviceInfoMenu;

    public Label? RouteInfoLabel;

    /// <summary>The briefing's heading ("Route 3"); optional.</summary>
    public Label? RouteTitleLabel;

    public Label? RouteSummaryLabel;
    public Button? ContinueButton;
    public Sprite? Star1;
    public Sprite? Star2;
    public Sprite? Star3;
    public Label? FPSLabel;
    public Label? MessageLabel;
    public Label? DeviceInfoLabel;
    public float TimeDisplayMessage = 2.5f;
    public GameObject? ArrowCheckpoint;
    public GameObject? Water;

    /// <summary>How fast a menu panel eases into place (1/s); it also fades in over the same time.</summary>
    public float PanelShiftRate = 10f;

    /// <summary>Interface units kept free between a menu card and the left edge of the screen. A quarter of the
    /// width left of centre leaves a 460-unit card only 10 units in a 4:3 window.</summary>
    public float PanelMargin = 40f;

    private const float FarAway = 90f;

    private AircraftUserInput? aircraftInput;
    private FlightRoutesManager? routesManager;
    private WorldBounds? worldBounds;

    /// <summary>The key that switches the camera between following the aircraft and keeping the next ring in view.</summary>
    public Key CamTrackKey = Key.T;
    private FlightParamsIndicators? inGameIndicators;
    private readonly List<GameObject> crtMenuSequence = [];
    private float waitForSomeFixedUpdates;
    private float waitLimit;
    private SmoothFollow? camFollow;
    private UiRoot? uiRoot;
    private bool camTrackCheckpoints;
    private int frameCount;
    private float timePile;
    private float fps;
    private float updateRateInv = 0.25f;
    private float lastTime = -1f;
    private float messageTimer;
    private ISettingsStore store = new MemorySettingsStore();
    private GameObject? shiftedPanel;
    // Shared by every host: the texts never change, and a table per host would build each reading again
    // (a string mid-flight whenever a new frame rate first shows).
    private static readonly string?[] FpsTexts = new string?[1000];
    private bool flightActive;
    private bool frozen;
    private Vector3 frozenVelocity;
    private Vector3 frozenAngularVelocity;

    /// <summary>The panels of the menu sequence, first to last (the last is on screen).</summary>
    public IReadOnlyList<GameObject> MenuSequence => crtMenuSequence;

    public GameObject? CurrentPanel => crtMenuSequence.Count > 0 ? crtMenuSequence[^1] : null;

    /// <summary>The last frame-rate sample.</summary>
    public float Fps => fps;

    public bool CamTrackCheckpoints => camTrackCheckpoints;

    /// <summary>A flight is under way (started and not yet ended or left): only then do route notifications count.</summary>
    public bool FlightActive => flightActive;

    /// <summary>The aircraft is held still for the pause menu.</summary>
    public bool FlightFrozen => frozen;

    public float MessageTimer => messageTimer;

    /// <summary>The main-menu countdown after <see cref="OnMainMenu"/>; 0 when none runs.</summary>
    public float MainMenuCountdown => waitForSomeFixedUpdates;

    public FlightRoutesManager? RoutesManager => routesManager;

    protected override void Start()
    {
        InvokeRepeating(nameof(invoker_XPB_reset), BannerRefresh.Period, BannerRefresh.Period);
        aircraftInput = FindFirst<AircraftUserInput>();
        routesManager = FindFirst<FlightRoutesManager>();
        worldBounds = FindFirst<WorldBounds>();
        inGameIndicators = GetComponent<FlightParamsIndicators>();
        store = Host.Services.Find<ISettingsStore>() ?? store;
        camFollow = Camera.GetMain(Host)?.GetComponent<SmoothFollow>();
        uiRoot = UiRoot.Find(Host);
        if (aircraftInput is not null) aircraftInput.Suspended = true;
        Time.TimeScale = 1f;
        EnableDisableAutoRotateAroundAircraft(true);
        if (MainMenu is not null) GoToMenu(MainMenu, true);
        SetPanel(InGame, false);
        SetPanel(LevelSelectMenu, false);
        SetPanel(RouteBriefingMenu, false);
        SetPanel(RouteSummaryMenu, false);
        SetPanel(OptionsMenu, false);
        SetPanel(PauseMenu, false);
        SetPanel(DeviceInfoMenu, false);
        LoadAndApplyOptions();
        if (DeviceInfoLabel is not null) DeviceInfoLabel.Text = BuildDeviceInfo(DeviceInfo.Collect(Host));
    }

    private static void SetPanel(GameObject? panel, bool active) => panel?.SetActive(active);

#pragma warning disable IDE1006 // called by name from the repeating timer; keeps its given name
    /// <summary>The periodic cross-promotion refresh: the banner manager chooses its banners again.</summary>
    public void invoker_XPB_reset() => BannerRefresh.ResetAndLog(Host);
#pragma warning restore IDE1006

    /// <summary>
    /// Opens <paramref name="menu"/> (null means Back). With <paramref name="reset"/> it starts a new
    /// sequence; without, it stacks on the current panel, or returns to it when it is already in the sequence.
    /// </summary>
    public void GoToMenu(GameObject? menu, bool reset)
    {
        if (menu is null)
        {
            if (crtMenuSequence.Count >= 2) menu = crtMenuSequence[^2];
            else
            {
                menu = MainMenu;
                reset = true;
            }
            if (menu is null) return;
        }
        if (reset)
        {
            if (crtMenuSequence.Count > 0)
            {
                crtMenuSequence[^1].SetActive(false);
                crtMenuSequence.Clear();
            }
        }
        else if (crtMenuSequence.Contains(menu))
        {
            while (crtMenuSequence[^1] != menu)
            {
                crtMenuSequence[^1].SetActive(false);
                crtMenuSequence.RemoveAt(crtMenuSequence.Count - 1);
            }
            menu.SetActive(true);
            return;
        }
        else if (crtMenuSequence.Count > 0)
        {
            crtMenuSequence[^1].SetActive(false);
        }
        crtMenuSequence.Add(menu);
        menu.SetActive(true);
    }

    public void OpenRouteBriefingMenu(int idxRoute, bool reset)
    {
        if (routesManager is not null)
        {
            if (idxRoute >= 0) routesManager.IdxCrtRoute = idxRoute;
            if (RouteInfoLabel is not null) RouteInfoLabel.Text = MarkupText.Escape(routesManager.GetRouteInfo(idxRoute));
            if (RouteTitleLabel is not null) RouteTitleLabel.Text = RouteTitle(idxRoute >= 0 ? idxRoute : routesManager.IdxCrtRoute);
        }
        if (RouteBriefingMenu is not null) GoToMenu(RouteBriefingMenu, reset);
    }

    private static string RouteTitle(int idx) => "Route " + NumberText.Get(idx + 1);

    public void EnableDisableGame(bool enable, bool goToInGameMenu)
    {
        if (enable)
        {
            if (goToInGameMenu && InGame is not null) GoToMenu(InGame, true);
            if (aircraftInput is not null) aircraftInput.Suspended = false;
        }
        else if (aircraftInput is not null)
        {
            aircraftInput.Suspended = true;
        }
        Time.TimeScale = 1f;
    }

    public void EnableDisableAutoRotateAroundAircraft(bool enable)
    {
        if (camFollow is not null) camFollow.AutoRotateAroundTarget = enable;
    }

    public void EnableDisableAfterRouteOver(bool enable, bool autoRotateAroundAircraft)
    {
        if (camFollow is not null)
        {
            camFollow.Target = enable ? aircraftInput?.GameObject : null;
            camFollow.AutoRotateAroundTarget = autoRotateAroundAircraft;
        }
        if (Water is not null)
        {
            var collider = Water.GetComponent<Collider>();
            if (collider is not null) collider.Enabled = enable;
            Water.GetComponent<WaterplaneFollow>()?.Reset();
        }
        if (MessageLabel is not null) MessageLabel.Text = "";
    }

    public void EnableDisableCamTrackCheckpoints(bool enable)
    {
        camTrackCheckpoints = enable;
        inGameIndicators?.ChangeCamTrackLabelColor(enable);
        camFollow?.SetTrackOther(enable ? routesManager?.CrtTrackingPosition : null);
    }

    /// <summary>
    /// Holds the aircraft still (or lets it go) and stops the route judging with it, so a paused flight
    /// neither falls nor collects, misses, crashes or lands behind the pause menu.
    /// </summary>
    private void FreezeFlight(bool freeze)
    {
        if (freeze == frozen) return;
        frozen = freeze;
        var body = aircraftInput?.GetComponent<Rigidbody>();
        if (body is not null)
        {
            if (freeze)
            {
                frozenVelocity = body.Velocity;
                frozenAngularVelocity = body.AngularVelocity;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                body.IsKinematic = true;
            }
            else
            {
                body.IsKinematic = false;
                body.Velocity = frozenVelocity;
                body.AngularVelocity = frozenAngularVelocity;
            }
        }
        if (routesManager is not null) routesManager.Enabled = !freeze;
    }

    protected override void Update()
    {
        var w = Host.Renderer.ScreenWidth;
        var h = Host.Renderer.ScreenHeight;
        var a = h > 0 ? (float)w / h : 0f;
        var p = CurrentPanel;
        var manualHeight = uiRoot?.ManualHeight ?? 720f;
        // A panel hidden with the whole interface (under the controls screen) does not answer Escape.
        if (p is not null && p.ActiveInHierarchy)
        {
            if (p != InGame)
            {
                ShiftPanel(p, PanelPlace(p, a * manualHeight));
                if (Host.Input.GetKeyDown(Key.Escape))
                {
                    if (p != MainMenu) OnMainMenu();
                    else if (OperatingSystem.IsWindows() || OperatingSystem.IsAndroid()) Host.Quit();
                }
            }
            else if (Host.Input.GetKeyDown(Key.Escape))
            {
                OnPauseMenu();
            }
            else if (Host.Input.GetKeyDown(CamTrackKey))
            {
                // The same as the camera button, one key away on the desktop.
                OnCamTrack();
            }
        }

        if (waitForSomeFixedUpdates > 0f || waitLimit > 0f)
        {
            waitForSomeFixedUpdates -= Time.DeltaTime;
            waitLimit -= Time.DeltaTime;
            // The menu waits for the aircraft's reset to have run its steps, not only for their time, with a
            // limit so a stuck reset cannot keep the menu away.
            var resetDone = (routesManager?.Aircraft?.ResetCounter ?? 0) <= 0;
            if (waitForSomeFixedUpdates <= 0f && (resetDone || waitLimit <= 0f))
            {
                waitForSomeFixedUpdates = 0f;
                waitLimit = 0f;
                if (aircraftInput is not null) aircraftInput.Suspended = true;
                Time.TimeScale = 1f;
                if (MainMenu is not null) GoToMenu(MainMenu, true);
            }
        }

        var t = Time.RealtimeSinceStartup;
        var dt = lastTime < 0f || t < lastTime ? 0f : t - lastTime;
        lastTime = t;

        if (messageTimer > 0f)
        {
            messageTimer -= dt;
            var u = TimeDisplayMessage > 0f ? Math.Clamp(messageTimer / TimeDisplayMessage, 0f, 1f) : 0f;
            if (MessageLabel is not null) MessageLabel.Color = MessageLabel.Color.WithAlpha(1f - MathF.Pow(1f - u, 5f));
        }

        frameCount++;
        timePile += dt;
        if (timePile > updateRateInv)
        {
            fps = frameCount / timePile;
            timePile -= updateRateInv;
            frameCount = 0;
        }
        if (FPSLabel is not null) FPSLabel.Text = FpsText(fps);

        UpdateArrow(p, a, manualHeight);
        ShowTutorialOnlyInFlight(p);
    }

    /// <summary>The tutorial's hints sit on an interface root of their own above the menus, so they would stay
    /// over the pause menu; they show only while the in-flight screen does.</summary>
    private void ShowTutorialOnlyInFlight(GameObject? panel)
    {
        if (Tutorial.Of(Host)?.GetComponent<UiRoot>() is not { } hints) return;
        var inFlight = panel is not null && panel == InGame && panel.ActiveInHierarchy;
        if (hints.Enabled != inFlight) hints.Enabled = inFlight;
    }

    /// <summary>A quarter of the screen left of centre, moved right as far as the panel's widest card needs to
    /// keep <see cref="PanelMargin"/> from the edge, but never past the centre.</summary>
    private float PanelPlace(GameObject panel, float screenWidth)
    {
        var half = 0f;
        var children = panel.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // Cards anchored to an edge (the side card of banners) place themselves.
            if (children[i].GameObject.GetComponent<Widget>() is { Anchor: UiAnchor.None } w && children[i].GameObject.ActiveSelf)
                half = MathF.Max(half, 0.5f * w.Width + MathF.Abs(children[i].LocalPosition.X));
        }
        return MathF.Min(0f, MathF.Max(-0.25f * screenWidth, -0.5f * screenWidth + half + PanelMargin));
    }

    /// <summary>Eases a menu panel towards its place a quarter of the screen left of centre, fading it in
    /// when it has just come up; the right half of the screen shows the aircraft behind it.</summary>
    private void ShiftPanel(GameObject panel, float targetX)
    {
        var widget = panel.GetComponent<Widget>();
        var pos = panel.Transform.LocalPosition;
        if (panel != shiftedPanel)
        {
            shiftedPanel = panel;
            pos.X = targetX - FarAway;
            if (widget is not null) widget.Color = widget.Color.WithAlpha(0f);
        }
        var k = 1f - MathF.Exp(-PanelShiftRate * MathF.Min(Time.UnscaledDeltaTime, 0.1f));
        pos.X += (targetX - pos.X) * k;
        if (MathF.Abs(targetX - pos.X) < 0.05f) pos.X = targetX;
        panel.Transform.LocalPosition = pos;
        if (widget is not null) widget.Color = widget.Color.WithAlpha(Math.Clamp(1f - MathF.Abs(targetX - pos.X) / FarAway, 0f, 1f));
    }

    private static string FpsText(float value)
    {
        var n = NumberText.Round(value);
        if (n >= 0 && n < FpsTexts.Length) return FpsTexts[n] ??= "FPS: " + NumberText.Get(n);
        return "FPS: " + NumberText.Get(n);
    }

    private void UpdateArrow(GameObject? panel, float aspect, float manualHeight)
    {
        if (ArrowCheckpoint is null) return;
        // Past the edge of the playing area the arrow leads home instead of to the ring.
        var tracked = routesManager?.CrtTrackingPosition;
        var target = worldBounds is not null ? worldBounds.GuideTarget(tracked) : tracked?.Transform.Position;
        var show = panel is not null && panel == InGame && target is not null;
        if (ArrowCheckpoint.ActiveSelf != show) ArrowCheckpoint.SetActive(show);
        if (!show) return;
        var cam = Camera.GetMain(Host);
        if (cam is null) return;
        var e = ArrowCheckpoint.Transform.LocalEulerAngles;
        ArrowCheckpoint.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, ArrowAngle(cam.WorldToViewportPoint(target!.Value), aspect, manualHeight));
    }

    /// <summary>
    /// The arrow's rotation (degrees, counter-clockwise, 0 pointing up) towards a target at viewport point
    /// <paramref name="viewport"/>: right of centre gives 270, left 90, above 0, below 180; a target behind the
    /// camera points the opposite way (its projection is mirrored).
    /// </summary>
    public static float ArrowAngle(Vector3 viewport, float aspect, float manualHeight)
    {
        var sigma = viewport.Z >= 0f ? 1f : -1f;
        var dy = (2f * viewport.Y - 1f) * manualHeight * 0.5f * sigma;
        var dx = (2f * viewport.X - 1f) * aspect * manualHeight * 0.5f * sigma;
        if (dx == 0f && dy == 0f) return 0f;
        var angle = MathF.Atan2(-dx, dy) * (180f / MathF.PI);
        return angle < 0f ? angle + 360f : angle;
    }
}
