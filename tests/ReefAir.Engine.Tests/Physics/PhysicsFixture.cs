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

    public static (Vector3[] Vertices, int[] Triangles) Grid(int cells, float cell, Func<float, float, float> height) =>
        PhysicsRigs.Grid(cells, cell, height);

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

    /// <summary>The shared tricycle rig (<see cref="PhysicsRigs.Tricycle"/>) on the aircraft layer.</summary>
    public static Rigidbody Tricycle(Scene s, Vector3 position, out WheelCollider nose, out WheelCollider left, out WheelCollider right) =>
        PhysicsRigs.Tricycle(s, position, AircraftLayer, out nose, out left, out right);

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
