using System.Numerics;
using ReefAir.Engine;

namespace ReefAir.Game.Flight;

/// <summary>
/// Keeps the sea solid wherever the aircraft flies: the object's collider (a wide, flat box whose top is the
/// water line) is moved under the aircraft whenever it strays more than <see cref="RecentreDistance"/> from
/// the box's centre. A box of any fixed size has an edge an aircraft can reach, and one large enough for
/// every flight loses the float precision its contacts need. Each move refiles the box in the broad phase
/// against every seabed triangle it overlaps (11,000 on the island: about 4 ms), so it moves seldom: the
/// island's 20 km box moves in 5 km steps, has at least 5 km of water on every side, and stays put for a
/// whole route around the island (it moved 12 times a route in 1 km steps, measured).
/// </summary>
public sealed class BoundlessSea : Component
{
    /// <summary>What the sea stays under; the aircraft when not set.</summary>
    public GameObject? Follow;

    /// <summary>How far (m, level) the followed object may get from the collider's centre before it moves.</summary>
    public float RecentreDistance = 1000f;

    protected override void Start()
    {
        Follow ??= FindFirst<AircraftController>()?.GameObject;
        Recentre();
    }

    // Before every physics step, so the water is under a fast aircraft before the step that could reach it.
    protected override void FixedUpdate() => Recentre();

    /// <summary>Moves the collider under <see cref="Follow"/> if it has strayed too far; the water line stays put.</summary>
    public void Recentre()
    {
        if (Follow is null || Follow.IsDestroyed) return;
        var p = Follow.Transform.Position;
        var here = Transform.Position;
        var step = RecentreDistance > 1f ? RecentreDistance : 1f;
        if (MathF.Abs(p.X - here.X) <= step && MathF.Abs(p.Z - here.Z) <= step) return;
        // Snapped to the step, so an aircraft circling near a boundary does not move the box back and forth.
        Transform.Position = new Vector3(MathF.Round(p.X / step) * step, here.Y, MathF.Round(p.Z / step) * step);
    }
}
