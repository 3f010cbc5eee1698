/*
 * Drives a ParticleSystem inside a TestHost and reads the outcome from its live count, from single
 * particles and from the render list. Each test builds its own Rig, which loads a scene with a
 * camera and a particle pool and runs one frame before the test emits anything. Particles can be
 * inspected straight after Emit, with launch values still untouched by simulation. The render list
 * belongs to a frame, so a test runs a frame before it asks the Rig for the drawn item.
 */
using System.Numerics;
using ReefAir.Engine.Particles;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Particles;

/// <summary>The particle pool: what a burst does, that the pool never grows, and that it draws through the render list without allocating.</summary>
public sealed class ParticleSystemTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(int capacity = 64)
        {
            T = new TestHost();
            // The renderer is in place before the scene loads and the first frame runs.
            T.Host.Renderer = new NullRenderer { DrawsWorld = true };
            T.Load(s =>
            {
                var cam = s.CreateObject("Camera");
                cam.Transform.Position = new Vector3(0, 5, -40);
                cam.AddComponent<Camera>().FarClip = 1000f;
                var fx = s.CreateObject("Effects");
                Particles = fx.AddComponent<ParticleSystem>();
                Particles.Capacity = capacity;
            });
            T.Frame();
        }

        public TestHost T { get; }

        /// <summary>
        /// Filled in by the load callback in the constructor, so tests can use it as soon as the
        /// Rig exists.
        /// </summary>
        public ParticleSystem Particles { get; private set; } = null!;

        /// <summary>The particle batch in this frame's render list, if any.</summary>
        public RenderItem? Item()
        {
            // The batch is recognised by its owner; null means the pool put nothing into the list.
            foreach (var i in T.Host.Rendering.List.Items)
                if (i.Owner == Particles) return i;
            return null;
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Drag and Radius are zero, and so is gravity unless asked for, so particles start exactly at
    /// the emit point and keep a speed of 5 to 10.
    /// </summary>
    private static ParticleBurst Burst(BurstShape shape = BurstShape.Sphere, int count = 20, float gravity = 0f) => new()
    {
        Count = count,
        Shape = shape,
        MinSpeed = 5f,
        MaxSpeed = 10f,
        MinLife = 1f,
        MaxLife = 1.5f,
        Gravity = gravity,
        Drag = 0f,
        Radius = 0f,
    };

    [Fact]
    public void A_burst_lives_out_its_life_and_is_drawn_as_one_item_until_the_last_particle_dies()
    {
        using var rig = new Rig();
        rig.Particles.Emit(Burst(), Vector3.Zero, Vector3.UnitY);
        Assert.Equal(20, rig.Particles.AliveCount);
        rig.T.Frame();
        var item = rig.Item();
        Assert.NotNull(item);
        Assert.Equal(64 * 4, item.Value.Mesh.VertexCount); // the mesh keeps the pool's size
        // One frame plus 0.9 s stays under the shortest life of 1 s, so all 20 must remain.
        // Another 0.7 s passes 1.6 s in total, beyond the longest life of 1.5 s.
        rig.T.RunSeconds(0.9f);
        Assert.Equal(20, rig.Particles.AliveCount);
        rig.T.RunSeconds(0.7f);
        Assert.Equal(0, rig.Particles.AliveCount);
        rig.T.Frame();
        Assert.Null(rig.Item());
    }

    [Theory]
    [InlineData(BurstShape.Sphere)]
    [InlineData(BurstShape.Hemisphere)]
    [InlineData(BurstShape.Disc)]
    public void Each_shape_sends_its_particles_the_way_it_says(BurstShape shape)
    {
        using var rig = new Rig();
        // A tilted axis catches a shape that is built around world up instead: a disc lying flat
        // in the world could send a particle along X, whose share along this axis is 0.447, not 0.
        var axis = Vector3.Normalize(new Vector3(1, 2, 0));
        rig.Particles.Emit(Burst(shape, 60), Vector3.Zero, axis);
        var against = 0;
        for (var i = 0; i < rig.Particles.AliveCount; i++)
        {
            var v = rig.Particles.Peek(i).Velocity;
            Assert.InRange(v.Length(), 5f - 1e-3f, 10f + 1e-3f);
            var along = Vector3.Dot(Vector3.Normalize(v), axis);
            if (shape == BurstShape.Hemisphere) Assert.True(along >= -1e-4f, $"{v} heads below the surface");
            if (shape == BurstShape.Disc) Assert.Equal(0f, along, 1e-3f);
            // Counts only clear cases below −0.1. With directions spread evenly over a sphere that
            // is about 45 %, or 27 of 60, well inside the range checked below.
            if (along < -0.1f) against++;
        }
        // A whole sphere sends a good share back against the axis.
        if (shape == BurstShape.Sphere) Assert.InRange(against, 10, 50);
    }

    [Fact]
    public void Gravity_pulls_heavy_particles_down_and_lifts_negative_ones()
    {
        using var rig = new Rig();
        // A disc around the Y axis launches sideways, so height comes from gravity alone. Half a
        // second is less than the shortest life, so both bursts are still complete when checked.
        rig.Particles.Emit(Burst(BurstShape.Disc, 10, gravity: 1f), Vector3.Zero, Vector3.UnitY);
        rig.Particles.Emit(Burst(BurstShape.Disc, 10, gravity: -0.5f), Vector3.Zero, Vector3.UnitY);
        rig.T.RunSeconds(0.5f);
        for (var i = 0; i < rig.Particles.AliveCount; i++)
        {
            var y = rig.Particles.Peek(i).Position.Y;
            Assert.True(MathF.Abs(y) > 0.5f, $"particle {i} at height {y}");
        }
    }

    [Fact]
    public void A_full_pool_gives_the_oldest_particles_up_for_new_ones()
    {
        using var rig = new Rig(capacity: 30);
        rig.Particles.Emit(Burst(count: 25), new Vector3(0, 0, 0), Vector3.UnitY);
        // 25 + 25 is 20 more than the pool holds, so the 20 oldest of the first burst must go. The
        // bursts start 500 apart and no frame runs in between, so X alone tells them apart.
        rig.Particles.Emit(Burst(count: 25), new Vector3(500, 0, 0), Vector3.UnitY);
        Assert.Equal(30, rig.Particles.AliveCount);
        var second = 0;
        for (var i = 0; i < 30; i++)
            if (rig.Particles.Peek(i).Position.X > 250f) second++;
        Assert.Equal(25, second); // the whole new burst, and the 5 youngest of the old one
    }

    [Fact]
    public void Emitting_simulating_and_drawing_allocate_nothing_after_warm_up()
    {
        using var rig = new Rig(capacity: 200);
        // Both bursts are made once, outside the measured frames, so building them can't count as
        // an allocation.
        var smoke = Burst(count: 40, gravity: -0.2f);
        var spray = Burst(BurstShape.Hemisphere, 70, gravity: 1f);
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // Overflowing the pool now and then, so the give-way path runs too.
                if (i % 10 == 0) rig.Particles.Emit(smoke, new Vector3(i, 0, 0), Vector3.UnitY, new Vector3(0, 0, 20f), new Color(1f, 0.5f, 0.2f));
                // By frame 25 of a run, three bursts of 40 and two of 70 add up to 260, more than
                // the 200 places, if none has died by then.
                if (i % 25 == 0) rig.Particles.Emit(spray, Vector3.Zero, Vector3.UnitY);
                rig.T.Frame();
            }
        }
        Run(300); // warm-up: pool made, code compiled, the list grown
        Assert.NotNull(rig.Item());

        var allocated = AllocationMeter.Least(() => Run(100));

        // A pool that had run empty would allocate nothing either, so the zero below only counts
        // with particles alive.
        Assert.True(rig.Particles.AliveCount > 0);
        Assert.Equal(0, allocated);
    }
}
