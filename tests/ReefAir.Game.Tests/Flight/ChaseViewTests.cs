using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Testing;
using ReefAir.Game.Flight;

namespace ReefAir.Game.Tests.Flight;

/// <summary>What the chase camera shows in flight: never the inside of something solid, and the way ahead above the aircraft.</summary>
public class ChaseViewTests
{
    private const int AircraftLayer = 9;

    private sealed class Rig : IDisposable
    {
        public Rig(float framing = 0f)
        {
            T = new TestHost();
            T.Load(s =>
            {
                Target = s.CreateObject("Aircraft");
                Target.Layer = AircraftLayer;
                Target.Transform.Position = new Vector3(0, 100, 0);
                // The aircraft's own collider must never count as an obstacle.
                Target.AddComponent<BoxCollider>().Size = new Vector3(10, 2, 8);
                var cam = s.CreateObject("Camera");
                cam.Transform.Position = new Vector3(0, 104.5f, -18);
                Camera = cam.AddComponent<Camera>();
                Follow = cam.AddComponent<SmoothFollow>();
                Follow.Target = Target;
                Follow.Distance = 18f;
                Follow.Height = 4.5f;
                Follow.FramingPitch = framing;
            });
        }

        public TestHost T { get; }

        public GameObject Target { get; private set; } = null!;

        public Camera Camera { get; private set; } = null!;

        public SmoothFollow Follow { get; private set; } = null!;

        public Vector3 Position => Camera.Transform.Position;

        public GameObject Block(string name, Vector3 at, Vector3 size)
        {
            var b = T.Scene.CreateObject(name);
            b.Transform.Position = at;
            b.AddComponent<BoxCollider>().Size = size;
            return b;
        }

        public void Dispose() => T.Dispose();
    }

    private static bool Inside(Vector3 p, GameObject box)
    {
        var half = box.GetComponent<BoxCollider>()!.Size * 0.5f;
        var d = Vector3.Abs(p - box.Transform.Position);
        return d.X <= half.X && d.Y <= half.Y && d.Z <= half.Z;
    }

    public static TheoryData<string, Vector3, Vector3> Obstacles() => new()
    {
        // name, centre, size: each stands across the line from the aircraft back to the camera.
        { "a wall right behind", new Vector3(0, 102, -9), new Vector3(40, 20, 2) },
        { "a thick block", new Vector3(0, 102, -12), new Vector3(6, 6, 8) },
        { "a ridge the camera would sink into", new Vector3(0, 90, -30), new Vector3(60, 28.5f, 40) },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Something_solid_between_camera_and_aircraft_pulls_the_camera_in_front_of_it(string name, Vector3 at, Vector3 size)
    {
        using var rig = new Rig();
        rig.T.Frames(5);
        // 18 m behind and 4.5 m above: the free distance.
        var free = MathF.Sqrt(18f * 18f + 4.5f * 4.5f);
        Assert.Equal(free, Vector3.Distance(rig.Position, rig.Target.Transform.Position), 0.05f);
        var box = rig.Block(name, at, size);
        for (var i = 0; i < 60; i++)
        {
            rig.T.Frame();
            Assert.False(Inside(rig.Position, box), $"frame {i}: the camera is inside {name} at {rig.Position}");
            // Nothing solid between the camera and the aircraft: a ray from the camera reaches it first.
            var toAircraft = rig.Target.Transform.Position - rig.Position;
            Assert.False(rig.T.Host.Physics.Raycast(rig.Position, toAircraft, toAircraft.Length() - 5f, ~(1 << AircraftLayer), out var hit), $"frame {i}: {hit}");
        }
        Assert.InRange(Vector3.Distance(rig.Position, rig.Target.Transform.Position), rig.Follow.MinDistance - 1e-3f, 17f);

        // Taken away, the camera goes back to its full distance at once: the law ran on unobstructed.
        box.GetComponent<BoxCollider>()!.Enabled = false;
        rig.T.Frame();
        Assert.Equal(free, Vector3.Distance(rig.Position, rig.Target.Transform.Position), 0.05f);
    }

    [Theory]
    [InlineData(0f)] // level with the aircraft
    [InlineData(-30f)] // lower: the aircraft is descending to it
    [InlineData(40f)] // higher: climbing to it
    public void A_ring_300_m_ahead_shows_whole_above_the_aircraft_which_sits_below_the_centre(float ringAbove)
    {
        using var rig = new Rig(framing: 12f);
        var ringRadius = 40f;
        for (var i = 0; i < 120; i++)
        {
            rig.Target.Transform.Position += new Vector3(0, 0, 80f / 60f);
            rig.T.Frame();
        }
        var aircraft = rig.Target.Transform.Position;
        var ring = aircraft + new Vector3(0, ringAbove, 300f);
        var a = rig.Camera.WorldToViewportPoint(aircraft);
        var top = rig.Camera.WorldToViewportPoint(aircraft + new Vector3(0, 1.5f, 0));
        var centre = rig.Camera.WorldToViewportPoint(ring);
        var ringTop = rig.Camera.WorldToViewportPoint(ring + new Vector3(0, ringRadius, 0));
        var ringBottom = rig.Camera.WorldToViewportPoint(ring - new Vector3(0, ringRadius, 0));

        Assert.InRange(a.Y, 0.15f, 0.4f); // below the centre of the picture (viewport y grows upwards)
        Assert.True(centre.Y > top.Y, $"the ring's centre ({centre.Y:F3}) is not above the aircraft ({top.Y:F3})");
        Assert.InRange(ringTop.Y, 0f, 1f);
        Assert.InRange(ringBottom.Y, 0f, 1f);
        Assert.Equal(0.5f, centre.X, 0.01f);
    }

    [Fact]
    public void Without_framing_the_camera_looks_straight_at_the_aircraft()
    {
        using var rig = new Rig(framing: 0f);
        rig.T.Frames(30);
        var a = rig.Camera.WorldToViewportPoint(rig.Target.Transform.Position);
        Assert.Equal(0.5f, a.X, 1e-3f);
        Assert.Equal(0.5f, a.Y, 1e-3f);
    }
}
