/*
 * Checks the island's routes in two ways: by geometry, without flying, and by letting the scripted
 * pilot fly them. The geometric check first measures how tightly the aircraft turns, in a separate
 * free-flight scene, and uses that radius to decide whether each leg leaves room for its turns. It
 * gathers its findings in a list and asserts on that list last, so one run can report several
 * broken rules. The flights take a route index and a frame rate, and judge the result line that
 * the route runner returns.
 */
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Testing;
using ReefAir.Game.Autopilot;
using ReefAir.Game.Flight;
using ReefAir.Game.Routes;
using ReefAir.Game.World.Island;
using Xunit.Abstractions;

namespace ReefAir.Game.Tests.Routes;

/// <summary>
/// The routes shipped in the island scene: their data is checked against the rules a flyable route must
/// keep, and the scripted pilot flies each one to three stars through the real input component.
/// </summary>
public sealed class ShippedRouteTests(ITestOutputHelper output)
{
    /// <summary>
    /// Used twice: as the margin a landing area keeps from the runway's edge, and as the spacing of
    /// the rays that look for trees beside the flight line.
    /// </summary>
    private const float HalfWingspan = 5.35f;
    private const float RingRadius = 40f;

    /// <summary>
    /// Lazy because the value costs a whole simulated flight: it is measured at the first read and
    /// reused after that.
    /// </summary>
    private static readonly Lazy<float> TurnRadius = new(MeasureTurnRadius);

    /// <summary>The tightest circle the aircraft flies at cruise speed in the pilot's steepest bank.</summary>
    private static float MeasureTurnRadius()
    {
        using var t = GameScenes.Load("freeflight");
        var a = t.Scene.FindFirst<AircraftController>()!;
        var body = a.GetComponent<Rigidbody>()!;
        t.Frame();
        var pilot = DemoCircuit.Fly(t.Host, a);
        // The pilot comes back with a circuit to fly; its waypoints and landing are dropped so
        // that it follows only the points added below.
        pilot.ClearWaypoints();
        pilot.HasLanding = false;
        var start = a.Transform.Position;
        var fwd = a.Transform.Forward with { Y = 0 };
        pilot.AddWaypoint(start + Vector3.Normalize(fwd) * 2500f + new Vector3(0, 150, 0));
        // The measurement waits until this far waypoint has been passed, so the take-off and the
        // climb stay out of the measured track.
        t.RunUntil(() => pilot.WaypointsLeft == 0, 120f);
        // A waypoint right behind the aircraft makes it turn as hard as it will; measure that circle.
        var p = a.Transform.Position;
        var v = body.Velocity with { Y = 0 };
        // The velocity turned a quarter circle in the horizontal plane: flying along +Z gives +X.
        // The 5 m sideways offset below keeps the waypoint from lying exactly behind, where left
        // and right would be equally short.
        var right = Vector3.Normalize(new Vector3(v.Z, 0, -v.X));
        pilot.AddWaypoint(p + right * 5f - Vector3.Normalize(v) * 3000f);
        t.RunSeconds(4f); // roll into the bank
        // Each extent starts inverted, so the first sampled position sets both its minimum and its
        // maximum. A track 400 m across in its larger extent gives a radius of 200 m.
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (var i = 0; i < 60 * 12; i++)
        {
            t.Frame();
            var q = a.Transform.Position;
            minX = MathF.Min(minX, q.X); maxX = MathF.Max(maxX, q.X);
            minZ = MathF.Min(minZ, q.Z); maxZ = MathF.Max(maxZ, q.Z);
        }
        // Over a half circle or more, the larger extent of the track is the diameter.
        return MathF.Max(maxX - minX, maxZ - minZ) / 2f;
    }

    /// <summary>
    /// The routes belong to the scene inside the host, so the host is handed out with them; the
    /// caller must keep it alive while it uses them and dispose it afterwards.
    /// </summary>
    private static List<FlightRoute> LoadRoutes(out TestHost host)
    {
        host = GameScenes.Load("island");
        host.Frame();
        return [.. host.Scene.FindFirst<FlightRoutesManager>()!.Routes];
    }

    /// <summary>
    /// Sorted by Id because the checks treat neighbours in this list as the two ends of a leg.
    /// Rings that are switched off count too.
    /// </summary>
    private static List<FlightCheckpoint> Rings(FlightRoute route) =>
        [.. route.GameObject.GetComponentsInChildren<FlightCheckpoint>(includeInactive: true).OrderBy(r => r.Id)];

    private static LandingArea Area(FlightRoute route) =>
        route.GameObject.GetComponentInChildren<LandingArea>(includeInactive: true)!;

