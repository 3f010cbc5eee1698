using System.Numerics;
using ReefAir.Engine.Rendering;

namespace ReefAir.Engine.Particles;

/// <summary>
/// A pool of simple particles — smoke, debris, spray, sparks — moved every frame and drawn as one mesh of
/// camera-facing squares through the render list. The pool, the mesh and its arrays are made once for
/// <see cref="Capacity"/> particles; emitting, moving and drawing allocate nothing after that. When the pool
/// is full a new particle takes the place of the oldest, so a burst is never lost, only the tail of an older one.
/// <para>The mesh keeps its size: squares of dead particles are folded to nothing, so the backend updates its
/// buffers in place. One draw call for every particle of the system, whatever their number.</para>
/// </summary>
public sealed class ParticleSystem : Component, IRenderSource
{
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float StartSize;
        public float EndSize;
        public Color StartColor;
        public Color EndColor;
        public float Gravity;
        public float Drag;
        public long Born;
    }

    /// <summary>Most particles alive at once; read when the pool is made (at the first emission or draw).</summary>
    public int Capacity = 512;

    /// <summary>The material the squares are drawn with; an unlit, fogged, blended one when not set.</summary>
    public Material? Material;

    private Particle[] particles = [];
    private int alive;
    private long emitted;
    private Mesh? mesh;
    private int drawnQuads;
    private ParticleRandom rng = new(12345u);

    /// <summary>Particles alive now.</summary>
    public int AliveCount => alive;

    protected internal override void OnEnable() => Host.Rendering.AddSource(this);

    protected internal override void OnDisable() => Host.Rendering.RemoveSource(this);

    /// <summary>Reseeds the spread, so the next bursts repeat exactly (tests, screenshots).</summary>
    public void Seed(uint seed) => rng = new ParticleRandom(seed);

    /// <summary>
    /// Emits <paramref name="burst"/> at <paramref name="position"/>; <paramref name="axis"/> (a unit vector)
    /// orients hemisphere and disc shapes, <paramref name="velocity"/> is the emitter's own, and
    /// <paramref name="tint"/> multiplies the burst's colours (a ring's colour). Allocates nothing once the pool exists.
    /// </summary>
    public void Emit(ParticleBurst burst, Vector3 position, Vector3 axis, Vector3 velocity = default, Color? tint = null, int count = -1)
    {
        ArgumentNullException.ThrowIfNull(burst);
        EnsurePool();
        var n = count >= 0 ? count : burst.Count;
        if (particles.Length == 0 || n <= 0) return;
        var up = axis.LengthSquared() > 1e-8f ? Vector3.Normalize(axis) : Vector3.UnitY;
        var t = tint ?? Color.White;
        for (var i = 0; i < n; i++)
        {
            var dir = burst.Direction(ref rng, up);
            var jitter = 1f + burst.SizeJitter * (rng.Next() * 2f - 1f);
            ref var p = ref Take();
            p.Position = position + rng.OnSphere() * (burst.Radius * rng.Next());
            p.Velocity = dir * rng.Range(burst.MinSpeed, burst.MaxSpeed) + velocity * burst.InheritVelocity;
            p.Age = 0f;
            p.Life = rng.Range(burst.MinLife, burst.MaxLife);
            p.StartSize = burst.StartSize * jitter;
            p.EndSize = burst.EndSize * jitter;
            p.StartColor = burst.StartColor * t;
            p.EndColor = burst.EndColor * t;
            p.Gravity = burst.Gravity;
            p.Drag = burst.Drag;
            p.Born = emitted++;
        }
    }

    /// <summary>Position and velocity of live particle <paramref name="index"/> (0..<see cref="AliveCount"/>−1), for tests.</summary>
    internal (Vector3 Position, Vector3 Velocity) Peek(int index) => (particles[index].Position, particles[index].Velocity);

    /// <summary>Removes every particle at once (a restart).</summary>
    public void Clear() => alive = 0;

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Moves and ages every particle by <paramref name="dt"/> seconds and retires those past their life.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f) || alive == 0) return;
        var g = Host.Physics.Gravity;
        for (var i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // Swap with the last live one: order does not matter, and nothing moves but one struct.
                particles[i] = particles[--alive];
                continue;
            }
            p.Velocity += g * (p.Gravity * dt);
            p.Velocity /= 1f + p.Drag * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private ref Particle Take()
    {
        if (alive < particles.Length) return ref particles[alive++];
        // Full: the oldest particle gives way. A linear search, but only when the pool overflows.
        var oldest = 0;
        for (var i = 1; i < alive; i++)
            if (particles[i].Born < particles[oldest].Born) oldest = i;
        return ref particles[oldest];
    }

    private void EnsurePool()
    {
        if (mesh is not null) return;
        // 16-bit indices hold 65,535 vertices, four a particle.
        var capacity = Math.Clamp(Capacity, 0, 16_000);
        particles = new Particle[capacity];
        var triangles = new int[capacity * 6];
        for (var q = 0; q < capacity; q++)
        {
            var v = q * 4;
            triangles[q * 6] = v;
            triangles[q * 6 + 1] = v + 1;
            triangles[q * 6 + 2] = v + 2;
            triangles[q * 6 + 3] = v;
            triangles[q * 6 + 4] = v + 2;
            triangles[q * 6 + 5] = v + 3;
        }
        var uv = new Vector2[capacity * 4];
        for (var q = 0; q < capacity; q++)
        {
            uv[q * 4] = new Vector2(0, 0);
            uv[q * 4 + 1] = new Vector2(0, 1);
            uv[q * 4 + 2] = new Vector2(1, 1);
            uv[q * 4 + 3] = new Vector2(1, 0);
        }
        mesh = new Mesh("Particles")
        {
            Vertices = new Vector3[capacity * 4],
            Colors = new Color[capacity * 4],
            Normals = new Vector3[capacity * 4],
            Uv = uv,
            Triangles = triangles,
            Dynamic = true,
        };
        Material ??= new Material("Particles", Color.White)
        {
            Unlit = true,
            Transparent = true,
            DoubleSided = true,
            FlatShading = false,
            Texture = SoftDot(),
        };
    }

    /// <summary>A round spot, opaque in the middle and fading to nothing at the rim, so squares read as puffs and sparks.</summary>
    private static Texture SoftDot()
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp((1f - r) / 0.6f, 0f, 1f);
                a = a * a * (3f - 2f * a);
                var i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(a * 255f);
            }
        return new Texture("particle-dot", size, size, rgba);
    }

    /// <summary>Writes the live particles as squares facing the main camera and submits them as one item.</summary>
    public void Submit(RenderList list)
    {
        if (alive == 0 && drawnQuads == 0) return;
        EnsurePool();
        var m = mesh!;
        var cam = Camera.GetMain(Host);
        var right = cam?.Transform.Right ?? Vector3.UnitX;
        var up = cam?.Transform.Up ?? Vector3.UnitY;
        var facing = -(cam?.Transform.Forward ?? Vector3.UnitZ);
        var v = m.Vertices;
        var c = m.Colors;
        var n = m.Normals;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < alive; i++)
        {
            ref readonly var p = ref particles[i];
            var t = p.Age / p.Life;
            var half = (p.StartSize + (p.EndSize - p.StartSize) * t) * 0.5f;
            var col = Color.Lerp(p.StartColor, p.EndColor, t);
            var r = right * half;
            var u = up * half;
            var b = i * 4;
            // Clockwise seen from the camera: the game's front-face rule.
            v[b] = p.Position - r - u;
            v[b + 1] = p.Position - r + u;
            v[b + 2] = p.Position + r + u;
            v[b + 3] = p.Position + r - u;
            for (var k = 0; k < 4; k++)
            {
                c[b + k] = col;
                n[b + k] = facing;
            }
            var ext = new Vector3(half * 1.5f);
            min = Vector3.Min(min, p.Position - ext);
            max = Vector3.Max(max, p.Position + ext);
        }
        // Squares drawn last frame by particles that have died since: fold them away.
        for (var i = alive; i < drawnQuads; i++)
        {
            var b = i * 4;
            for (var k = 0; k < 4; k++)
            {
                v[b + k] = default;
                c[b + k] = Color.Clear;
            }
        }
        drawnQuads = alive;
        m.MarkChanged();
        if (alive == 0) return;
        m.Bounds = new Bounds((min + max) * 0.5f, (max - min) * 0.5f);
        list.Add(m, Material!, Matrix4x4.Identity, GameObject.Layer, castShadows: false, receiveShadows: false, owner: this);
    }
}
