using System.Numerics;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Physics;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class PhysicsFixture
{
    public const int GroundLayer = 8;
    public const int AircraftLayer = 9;

    /// <summary>A host whose frames are exactly one physics step long, so one frame = one step.</summary>
    public static TestHost StepHost()
    {
        var t = new TestHost(0.02f);
        t.Host.Layers.SetName(GroundLayer, "Runway");
        t.Host.Layers.SetName(AircraftLayer, "Aircraft");
        return t;
    }

    /// <summary>A static slab whose top face is at y = <paramref name="top"/>.</summary>
    public static GameObject Slab(Scene s, float top = 0, float size = 200, int layer = GroundLayer)
    {
        var g = s.CreateObject("Ground");
        g.Layer = layer;
        g.Transform.Position = new Vector3(0, top - 1, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 2, size);
        return g;
    }

    /// <summary>A grid of <paramref name="cells"/>² cells of <paramref name="cell"/> metres, centred on the origin,
    /// heights from <paramref name="height"/>, wound so its triangles face up.</summary>
    public static (Vector3[] Vertices, int[] Triangles) Grid(int cells, float cell, Func<float, float, float> height)
    {
        var n = cells + 1;
        var v = new Vector3[n * n];
        var half = cells * cell / 2;
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                float px = x * cell - half, pz = z * cell - half;
                v[z * n + x] = new Vector3(px, height(px, pz), pz);
            }
        var t = new int[cells * cells * 6];
        var k = 0;
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // Clockwise seen from above (+Y) in the left-handed frame: the front face is up.
                t[k++] = a; t[k++] = c; t[k++] = b;
                t[k++] = b; t[k++] = c; t[k++] = d;
            }
        return (v, t);
    }

    public static float Hills(float x, float z) => MathF.Sin(x * 0.05f) * 3 + MathF.Cos(z * 0.04f) * 3;

    public static GameObject Terrain(Scene s, int cells, float cell, Func<float, float, float> height, int layer = 0)
    {
        var g = s.CreateObject("Terrain");
        g.Layer = layer;
        var (v, t) = Grid(cells, cell, height);
        g.AddComponent<MeshCollider>().SetTriangles(v, t);
        return g;
    }

    /// <summary>A dynamic box body at <paramref name="position"/>.</summary>
    public static Rigidbody Box(Scene s, Vector3 position, Vector3 size, string name = "Box", int layer = 0)
    {
        var g = s.CreateObject(name);
        g.Layer = layer;
        g.Transform.Position = position;
        g.AddComponent<BoxCollider>().Size = size;
        return g.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// A small tricycle-gear aircraft: a fuselage box 1 × 0.5 × 3 whose underside is 0.6 m above the
    /// wheel contact, a nose wheel at +Z and two main wheels behind, mass 1.
    /// </summary>
    public static Rigidbody Tricycle(Scene s, Vector3 position, out WheelCollider nose, out WheelCollider left, out WheelCollider right)
    {
        var g = s.CreateObject("Aircraft");
        g.Layer = AircraftLayer;
        g.Transform.Position = position;
        g.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 3);
        var rb = g.AddComponent<Rigidbody>();
        rb.CenterOfMass = Vector3.Zero;
        nose = Wheel(s, g, "Nose", new Vector3(0, -0.25f, 1.2f));
        left = Wheel(s, g, "Left", new Vector3(-0.8f, -0.25f, -0.6f));
        right = Wheel(s, g, "Right", new Vector3(0.8f, -0.25f, -0.6f));
        return rb;
    }

    private static WheelCollider Wheel(Scene s, GameObject parent, string name, Vector3 local)
    {
        var w = s.CreateObject(name, parent.Transform);
        w.Layer = AircraftLayer;
        w.Transform.LocalPosition = local;
        var wheel = w.AddComponent<WheelCollider>();
        wheel.Radius = 0.3f;
        wheel.SuspensionDistance = 0.4f;
        wheel.Spring = 60f;
        wheel.Damper = 6f;
        return wheel;
    }

    /// <summary>Collects the collision reports an object receives (copies, since the report is reused).</summary>
    internal sealed class Recorder : Component
    {
        public List<List<ContactPoint>> Reports { get; } = [];

        public List<GameObject?> Others { get; } = [];

        public Action<Recorder, Collision>? OnReport { get; set; }

        protected internal override void OnCollisionEnter(Collision collision)
        {
            Reports.Add([.. collision.Contacts]);
            Others.Add(collision.OtherObject);
            OnReport?.Invoke(this, collision);
        }
    }
}
