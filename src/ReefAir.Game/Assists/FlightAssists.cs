using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Input;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Storage;
using ReefAir.Game.Flight;
using ReefAir.Game.Routes;

namespace ReefAir.Game.Assists;

/// <summary>
/// The assists ladder on the player's aircraft. Every physics step the input component hands it the
/// player's commands before they reach the flight model; the rules of the level in use edit them (as a
/// steadier hand on the stick would) and update the approach cues the instruments show. At
/// <see cref="AssistLevel.Off"/> the commands pass untouched.
/// </summary>
public sealed class FlightAssists : Component
{
    /// <summary>Settings-store key of the player's choice (an <see cref="AssistLevel"/> number).</summary>
    public const string SettingKey = "Assists";

    public AssistProfile Light = AssistProfile.CreateLight();
    public AssistProfile Full = AssistProfile.CreateFull();

    /// <summary>Metres before the landing area's entry edge where the glide path meets the runway.</summary>
    public float AimPointBefore = 250f;

    private AircraftController? aircraft;
    private Rigidbody? body;
    private FlightRoutesManager? routes;
    private AssistProfile? lastProfile;

    /// <summary>The level the player chose in the options; null until then, when the device decides.</summary>
    public AssistLevel? Chosen { get; private set; }

    /// <summary>A level that wins over the player's choice for this run (tests, the command line).</summary>
    public AssistLevel? Override { get; set; }

    /// <summary>
    /// Set while the scripted pilot flies: its control laws are its own, so the rules that move the controls
    /// stand aside, while the cues still show (at Light unless a level was chosen, since the pilot's hands
    /// look like a gamepad).
    /// </summary>
    public bool HandsOff { get; set; }

    /// <summary>The level in use: keys and touch get Light unless the player chose otherwise; a gamepad's
    /// sticks fly smoothly enough without.</summary>
    public AssistLevel Level => Override ?? Chosen ?? (HandsOff ? AssistLevel.Light : DefaultFor(Host.Input.ActiveDevice));

    public static AssistLevel DefaultFor(InputDeviceKind device) => device == InputDeviceKind.Gamepad ? AssistLevel.Off : AssistLevel.Light;

    /// <summary>True while the gear-down reminder should be shown.</summary>
    public bool GearReminderShowing => lastProfile?.GearReminder.Showing ?? false;

    /// <summary>The glide-path reading (OnFinal false when there is nothing to show).</summary>
    public GlidePath GlidePath => lastProfile?.GlidePath.State ?? default;

    protected override void Start()
    {
        aircraft = GetComponent<AircraftController>();
        body = GetComponent<Rigidbody>();
        routes = FindFirst<FlightRoutesManager>();
        LoadChoice();
    }

    /// <summary>Reads the player's choice from the settings store; a missing or unknown value leaves the default.</summary>
    public void LoadChoice()
    {
        var store = Host.Services.Find<ISettingsStore>();
        Chosen = null;
        if (store is null || !store.HasKey(SettingKey)) return;
        var v = store.GetInt(SettingKey, -1);
        if (Enum.IsDefined(typeof(AssistLevel), v)) Chosen = (AssistLevel)v;
    }

    /// <summary>Makes <paramref name="level"/> the player's choice and stores it.</summary>
    public void Choose(AssistLevel level)
    {
        Chosen = level;
        Host.Services.Find<ISettingsStore>()?.SetInt(SettingKey, (int)level);
    }

    /// <summary>The profile of a level; null for Off.</summary>
    public AssistProfile? ProfileOf(AssistLevel level) => level switch
    {
        AssistLevel.Light => Light,
        AssistLevel.Full => Full,
        _ => null,
    };

    /// <summary>Edits one step's commands by the rules of the level in use. Called by the input component.</summary>
    public void Apply(ref FlightCommands commands)
    {
        var profile = aircraft is null || body is null ? null : ProfileOf(Level);
        if (!ReferenceEquals(profile, lastProfile)) lastProfile?.ClearCues();
        lastProfile = profile;
        if (profile is null) return;
        var s = Describe(aircraft!, body!);
        if (HandsOff) profile.UpdateCues(s);
        else profile.Apply(ref commands, s);
    }

    private FlightSituation Describe(AircraftController a, Rigidbody b)
    {
        var t = a.Transform;
        var w = b.AngularVelocity;
        var v = b.Velocity;
        var forward = t.Forward;
        var right = t.Right;
        var s = new FlightSituation
        {
            RollAngle = a.RollAngle,
            PitchAngle = a.PitchAngle,
            RollRate = -Vector3.Dot(w, forward),
            PitchUpRate = -Vector3.Dot(w, right),
            Sideslip = MathF.Atan2(Vector3.Dot(v, right), MathF.Max(Vector3.Dot(v, forward), 1e-3f)),
            ForwardSpeed = a.ForwardSpeed,
            StallSpeed = a.StallSpeed,
            TakeOffSpeed = a.TakeOffSpeed,
            GearUpWarningSpeed = a.GearUpWarningSpeed,
            GroundDist = a.GroundDist,
            GearDown = a.GearDown,
            Crashed = a.Crashed,
            Position = t.Position,
            Velocity = v,
        };
        var area = routes?.CrtLandingArea;
        if (area is not null && area.Derived && area.GameObject.ActiveInHierarchy)
        {
            var h = area.Transform.Forward with { Y = 0f };
            if (h.LengthSquared() > 1e-6f)
            {
                h = Vector3.Normalize(h);
                s.HasLanding = true;
                s.LandingHeading = h;
                s.AimPoint = area.Transform.Position - h * AimPointBefore;
            }
        }
        return s;
    }
}
