using System.Globalization;
using ReefAir.Engine;
using ReefAir.Engine.Input;
using ReefAir.Engine.Ui;
using ReefAir.Game.Flight;
using ReefAir.Game.World;

namespace ReefAir.Game.Ui;

/// <summary>
/// The desktop text overlay: throttle, speed and altitude at the left edge of the interface camera's view,
/// help, restart and exit texts at the right edge, and the keyboard controls sheet that C shows and hides.
/// R reloads the game's first scene and Escape quits — but never while the game's menus are in the scene,
/// since they answer Escape themselves (it would quit in the very frame the menus pause).
/// <para>
/// One overlay lives per game: the first one created is kept across scene loads, and a copy that arrives
/// with a later scene removes itself at once. The first instance is remembered by the host, not in a static,
/// so two hosts in one process (tests) each have their own. After a scene load the kept overlay finds the new
/// scene's aircraft. The readouts are rewritten only when their rounded figure changes, so a frame of
/// steady flight formats no text.
/// </para>
/// </summary>
public sealed class ProcessUI : Component
{
    public const string ControlsText =
        "Aircraft Controls\nPitch - W,S or Up,Down\nRoll - A,D or Left,Right\nYaw - Q,E\nThrottle up - Space or LMB\nThrottle down - LShift or RMB\nLanding Gear - G";

    public GameObject? TextThrottle;
    public GameObject? TextSpeed;
    public GameObject? TextAltitude;
    public GameObject? TextHelp;
    public GameObject? TextRestart;
    public GameObject? TextExit;
    public GameObject? TextControls;

    private AircraftController? aircraft;
    private Scene? sceneOfAircraft;
    private Label? throttleLabel;
    private Label? speedLabel;
    private Label? altitudeLabel;
    private int shownThrottle = int.MinValue;
    private int shownSpeed = int.MinValue;
    private int shownAltitude = int.MinValue;

    public AircraftController? Aircraft => aircraft;

    /// <summary>The first overlay of <paramref name="host"/>, or null.</summary>
    public static ProcessUI? InitialInstance(GameHost host) => host.Services.Find<Holder>()?.Instance;

    protected override void Awake()
    {
        var holder = Host.Services.Find<Holder>();
        if (holder is null)
        {
            holder = new Holder();
            Host.Services.Register(holder);
        }
        if (holder.Instance is { } first && first != this && !first.GameObject.IsDestroyed)
        {
            // A copy brought by a later scene: gone before it draws or reads a key.
            GameObject.SetActive(false);
            GameObject.Destroy();
            return;
        }
        holder.Instance = this;
        Host.KeepAcrossLoads(GameObject);
        FindAircraft();

        var x = CamUI.For(Host).HalfWidth;
        foreach (var left in (ReadOnlySpan<GameObject?>)[TextThrottle, TextSpeed, TextAltitude])
            if (left is not null) Useful.ChangeTransformLocalPos(left, Useful.ElemName.X, -x);
        foreach (var right in (ReadOnlySpan<GameObject?>)[TextHelp, TextRestart, TextExit])
            if (right is not null) Useful.ChangeTransformLocalPos(right, Useful.ElemName.X, x);
        // The sheet may be a card with the text on a child; the card is what C shows and hides.
        if (TextControls?.GetComponentsInChildren<Label>(includeInactive: true) is [var sheet, ..]) sheet.Text = ControlsText;
        throttleLabel = TextThrottle?.GetComponent<Label>();
        speedLabel = TextSpeed?.GetComponent<Label>();
        altitudeLabel = TextAltitude?.GetComponent<Label>();
    }

    protected override void OnDestroy()
    {
        if (Host.Services.Find<Holder>() is { } holder && holder.Instance == this) holder.Instance = null;
    }

    protected override void Update()
    {
        // A scene load replaced the aircraft this overlay reads.
        if (sceneOfAircraft != Host.ActiveScene) FindAircraft();
        if (aircraft is not null)
        {
            Show(throttleLabel, "Throttle {0}%", aircraft.Throttle * 100f, ref shownThrottle);
            Show(speedLabel, "Speed {0} km/h", aircraft.ForwardSpeed * 3.6f, ref shownSpeed);
            Show(altitudeLabel, "Altitude {0} m", aircraft.Altitude, ref shownAltitude);
        }

        var input = Host.Input;
        if (input.GetKeyDown(Key.C))
        {
            if (TextControls is not null) TextControls.SetActive(!TextControls.ActiveSelf);
        }
        else if (input.GetKeyDown(Key.R))
        {
            if (!MenusPresent()) Host.LoadScene(0);
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            if (!MenusPresent()) Host.Quit();
        }
    }

    // The game's menus answer Escape themselves (pause, back) and own the restart.
    private bool MenusPresent() => Host.FindFirst<MenusManager>() is not null;

    private void FindAircraft()
    {
        aircraft = Host.FindFirst<AircraftController>();
        sceneOfAircraft = Host.ActiveScene;
    }

    // {0:F0}: rounded to a whole number, halves away from zero as the fixed-point format does (but a
    // sink just below sea level reads "0 m", not "-0 m").
    private static void Show(Label? label, string format, float value, ref int shown)
    {
        if (label is null) return;
        var rounded = (int)MathF.Round(value, MidpointRounding.AwayFromZero);
        if (rounded == shown) return;
        shown = rounded;
        label.Text = string.Format(CultureInfo.InvariantCulture, format, rounded);
    }

    /// <summary>The host's first overlay.</summary>
    private sealed class Holder
    {
        public ProcessUI? Instance;
    }
}
