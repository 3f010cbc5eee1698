/*
 * Flies one route of the island scene with the autopilot and writes a trace to the test output; it
 * asserts nothing about the flight. RoutePilot.Fly supplies the pilot and a recorder, and the loop
 * steps frames until the recorder has a result or 54,000 frames have gone by. The contact log and
 * the result follow the trace.
 */
using ReefAir.Engine.Physics;
using ReefAir.Game.Autopilot;
using ReefAir.Game.Flight;
using ReefAir.Game.Routes;
using Xunit.Abstractions;
namespace ReefAir.Game.Tests;
public class RouteProbe(ITestOutputHelper o)
{
    [Theory]
    [InlineData(0)]
    public void Probe(int route)
    {
        // PROBE_ROUTE, when set, overrides the inline route, so another one can be flown without
        // editing the test.
        var r = Environment.GetEnvironmentVariable("PROBE_ROUTE");
        if (r is not null) route = int.Parse(r, System.Globalization.CultureInfo.InvariantCulture);
        using var t = GameScenes.Load("island");
        t.Frame();
        var m = t.Scene.FindFirst<FlightRoutesManager>()!;
        var a = m.Aircraft!;
        var rec = a.GameObject.AddComponent<Flight.ScriptedFlightTests.ContactRecorder>();
        var (pilot, recorder) = RoutePilot.Fly(t.Host, m, route);
        var body = a.GetComponent<Rigidbody>()!;
        var lastRing = -5; var lastPhase = pilot.Current;
        for (var i = 0; i < 60 * 900 && recorder.Result is null; i++)
        {
            t.Frame();
            // Writes on a change of ring or phase and on every 600th frame, but every tenth once
            // game time passes 236 s.
            if (m.CrtCheckpoint != lastRing || pilot.Current != lastPhase || i % 600 == 0 || (t.Host.Time.Time > 236 && i % 10 == 0))
            {
                var p = a.Transform.Position;
                o.WriteLine($"t={t.Host.Time.Time:F0} ring={m.CrtCheckpoint} col={m.CrtCollectedCheckpoints} {pilot.Current} p=({p.X:F0},{p.Y:F0},{p.Z:F0}) v={body.Velocity.Length():F0} gd={a.GroundDist:F0} roll={a.RollAngle*57.3f:F0} pitch={a.PitchAngle*57.3f:F1} y={p.Y:F2} w={string.Join(",", a.Wheels.Select(w => w.IsGrounded ? w.Compression.ToString("F2") : "-"))} thr={a.Throttle:F2} brk={a.AirBrakes} goal={pilot.Goal}");
                lastRing = m.CrtCheckpoint; lastPhase = pilot.Current;
            }
        }
        foreach (var l in rec.Lines.Where(l => !l.Contains("Wheel touched Runway"))) o.WriteLine(l);
        o.WriteLine(recorder.Result is { } res ? RoutePilot.ToJson(res, recorder.Seconds) : "no result");
    }
}
