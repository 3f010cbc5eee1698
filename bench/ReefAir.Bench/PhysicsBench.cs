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
/// Figures: physics.resting / rolling / flying (steps/s; .cold over a fresh world's first 3,000 steps),
/// physics.alloc (B/step, worst case).
/// </summary>
internal sealed class PhysicsBench : IBenchmark
{
    private const int Cells = 256;
    private const float Cell = 4f;

    public string Name => "physics";

    public string Description => "one aircraft with three wheels on a 256² terrain: physics.resting/rolling/flying (steps/s, warm) and .cold (the first 3,000 steps), physics.alloc (B/step)";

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
            // The cold figure: a fresh world's first 3,000 steps after its first frame. The aircraft settles and
            // tiered compilation finishes, and the early steps are slow for a few hundred steps (about 0.5 ms
            // each against 0.02 ms warm, measured) while the physics world's tree of the terrain settles.
            t.Frame();
            const int settle = 3000;
            var cold = Stopwatch.StartNew();
            t.Frames(settle);
            var coldRate = settle / cold.Elapsed.TotalSeconds;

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
            Program.Report($"physics.{mode}.cold", coldRate, "steps/s");
            Program.Report($"physics.{mode}", Program.Median(samples), "steps/s");
        }
        Program.Report("physics.alloc", worstAlloc, "B/step");
    }

    // Gentle hills, flat along the rolling strip (|x| < 8) so the aircraft can roll there.
    private static (Vector3[] Vertices, int[] Triangles) Terrain() => PhysicsRigs.Grid(Cells, Cell, static (px, pz) =>
    {
        var hills = MathF.Sin(px * 0.02f) * 6 + MathF.Cos(pz * 0.017f) * 6;
        return MathF.Abs(px) < 8 ? 0 : hills * MathF.Min(1, (MathF.Abs(px) - 8) / 40);
    });

    private static Rigidbody Build(Scene s, Vector3[] vertices, int[] triangles)
    {
        s.CreateObject("Terrain").AddComponent<MeshCollider>().SetTriangles(vertices, triangles);
        return PhysicsRigs.Tricycle(s, new Vector3(0, 0.9f, -400), 9, out _, out _, out _, wing: true);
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
