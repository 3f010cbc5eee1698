using System.Numerics;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.Routes;

// Practice: a route started in the air on the approach to one of its rings.
public sealed partial class FlightRoutesManager
{
    /// <summary>How far before the first ring a practice run of it starts, when there is no ring before.</summary>
    public float PracticeLeadIn = 400f;

    /// <summary>The steepest climb or dive (degrees) a practice run starts in, whatever the rings' heights.</summary>
    public float PracticeMaxPitch = 12f;

    /// <summary>
    /// Starts route <paramref name="idxRoute"/> in the air at the ring before ring <paramref name="ring"/>
    /// (counted from 1), flying towards it: the rings before it are passed as missed, so a practice run never
    /// earns the stars of a full one. Ring 1 starts <see cref="PracticeLeadIn"/> m before the first ring.
    /// False (logged) when the route or the ring does not exist.
    /// </summary>
    public bool SelectRouteFromRing(int idxRoute, int ring)
    {
        if (idxRoute < 0 || idxRoute >= Routes.Length || Routes[idxRoute] is null)
        {
            Log.Write($"FlightRoutesManager: there is no route {idxRoute} to practise ({Routes.Length} routes).");
            return false;
        }
        var handlers = AttemptStartedEvent;
        AttemptStartedEvent = null;
        try
        {
            SelectRoute(idxRoute);
        }
        finally
        {
            AttemptStartedEvent = handlers;
        }
        if (checkpoints is not { Length: > 0 } rings || ring < 1 || ring > rings.Length)
        {
            Log.Write($"FlightRoutesManager: route {idxRoute} has no ring {ring} to practise from.");
            AttemptStartedEvent?.Invoke(new AttemptStarted(idxRoute, false, 0));
            return false;
        }
        var target = ring - 1;
        while (crtCheckpoint >= 0 && crtCheckpoint < target) GoToNextCheckpoint();

        var to = rings[target].Transform.Position;
        var from = target > 0 ? rings[target - 1].Transform.Position : to - rings[target].Transform.Forward * PracticeLeadIn;
        var heading = Mathx.Normalise(to - from);
        if (heading == Vector3.Zero) heading = rings[target].Transform.Forward;
        var rotation = Mathx.LookRotation(LimitPitch(heading, PracticeMaxPitch), Vector3.UnitY);
        if (aircraft is not null)
        {
            aircraft.ResetInFlight(from, rotation, aircraft.TakeOffSpeed * 1.3f, 0.7f);
            var cam = Camera.GetMain(Host);
            cam?.Transform.SetPositionAndRotation(from - Vector3.Transform(Vector3.UnitZ, rotation) * 18f + Vector3.UnitY * 4.5f, rotation);
        }
        AttemptStartedEvent?.Invoke(new AttemptStarted(idxRoute, false, ring));
        return true;
    }

    private static Vector3 LimitPitch(Vector3 dir, float maxDegrees)
    {
        var flat = new Vector2(dir.X, dir.Z).Length();
        var max = MathF.Tan(maxDegrees * Mathx.Deg2Rad) * flat;
        if (flat < 1e-4f) return Vector3.UnitZ;
        return Vector3.Normalize(new Vector3(dir.X, Math.Clamp(dir.Y, -max, max), dir.Z));
    }
}
