using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Testing;
using ReefAir.Game.Flight;
using ReefAir.Game.Routes;

namespace ReefAir.Game.Tests.Routes;

/// <summary>How one route of a <see cref="RouteWorld"/> is built.</summary>
/// <param name="Rings">Number of rings; ring k sits at (0, 100, 500·(k+1)) facing +Z.</param>
/// <param name="Ids">The rings' Ids in hierarchy order (default 0, 1, 2, …).</param>
/// <param name="LandingArea">With a landing area: 40 wide and 300 long, entry edge at (1000, 0, 0), landing along +Z.</param>
/// <param name="Corners">Whether the landing area has its corner markers.</param>
/// <param name="RingParts">Whether each ring has its outer and inner ring objects.</param>
/// <param name="Start">Whether the route has "Start" and "CamPosStart" markers.</param>
/// <param name="ActiveAtLoad">False: the route object is switched off in the scene, so nothing below it wakes until it is selected.</param>
internal sealed record RouteShape(int Rings, int[]? Ids = null, bool LandingArea = true, bool Corners = true, bool RingParts = true, bool Start = true, bool ActiveAtLoad = true);

/// <summary>
/// A small headless world for the route manager: an aircraft (kinematic body, box collider, flight model
/// whose state the tests set), the manager with its routes as children, a receiver that records the
/// messages, and a main camera. The aircraft is moved by setting its position between frames.
/// Every frame run through here fails the test if a component logged an exception.
/// </summary>
internal sealed class RouteWorld : IDisposable
{
    public const int AircraftLayer = 8;
    public const float AreaX = 1000f;

    private readonly Log.Capture log;
    private readonly List<GameObject> routeObjects = [];

