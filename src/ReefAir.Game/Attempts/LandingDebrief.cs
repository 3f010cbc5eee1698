using System.Numerics;

namespace ReefAir.Game.Attempts;

/// <summary>How a touchdown felt, in the player's words.</summary>
public enum LandingGrade
{
    Butter,
    Firm,
    Hard,
}

/// <summary>
/// The figures of one landing, in the landing area's frame: x across the runway (0 on its centre line,
/// positive to the right when facing along it), z along it from the area's near edge.
/// </summary>
public sealed record LandingDebrief(
    float SinkRate,
    float CentrelineOffset,
    float TouchdownDistance,
    float RollOut,
    IReadOnlyList<Vector2> Track)
{
    /// <summary>Sink rates (m/s) below which a touchdown is a butter and a firm one; the aircraft's gear
    /// takes anything, so these only judge style. The scripted pilot's landings measure 0.6 to 1.2 m/s.</summary>
    public const float ButterBelow = 1.0f;
    public const float FirmBelow = 2.5f;

    public LandingGrade Grade => SinkRate < ButterBelow ? LandingGrade.Butter : SinkRate < FirmBelow ? LandingGrade.Firm : LandingGrade.Hard;

    /// <summary>"Butter!", "Firm" or "Hard".</summary>
    public string GradeText => GradeWord(Grade);

    public static string GradeWord(LandingGrade grade) => grade switch
    {
        LandingGrade.Butter => "Butter!",
        LandingGrade.Firm => "Firm",
        _ => "Hard",
    };
}
