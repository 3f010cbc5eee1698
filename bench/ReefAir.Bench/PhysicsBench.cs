using System.Diagnostics;
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Testing;

namespace ReefAir.Bench;

/// <summary>
/// Physics steps per second for one compound aircraft (fuselage, wing, three wheels) over a 256 × 256
/// cell terrain (131,072 triangles): resting on it, rolling along it at 15 m/s, flying 50 m over it.
/// Each frame is exactly one 0.02 s step, so the figure includes the host's per-step work.
/// Figures: physics.resting / rolling / flying (steps/s), physics.alloc (B/step, worst case).
/// </summary>
internal sealed class PhysicsBench : IBenchmark
{
    private const int Cells = 256;
    private const float Cell = 4f;

    public string Name => "physics";

    public string Description => "one aircraft with three wheels on a 256² terrain: physics.resting/rolling/flying (steps/s), physics.alloc (B/step)";

    public void Run()
    {
        var (vertices, triangles) = Terrain();
        var worstAlloc = 0.0;
        foreach (var mode in new[] { "resting", "rolling", "flying" })
        {
            using var t = new TestHost(Engine.Time.Clock.DefaultFixedDeltaTime);
            Rigidbody body = null!;
            t.Load(s => body = Build(s, vertices, triangles));
            var keeper = body.GameObject.AddComponent<Keeper>();
            keeper.Mode = mode;
            t.Frames(3000); // settle, and let tiered compilation finish

            var samples = new List<double>();
            const int steps = 2000;
            for (var round = 0; round < 7; round++)
            {
                var sw = Stopwatch.StartNew();
                t.Frames(steps);
                samples.Add(steps / sw.Elapsed.TotalSeconds);
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            t.Frames(steps);
            worstAlloc = Math.Max(worstAlloc, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)steps);
            Program.Report($"physics.{mode}", Program.Median(samples), "steps/s");
        }
        Program.Report("physics.alloc", worstAlloc, "B/step");
    }

    private static (Vector3[] Vertices, int[] Triangles) Terrain()
    {
        var n = Cells + 1;
        var v = new Vector3[n * n];
        var half = Cells * Cell / 2;
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                float px = x * Cell - half, pz = z * Cell - half;
                // Gentle hills, flat along the rolling strip (|x| < 8) so the aircraft can roll there.
                var hills = MathF.Sin(px * 0.02f) * 6 + MathF.Cos(pz * 0.017f) * 6;
                v[z * n + x] = new Vector3(px, MathF.Abs(px) < 8 ? 0 : hills * MathF.Min(1, (MathF.Abs(px) - 8) / 40), pz);
            }
        var t = new int[Cells * Cells * 6];
        var k = 0;
        for (var z = 0; z < Cells; z++)
            for (var x = 0; x < Cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                t[k++] = a; t[k++] = c; t[k++] = b;
                t[k++] = b; t[k++] = c; t[k++] = d;
            }
        return (v, t);
    }

    private static Rigidbody Build(Scene s, Vector3[] vertices, int[] triangles)
    {
        s.CreateObject("Terrain").AddComponent<MeshCollider>().SetTriangles(vertices, triangles);
        var g = s.CreateObject("Aircraft");
        g.Layer = 9;
        g.Transform.Position = new Vector3(0, 0.9f, -400);
        g.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 3);
        var wing = s.CreateObject("Wing", g.Transform);
        wing.Layer = 9;
        wing.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        wing.AddComponent<BoxCollider>().Size = new Vector3(6, 0.1f, 1);
        var rb = g.AddComponent<Rigidbody>();
        rb.CenterOfMass = Vector3.Zero;
        foreach (var (name, at) in new[] { ("Nose", new Vector3(0, -0.25f, 1.2f)), ("Left", new Vector3(-0.8f, -0.25f, -0.6f)), ("Right", new Vector3(0.8f, -0.25f, -0.6f)) })
        {
            var w = s.CreateObject(name, g.Transform);
            w.Layer = 9;
            w.Transform.LocalPosition = at;
            var wheel = w.AddComponent<WheelCollider>();
            wheel.Radius = 0.3f;
            wheel.SuspensionDistance = 0.4f;
            wheel.Spring = 60;
            wheel.Damper = 6;
        }
        return rb;
    }

    /// <summary>Holds the aircraft in its case each step, as a flight model would with its forces.</summary>
    private sealed class Keeper : Component
    {
        public string Mode = "resting";

        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            switch (Mode)
            {
                case "rolling":
                    // Keep 15 m/s along the strip; wrap round before the edge.
                    rb.AddForce(Vector3.UnitZ * ((15 - rb.Velocity.Z) * 2));
                    if (rb.Position.Z > 450) rb.Transform.Position = new Vector3(0, rb.Position.Y, -450);
                    break;
                case "flying":
                    // 50 m up at 60 m/s, lift balancing gravity, across the hills.
                    if (rb.Position.Y < 40) rb.Transform.SetPositionAndRotation(new Vector3(30, 50, -450), Quaternion.Identity);
                    rb.AddForce(new Vector3(0, 9.81f, (60 - rb.Velocity.Z) * 2));
                    if (rb.Position.Z > 450) rb.Transform.Position = new Vector3(30, 50, -450);
                    break;
            }
        }
    }
}
