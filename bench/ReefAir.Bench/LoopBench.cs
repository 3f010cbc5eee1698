using System.Diagnostics;
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Testing;
using ReefAir.Game.World;

namespace ReefAir.Bench;

/// <summary>
/// The frame loop with 1,125 components doing the kind of work the game's do every frame, under a camera
/// that circles the scene: spinners turning their part (as the propeller and the wheels do), swingers
/// setting a rotation from the clock (as the windsock does), the game's own level-of-detail switches
/// measuring the camera's distance to their locators, and late followers keeping an object under the
/// camera, 250 of each; half the spinners sit on swinging mounts (the other 125), so world poses are
/// recomputed through a hierarchy.
/// Beside it, the same loop with 1,000 components that do nothing, for the loop's own cost.
/// </summary>
internal sealed class LoopBench : IBenchmark
{
    private const int Components = 1000;
    private const int Frames = 20000;

    public string Name => "loop";

    public string Description => "headless loop with 1,125 updating components: loop.frame.cold (µs/frame, the first 2,000 frames), loop.frame (µs/frame, warm), loop.alloc (B/frame); loop.idle (µs/frame, 1,000 idle components)";

    public void Run()
    {
        var (cold, warm, bytes) = Measure(Busy, CheckSwitching);
        Program.Report("loop.frame.cold", cold, "us");
        Program.Report("loop.frame", warm, "us");
        Program.Report("loop.alloc", bytes, "B/frame");
        var (_, idle, _) = Measure(scene =>
        {
            for (var i = 0; i < Components; i++) scene.CreateObject($"Idle{i}").AddComponent<Idle>();
        }, null);
        Program.Report("loop.idle", idle, "us");
    }

    private static (double Cold, double Warm, double Bytes) Measure(Action<Scene> build, Action<TestHost>? check)
    {
        using var t = new TestHost(1f / 60f);
        t.Load(build);
        const int coldFrames = 2000;
        var sw = Stopwatch.StartNew();
        t.Frames(coldFrames); // also the warm-up: tiered compilation settles in it
        var cold = sw.Elapsed.TotalMicroseconds / coldFrames;

        var samples = new List<double>();
        for (var round = 0; round < 5; round++)
        {
            sw.Restart();
            t.Frames(Frames / 5);
            samples.Add(sw.Elapsed.TotalMicroseconds / (Frames / 5));
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(Frames);
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        check?.Invoke(t);
        return (cold, Program.Median(samples), bytes);
    }

    /// <summary>Throws unless the camera left some woods near and some far: otherwise the switches found no
    /// camera and returned at once, and the figure would time idle components.</summary>
    private static void CheckSwitching(TestHost t)
    {
        var lods = new List<LODScript>();
        t.Scene.FindAll(lods);
        var near = lods.Count(l => l.ObjectHQ!.ActiveSelf);
        if (near == 0 || near == lods.Count)
            throw new InvalidOperationException($"{near} of {lods.Count} woods near the camera: the level-of-detail switches did no work");
    }

    /// <summary>250 of each kind of component and 125 mounts, spread over a 4 km square.</summary>
    private static void Busy(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent<Camera>();
        camera.AddComponent<Orbit>();
        const int each = Components / 4;
        for (var i = 0; i < each; i++)
        {
            var at = new Vector3(i % 16 * 250f - 2000f, 0f, i / 16 * 250f - 2000f);

            // A spinner on a swinging parent every other time: the parent's turn moves the child's world pose.
            var part = scene.CreateObject($"Part{i}");
            part.Transform.Position = at;
            if (i % 2 == 0)
            {
                var mount = scene.CreateObject($"Mount{i}");
                mount.Transform.Position = at;
                mount.AddComponent<Swing>();
                part.Transform.SetParent(mount.Transform, worldPositionStays: true);
            }
            part.AddComponent<Spin>().TurnsPerSecond = 3f + i % 9;

            var sock = scene.CreateObject($"Sock{i}");
            sock.Transform.Position = at + new Vector3(40f, 0f, 0f);
            sock.AddComponent<Swing>().Phase = i * 0.37f;

            var wood = scene.CreateObject($"Wood{i}");
            var detail = scene.CreateObject($"Detail{i}");
            var simple = scene.CreateObject($"Simple{i}");
            detail.Transform.SetParent(wood.Transform);
            simple.Transform.SetParent(wood.Transform);
            var lod = wood.AddComponent<LODScript>();
            lod.ObjectHQ = detail;
            lod.ObjectLQ = simple;
            lod.DistTransition = 900f;
            lod.EditorDisplaySpheres = false;
            lod.Locators = new GameObject?[4];
            for (var k = 0; k < 4; k++)
            {
                var locator = scene.CreateObject($"Locator{i}.{k}");
                locator.Transform.Position = at + new Vector3(k % 2 * 120f, 0f, k / 2 * 120f);
                lod.Locators[k] = locator;
            }

            var follower = scene.CreateObject($"Follower{i}");
            follower.AddComponent<FollowCamera>().Offset = new Vector3(0f, -50f - i, 0f);
        }
    }

    private sealed class Idle : Component;

    /// <summary>Turns its object about its own axis at a steady rate.</summary>
    private sealed class Spin : Component
    {
        public float TurnsPerSecond = 5f;

        protected override void Update() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, TurnsPerSecond * MathF.Tau * Time.DeltaTime);
    }

    /// <summary>Sets its rotation from the clock: a slow swing about the vertical.</summary>
    private sealed class Swing : Component
    {
        public float Phase;

        protected override void Update() =>
            Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.Sin(Time.Time * 0.7f + Phase) * 0.6f, 0f, 0f);
    }

    /// <summary>Keeps its object at a fixed offset from the main camera, after the camera has moved.</summary>
    private sealed class FollowCamera : Component
    {
        public Vector3 Offset;

        protected override void LateUpdate()
        {
            if (Host.Rendering.MainCamera is { } camera) Transform.Position = camera.Transform.Position + Offset;
        }
    }

    /// <summary>Flies the camera round the scene at 60 m/s, so the level-of-detail switches do switch.</summary>
    private sealed class Orbit : Component
    {
        protected override void Update()
        {
            var a = Time.Time * 60f / 1500f;
            Transform.Position = new Vector3(MathF.Cos(a) * 1500f, 120f, MathF.Sin(a) * 1500f);
        }
    }
}