    [Fact]
    public void Every_shipped_route_keeps_the_rules_of_a_flyable_route()
    {
        var radius = TurnRadius.Value;
        output.WriteLine($"measured turn radius {radius:F0} m");
        // Guards the yardstick itself: a radius near zero would let every leg pass, and a huge one
        // would fail them all.
        Assert.InRange(radius, 80f, 700f);
        var routes = LoadRoutes(out var host);
        using var _ = host;
        var manager = host.Scene.FindFirst<FlightRoutesManager>()!;
        var capture = manager.CheckpointsRadius;
        var runway = IslandLayout.Runway;
        var terrain = IslandTerrain.Default;
        var problems = new List<string>();
        Assert.True(routes.Count >= 8, $"{routes.Count} routes");

        for (var ri = 0; ri < routes.Count; ri++)
        {
            var route = routes[ri];
            void Problem(string what) => problems.Add($"route {ri} ({route.Name}): {what}");
            var rings = Rings(route);
            var start = route.GameObject.FindChild("Start");
            // Without a start there is nothing to measure the first leg from, so the rest of this
            // route is skipped and the next one is still checked.
            if (start is null) { Problem("no Start"); continue; }
            if (route.GameObject.FindChild("CamPosStart") is null) Problem("no CamPosStart");
            if (string.IsNullOrWhiteSpace(route.BriefingText)) Problem("no briefing text");
            if (rings.Count is < 4 or > 10) Problem($"{rings.Count} rings");
            if (rings.Select(r => r.Id).Distinct().Count() != rings.Count) Problem("ring Ids repeat");
            foreach (var r in rings)
            {
                if (r.OuterRing is null || r.InnerRing is null) Problem($"ring {r.Id} lacks its parts");
                if (r.GameObject.GetComponentsInChildren<Collider>(includeInactive: true).Count > 0) Problem($"ring {r.Id} has colliders the aircraft could hit");
            }

            var s = start.Transform.Position;
            var first = rings[0];
            // The dot product is the distance from Start to the ring's plane along the ring's
            // forward axis, positive when Start is on the approach side. A distance equal to the
            // capture radius already fails.
            if (Vector3.Dot(first.Transform.Forward, first.Transform.Position - s) <= capture)
                Problem("Start is not more than the capture radius before ring 0's plane");

            // Ring to ring: approached from the front, far enough apart for the turn between them.
            var prevPos = s;
            var prevDir = Vector3.Normalize(start.Transform.Forward);
            foreach (var r in rings)
            {
                var c = r.Transform.Position;
                var f = Vector3.Normalize(r.Transform.Forward);
                if (Vector3.Dot(f, c - prevPos) <= capture) Problem($"ring {r.Id} is reached from behind its plane");
                var leg = c - prevPos;
                // Two turns are added, in radians: from the previous direction onto the leg, and
                // from the leg onto the ring's axis. An arc is radius times angle, so with a 200 m
                // radius and two turns of 30° (1.05 rad) the leg must be at least 209 m. The
                // factor 57.3 only turns radians into degrees for the message.
                var turn = Angle(prevDir, leg) + Angle(leg, f);
                if (leg.Length() < radius * turn) Problem($"ring {r.Id}: {leg.Length():F0} m leg for a {turn * 57.3f:F0}° turn (needs {radius * turn:F0} m)");
                // Samples 19 points strictly between the ends, at 5 % to 95 % of the leg; the
                // ring's own clearance is checked after the loop. Points within 600 m of Start are
                // exempt, since there the line is still close to the runway. Only the first low
                // point of a leg is reported.
                for (var k = 1; k < 20; k++)
                {
                    var q = Vector3.Lerp(prevPos, c, k / 20f);
                    var ground = Obstacle(host, q, terrain);
                    if (q.Y - ground < 18f && Vector3.Distance(q, s) > 600f) { Problem($"ring {r.Id}: the leg to it passes {q.Y - ground:F0} m over the ground or the trees at {q}"); break; }
                }
                var below = Obstacle(host, c, terrain);
                // The lowest point of the ring must clear the obstacle by 2 m: a centre at 50 m
                // puts it at 10 m, which fails over ground at 9 m.
                if (c.Y - RingRadius < below + 2f) Problem($"ring {r.Id} dips into the ground, the trees or the sea");
                prevPos = c;
                prevDir = f;
            }

            // The landing area: on the runway with room for the wings, unscaled, away from the start, and on
            // ring 0's approach side so that taxiing to it without flying scores nothing.
            var area = Area(route);
            var t = area.Transform;
            if (Vector3.Distance(t.LossyScale, Vector3.One) > 1e-4f) Problem("landing area is scaled");
            if (MathF.Abs(t.Position.Y - runway.Elevation) > 0.1f) Problem($"landing area at height {t.Position.Y}, runway at {runway.Elevation}");
            var fl = area.CornerFL!.Transform.LocalPosition;
            var br = area.CornerBR!.Transform.LocalPosition;
            var halfWidth = MathF.Abs(fl.X - br.X) / 2f;
            // The area is taken as a rectangle centred on local X = 0 and running from Z = 0 to
            // the Z of CornerBR. The negative margin passed to Contains narrows the runway by half
            // a wingspan, so the wings fit at each corner.
            foreach (var local in new[] { new Vector3(-halfWidth, 0, 0), new Vector3(halfWidth, 0, 0), new Vector3(-halfWidth, 0, br.Z), new Vector3(halfWidth, 0, br.Z) })
            {
                var w = t.TransformPoint(local);
                if (!runway.Contains(w.X, w.Z, -HalfWingspan)) Problem($"landing area corner {w} is not on the runway with {HalfWingspan} m to spare");
                if (Vector3.Dot(first.Transform.Forward, first.Transform.Position - w) <= capture) Problem("landing area is not on ring 0's approach side");
            }
            // Start is tested in the area's own axes, so the area's heading does not matter, and
            // height is ignored.
            var localStart = t.InverseTransformPoint(s);
            if (MathF.Abs(localStart.X) < halfWidth && localStart.Z > 0 && localStart.Z < br.Z) Problem("Start lies inside the landing area");
        }

        var tutorial = routes[0];
        Assert.True(Rings(tutorial).Count >= 4, "route 0 needs at least 4 rings for the tutorial's throttle step");
        // A dot product of unit vectors above 0.99 allows about 8° of deviation from -X.
        Assert.True(Vector3.Dot(tutorial.GameObject.FindChild("Start")!.Transform.Forward, -Vector3.UnitX) > 0.99f, "route 0 must take off along -X");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The height of what stands under <paramref name="q"/>: the sea, the ground or the top of a tree's collider.</summary>
    private static float Obstacle(TestHost host, Vector3 q, IslandTerrain terrain)
    {
        // The sea surface is at height 0, so a sea bed at -12 counts as 0.
        var ground = MathF.Max(terrain.HeightAt(q.X, q.Z), 0f);
        // A layer mask has one bit for each layer: layer 3 would give 8, and the ray then hits
        // nothing but trees.
        var trees = 1 << host.Host.Layers.NameToLayer("Trees");
        // Trees nearly touching the line count too: a wing passes a few metres to either side of it.
        for (var dx = -1; dx <= 1; dx++)
        for (var dz = -1; dz <= 1; dz++)
        {
            // Nine rays in a 3 by 3 grid, each from 2000 m down to -500 m; the highest hit wins
            // over the ground height at the centre.
            var from = new Vector3(q.X + dx * HalfWingspan, 2000f, q.Z + dz * HalfWingspan);
            if (host.Host.Physics.Raycast(from, -Vector3.UnitY, 2500f, trees, out var hit)) ground = MathF.Max(ground, hit.Point.Y);
        }
        return ground;
    }

    /// <summary>
    /// The horizontal angle between two directions in radians, from 0 to π; neither may be
    /// vertical. Rounding can push the dot product just past 1, where Acos gives NaN, and a
    /// comparison with NaN is false, so the leg check would pass silently without the clamp.
    /// </summary>
    private static float Angle(Vector3 a, Vector3 b)
    {
        a = Vector3.Normalize(a with { Y = 0 });
        b = Vector3.Normalize(b with { Y = 0 });
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
    }

    public static TheoryData<int, float> Flights()
    {
        var data = new TheoryData<int, float>();
        // The first eight routes fly at 60 fps, matching the minimum count asserted above; routes
        // 0 and 6 fly again at 20 and 144 fps to show that the result does not hang on the frame
        // rate.
        for (var r = 0; r < 8; r++) data.Add(r, 60f);
        data.Add(0, 20f);
        data.Add(6, 20f);
        data.Add(0, 144f);
        data.Add(6, 144f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Flights))]
    public void The_pilot_flies_the_route_to_three_stars(int route, float fps)
    {
        using var t = GameScenes.Load("island", fps);
        t.Frame();
        var manager = t.Scene.FindFirst<FlightRoutesManager>()!;
        // The step must match the rate the scene was loaded with: 20 fps goes with 0.05 s.
        var line = RouteRunner.Fly(t.Host, manager, route, 1f / fps);
        output.WriteLine(line);
        // A plain text search, so it relies on route and success standing next to each other in
        // this order, without spaces.
        Assert.Contains($"\"route\":{route},\"success\":true", line);
        Assert.Contains("\"stars\":3", line);
    }
}