    public RouteWorld(RouteShape[] routes, float fps = 60f, bool colliderOnChild = false, bool receiver = true)
    {
        log = Log.StartCapture();
        T = new TestHost(1f / fps);
        T.Host.Layers.SetName(AircraftLayer, "Aircraft");
        T.Load(s =>
        {
            var cam = s.CreateObject("MainCamera");
            cam.AddComponent<Camera>();
            Camera = cam;

            var plane = s.CreateObject("Aircraft");
            plane.Layer = AircraftLayer;
            plane.Transform.Position = new Vector3(0, 100, -3000);
            var body = plane.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            var colliderObject = plane;
            if (colliderOnChild)
            {
                colliderObject = s.CreateObject("Fuselage", plane.Transform);
                colliderObject.Layer = AircraftLayer;
            }
            colliderObject.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 4);
            Aircraft = plane.AddComponent<AircraftController>();

            var menus = s.CreateObject("Menus");
            Events = menus.AddComponent<RouteEventRecorder>();

            var mo = s.CreateObject("RoutesManager");
            Manager = mo.AddComponent<FlightRoutesManager>();
            Events.Manager = Manager;
            Manager.EventReceiver = receiver ? menus : null;
            Manager.CallbackCheckpoint = "OnCheckpoint";
            Manager.CallbackLanded = "OnLanded";
            Manager.CallbackAfterCrash = "OnCrashed";
            Manager.CallbackEnded = "OnRouteEnded";

            var list = new FlightRoute[routes.Length];
            for (var i = 0; i < routes.Length; i++) list[i] = BuildRoute(s, mo.Transform, i, routes[i]);
            Manager.Routes = list;
        });
        // Start runs in the first frame: the manager finds the aircraft and puts every route away.
        Frame();
    }

    public TestHost T { get; }

    public GameHost Host => T.Host;

    public FlightRoutesManager Manager { get; private set; } = null!;

    public AircraftController Aircraft { get; private set; } = null!;

    public RouteEventRecorder Events { get; private set; } = null!;

    public GameObject Camera { get; private set; } = null!;

    public IReadOnlyList<string> LogLines => log.Lines;

    public static Vector3 RingPosition(int k) => new(0, 100, 500 * (k + 1));

    /// <summary>A point of the landing area's own frame (x across, z along) in the world.</summary>
    public static Vector3 AreaPoint(float x, float z) => new(AreaX + x, 2, z);

    public GameObject Route(int i) => routeObjects[i];

    /// <summary>Ring <paramref name="k"/> of route <paramref name="route"/> in hierarchy order (not flight order).</summary>
    public FlightCheckpoint Ring(int route, int k) => routeObjects[route].FindChild("Ring" + k)!.GetComponent<FlightCheckpoint>()!;

    public LandingArea? Area(int route) => routeObjects[route].FindChild("LandingArea")?.GetComponent<LandingArea>();

    /// <summary>Whether the landing area's markings are drawn.</summary>
    public bool AreaShown(int route) => Area(route)!.GameObject.FindChild("Marking")!.GetComponent<MeshRenderer>()!.Enabled;

    /// <summary>SelectRoute as the menus call it, then the flight model's first steps after the reset.</summary>
    public void StartRoute(int idx)
    {
        Manager.SelectRoute(idx);
        Aircraft.SetStateForTests(resetCounter: 0);
    }

    /// <summary>Puts the aircraft at <paramref name="p"/>, flying (gear up, high, fast).</summary>
    public void FlyTo(Vector3 p)
    {
        Aircraft.Transform.Position = p;
        Aircraft.SetStateForTests(crashed: false, gearDown: false, groundDist: 100f, forwardSpeed: 80f);
    }

    /// <summary>Flies through the centre of ring <paramref name="k"/> (hierarchy order) for one frame.</summary>
    public void Collect(int k)
    {
        FlyTo(RingPosition(k));
        Frame();
    }

    /// <summary>Passes ring <paramref name="k"/> wide and beyond its window for one frame.</summary>
    public void Miss(int k)
    {
        FlyTo(RingPosition(k) + new Vector3(300, 0, 100));
        Frame();
    }

    /// <summary>Stands the aircraft still on its wheels at a point of the landing area's frame.</summary>
    public void StopAt(float x = 0f, float z = 150f)
    {
        Aircraft.Transform.Position = AreaPoint(x, z);
        Aircraft.SetStateForTests(crashed: false, gearDown: true, groundDist: 0.3f, forwardSpeed: 0f);
    }

    public void Frame()
    {
        T.Frame();
        var thrown = log.Lines.FirstOrDefault(l => l.StartsWith("Exception in", StringComparison.Ordinal));
        Assert.True(thrown is null, thrown);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        var end = Host.Time.TimeAsDouble + seconds - 1e-6;
        while (Host.Time.TimeAsDouble < end) Frame();
    }

    public void Dispose()
    {
        T.Dispose();
        log.Dispose();
    }

    private FlightRoute BuildRoute(Scene s, Transform parent, int i, RouteShape shape)
    {
        var go = s.CreateObject("Route" + i, parent);
        routeObjects.Add(go);
        var route = go.AddComponent<FlightRoute>();
        route.BriefingText = "Briefing " + i;

        if (shape.Start)
        {
            var start = s.CreateObject("Start", go.Transform);
            start.Transform.Position = StartPosition(i);
            start.Transform.Rotation = Euler.ToQuaternion(0, 10 * i, 0);
            var cam = s.CreateObject("CamPosStart", go.Transform);
            cam.Transform.Position = StartPosition(i) + new Vector3(0, 20, -50);
            cam.Transform.Rotation = Euler.ToQuaternion(15, 10 * i, 0);
        }

        for (var k = 0; k < shape.Rings; k++)
        {
            var ro = s.CreateObject("Ring" + k, go.Transform);
            ro.Transform.Position = RingPosition(k);
            var ring = ro.AddComponent<FlightCheckpoint>();
            ring.Id = shape.Ids?[k] ?? k;
            if (shape.RingParts)
            {
                ring.OuterRing = s.CreateObject("Outer", ro.Transform);
                ring.InnerRing = s.CreateObject("Inner", ro.Transform);
            }
        }

        if (shape.LandingArea)
        {
            var ao = s.CreateObject("LandingArea", go.Transform);
            ao.Transform.Position = new Vector3(AreaX, 0, 0);
            var area = ao.AddComponent<LandingArea>();
            if (shape.Corners)
            {
                area.CornerFL = s.CreateObject("FL", ao.Transform);
                area.CornerFL.Transform.LocalPosition = new Vector3(-20, 0, 0);
                area.CornerBR = s.CreateObject("BR", ao.Transform);
                area.CornerBR.Transform.LocalPosition = new Vector3(20, 0, 300);
            }
            s.CreateObject("Marking", ao.Transform).AddComponent<MeshRenderer>();
        }
        go.SetActive(shape.ActiveAtLoad);
        return route;
    }

    public static Vector3 StartPosition(int route) => new(-500 - 10 * route, 2, -2000);
}
