namespace ReefAir.Game.Assists;

/// <summary>The rules of one assist level and their tuning (scene data on <see cref="FlightAssists"/>).</summary>
public sealed class AssistProfile
{
    public WingsLeveller WingsLevelling = new();
    public AutoRudder AutoRudder = new() { Enabled = false };
    public BankLimit BankLimit = new();
    public StallGuard StallGuard = new();
    public GearReminder GearReminder = new();
    public GlidePathIndicator GlidePath = new();

    /// <summary>The commands after every rule of this level, in a fixed order: the levelling and the rudder
    /// fill in released controls first, then the limits bound whatever the command has become.</summary>
    public void Apply(ref FlightCommands c, in FlightSituation s)
    {
        WingsLevelling.Apply(ref c, s);
        AutoRudder.Apply(ref c, s);
        BankLimit.Apply(ref c, s);
        StallGuard.Apply(ref c, s);
        UpdateCues(s);
    }

    /// <summary>The cues alone, for a flight whose controls are not to be touched.</summary>
    public void UpdateCues(in FlightSituation s)
    {
        GearReminder.Update(s);
        GlidePath.Update(s);
    }

    public void ClearCues()
    {
        GearReminder.Clear();
        GlidePath.Clear();
    }

    public static AssistProfile CreateLight() => new();

    public static AssistProfile CreateFull() => new()
    {
        WingsLevelling = new WingsLeveller { Gain = 1.5f, MaxCommand = 0.7f },
        AutoRudder = new AutoRudder(),
        BankLimit = new BankLimit { MaxBank = 35f },
        StallGuard = new StallGuard { MaxNoseUp = 20f, SafeSpeed = 1.7f, GuardSpeed = 1.2f },
    };
}
