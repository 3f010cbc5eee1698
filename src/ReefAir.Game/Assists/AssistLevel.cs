namespace ReefAir.Game.Assists;

/// <summary>How much the game helps the player fly. Stored by number, so the values never change.</summary>
public enum AssistLevel
{
    /// <summary>The flight model exactly as it stands.</summary>
    Off = 0,

    /// <summary>Wings levelling, a bank limit, a stall guard and the approach cues: enough for keys or a touch screen.</summary>
    Light = 1,

    /// <summary>Everything of Light, tighter, and an auto-rudder.</summary>
    Full = 2,
}
