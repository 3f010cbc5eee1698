using System.Numerics;
using ReefAir.Engine;

namespace ReefAir.Game.Flight;

/// <summary>
/// The edge of the playing area: a ring around the island past which the player is told to turn back (and
/// the guide arrow points home), and a wider one past which the flight ends as a crash would. Distances are
/// level, from <see cref="Center"/>. Judged every physics step, so the crash comes at the same place at any
/// frame rate.
/// </summary>
public sealed class WorldBounds : Component
{
    /// <summary>The middle of the playing area (x, z).</summary>
    public Vector2 Center;

    /// <summary>Beyond this distance (m) the player is told to turn back.</summary>
    public float TurnBackRadius = 6000f;

    /// <summary>Beyond this distance (m) the flight ends as a crash.</summary>
    public float CrashRadius = 12000f;

    /// <summary>The height (m) of the point the guide arrow leads to when turning back.</summary>
    public float HomeHeight = 300f;

    private AircraftController? aircraft;

    public AircraftController? Aircraft
    {
        get => aircraft;
        set => aircraft = value;
    }

    /// <summary>The aircraft's level distance from <see cref="Center"/> at the last step, metres.</summary>
    public float Distance { get; private set; }

    /// <summary>True while the aircraft is beyond <see cref="TurnBackRadius"/> and still flying.</summary>
    public bool TurnBack { get; private set; }

    /// <summary>The point the guide arrow leads to while <see cref="TurnBack"/> is on.</summary>
    public Vector3 Home => new(Center.X, HomeHeight, Center.Y);

    protected override void Start()
    {
        aircraft ??= FindFirst<AircraftController>();
        Judge();
    }

    protected override void FixedUpdate() => Judge();

    /// <summary>Where the guide arrow should point: home while turning back, else at <paramref name="target"/>.</summary>
    public Vector3? GuideTarget(GameObject? target) =>
        TurnBack ? Home : target is null || target.IsDestroyed ? null : target.Transform.Position;

    private void Judge()
    {
        var a = aircraft;
        if (a is null || a.GameObject.IsDestroyed)
        {
            TurnBack = false;
            return;
        }
        var p = a.Transform.Position;
        Distance = Vector2.Distance(new Vector2(p.X, p.Z), Center);
        if (Distance > CrashRadius) a.Crash();
        TurnBack = !a.Crashed && Distance > TurnBackRadius;
    }
}
