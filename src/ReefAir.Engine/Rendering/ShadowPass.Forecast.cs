using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ReefAir.Engine.Rendering;

/// <summary>
/// The shadow map forecast for the next frame. A software rasteriser makes the first surface that reads a map
/// wait until the map is drawn (1.4-2.2 ms over the woods, the threads that draw the view idle meanwhile). A map
/// drawn one frame ahead is finished by then, and reading it waits for nothing. Things that do not move are where
/// they were, and what moves is carried on by its motion over the last frame. Next frame checks that forecast
/// against where everything really is (<see cref="ShadowPass.HeldForecast"/>): only when every caster in the box
/// is within <see cref="ShadowPass.ForecastTolerance"/> of its forecast pose is the map drawn ahead read.
/// </summary>
public sealed class ShadowForecast
{
    private readonly List<RenderItem> casters = [];
    // Each caster's mesh version as forecast: a mesh refilled since (a dynamic one) no longer has that shape.
    private readonly List<int> versions = [];
    private Vector3 direction;
    private Vector3 focus;

    /// <summary>Tells one forecast from the next, so a backend knows whether the map it drew ahead is the one that
    /// holds; 0 when there is none (no shadows this frame).</summary>
    public int Serial { get; private set; }

    public int MapSize { get; private set; }

    internal ShadowPass.Box Box { get; private set; }

    public Matrix4x4 View => Box.View;

    public Matrix4x4 Projection => Box.Projection;

    public Matrix4x4 ViewProjection => Box.ViewProjection;

    /// <summary>Casters in the next frame's box, each at the pose it is forecast to take.</summary>
    public ReadOnlySpan<RenderItem> Casters => CollectionsMarshal.AsSpan(casters);

    internal void Clear()
    {
        Serial = 0;
        casters.Clear();
        versions.Clear();
    }

    internal void Add(in RenderItem caster)
    {
        casters.Add(caster);
        versions.Add(caster.Mesh.Version);
    }

    internal void Place(ShadowPass.Box box, Vector3 aimedAt, int mapSize, Vector3 sunDirection, int serial)
    {
        Clear();
        Box = box;
        focus = aimedAt;
        MapSize = mapSize;
        direction = sunDirection;
        Serial = serial;
    }

    /// <summary>Whether this frame's map would be laid out as the forecast's was: same size, square and sun, and
    /// centred within a twentieth of its half width (3.5 m on the island) of where this frame's camera looks. A
    /// camera that jumped (a restart, a new route) leaves the forecast's box elsewhere, with the wrong ground in it.</summary>
    internal bool Fits(int mapSize, float halfWidth, Vector3 sunDirection, Vector3 aimedAt) =>
        Serial != 0 && MapSize == mapSize && Box.HalfWidth == halfWidth && direction == sunDirection
        && Vector3.DistanceSquared(focus, aimedAt) <= halfWidth * halfWidth / 400f;

    /// <summary>Whether the casters really in the forecast's box now (in the render list's order) are the ones
    /// forecast, each with the same shape and within <paramref name="tolerance"/> metres of its forecast pose at
    /// every point of its bounds.</summary>
    internal bool Holds(ReadOnlySpan<RenderItem> actual, float tolerance)
    {
        if (actual.Length != casters.Count) return false;
        for (var i = 0; i < actual.Length; i++)
        {
            ref readonly var a = ref actual[i];
            var f = casters[i];
            if (!ReferenceEquals(a.Mesh, f.Mesh) || !ReferenceEquals(a.Owner, f.Owner) || a.Mesh.Version != versions[i]) return false;
            if (!(Displacement(a.World, f.World, a.Mesh.Bounds) <= tolerance)) return false;
        }
        return true;
    }

    /// <summary>The farthest any point of <paramref name="bounds"/> lies at one matrix from where it lies at the
    /// other: the translations' difference plus the farthest local point's reach times the rest's (Frobenius)
    /// difference, which bounds how far a turn, a stretch or both move a point. Infinite when a mesh without
    /// bounds turns: its reach is unknown.</summary>
    internal static float Displacement(in Matrix4x4 a, in Matrix4x4 b, Bounds bounds)
    {
        var shift = new Vector3(a.M41 - b.M41, a.M42 - b.M42, a.M43 - b.M43).Length();
        var r1 = new Vector3(a.M11 - b.M11, a.M12 - b.M12, a.M13 - b.M13);
        var r2 = new Vector3(a.M21 - b.M21, a.M22 - b.M22, a.M23 - b.M23);
        var r3 = new Vector3(a.M31 - b.M31, a.M32 - b.M32, a.M33 - b.M33);
        var turn = MathF.Sqrt(r1.LengthSquared() + r2.LengthSquared() + r3.LengthSquared());
        if (turn == 0f) return shift;
        if (bounds.Extents == Vector3.Zero) return float.PositiveInfinity;
        return shift + (bounds.Center.Length() + bounds.Extents.Length()) * turn;
    }
}

public sealed partial class ShadowPass
{
    private ShadowForecast forecast = new();
    private ShadowForecast lastForecast = new();
    private Dictionary<ItemKey, Seen> worlds = [];
    private Dictionary<ItemKey, Seen> lastWorlds = [];
    private Vector3 lastFocus;
    private Vector3 lastEye;
    private bool hasLast;
    private int serials;

    /// <summary>The next frame's map, forecast this frame (see <see cref="ShadowForecast"/>): a backend may draw it
    /// now and read it next frame if <see cref="HeldForecast"/> then says it holds.</summary>
    public ShadowForecast Forecast => forecast;

    /// <summary>The <see cref="ShadowForecast.Serial"/> of last frame's forecast when it holds this frame: this
    /// frame's box is the one it was made for and every caster is where it was forecast to be, so its map may be
    /// read instead of drawing this frame's. 0 when it does not hold (something moved otherwise than forecast,
    /// came or went, or the map's layout changed): this frame's map is then laid out and drawn as usual.</summary>
    public int HeldForecast { get; private set; }

    /// <summary>How far a caster may be from its forecast pose for the forecast to hold: two of the map's texels
    /// (14 cm for the island's 140 m square over 2048 texels). The soft shadow's edge is blurred over about three
    /// texels, so an error this size stays inside the blur, for the one frame it lasts.</summary>
    public float ForecastTolerance => MapSize > 0 ? 2f * (2f * box.HalfWidth / MapSize) : 0f;

    private ShadowForecast BeginForecast()
    {
        (lastForecast, forecast) = (forecast, lastForecast);
        forecast.Clear();
        return lastForecast;
    }

    private void ForgetMotion()
    {
        worlds.Clear();
        lastWorlds.Clear();
        hasLast = false;
    }

    // Where everything that may cast is drawn this frame, kept for the next frame's forecast.
    private void RecordWorlds(ReadOnlySpan<RenderItem> candidates, Vector3 eye, int mask)
    {
        (lastWorlds, worlds) = (worlds, lastWorlds);
        worlds.Clear();
        for (var i = 0; i < candidates.Length; i++)
        {
            ref readonly var item = ref candidates[i];
            if (!MayCast(item, eye, mask)) continue;
            var key = new ItemKey(item.Owner, item.Mesh);
            ref var seen = ref CollectionsMarshal.GetValueRefOrAddDefault(worlds, key, out var exists);
            // Two items with the same owner and mesh cannot be told apart between frames: neither is carried on.
            seen = exists ? new Seen(seen.World, shared: true) : new Seen(item.World, shared: false);
        }
    }

    private void MakeForecast(ReadOnlySpan<RenderItem> candidates, Vector3 focus, Vector3 eye, int mask, Vector3 dir, float distance)
    {
        // The camera, like everything else, carries on as it moved over the last frame.
        var nextFocus = hasLast ? focus + (focus - lastFocus) : focus;
        var nextEye = hasLast ? eye + (eye - lastEye) : eye;
        serials = serials == int.MaxValue ? 1 : serials + 1;
        forecast.Place(Box.Around(nextFocus, dir, distance, MapSize), nextFocus, MapSize, dir, serials);
        var box = forecast.Box;
        for (var i = 0; i < candidates.Length; i++)
        {
            ref readonly var item = ref candidates[i];
            if (!MayCast(item, nextEye, mask)) continue;
            var next = CarriedOn(item);
            if (box.Covers(next)) forecast.Add(next);
        }
        lastFocus = focus;
        lastEye = eye;
        hasLast = true;
    }

    // The item where it will be if it moves over the next frame as it moved over the last: its origin on by the
    // same step, its turn and stretch on by the same change. Exact for a steady glide, climb or spin; a turn
    // bends the step, by 5 mm a frame at 60 m/s and 30° a second. Carrying the whole matrix on by its change in
    // world axes instead also turns the step by the spin: a wheel on the take-off run, turning 80° a frame, was
    // forecast 0.4 m off its axle's path.
    private RenderItem CarriedOn(in RenderItem item)
    {
        var key = new ItemKey(item.Owner, item.Mesh);
        if (!lastWorlds.TryGetValue(key, out var before) || before.Shared) return item;
        if (worlds.TryGetValue(key, out var now) && now.Shared) return item;
        var world = item.World;
        if (before.World == world) return item;
        var turn = world;
        turn.Translation = Vector3.Zero;
        var turnBefore = before.World;
        turnBefore.Translation = Vector3.Zero;
        if (!Matrix4x4.Invert(turnBefore, out var undo)) return item;
        var next = turn * undo * turn;
        next.Translation = world.Translation + (world.Translation - before.World.Translation);
        return item.At(next);
    }

    private readonly struct ItemKey(object? owner, Mesh mesh) : IEquatable<ItemKey>
    {
        private readonly object? owner = owner;
        private readonly Mesh mesh = mesh;

        public bool Equals(ItemKey other) => ReferenceEquals(owner, other.owner) && ReferenceEquals(mesh, other.mesh);

        public override bool Equals(object? obj) => obj is ItemKey k && Equals(k);

        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(owner), RuntimeHelpers.GetHashCode(mesh));
    }

    private readonly struct Seen(Matrix4x4 world, bool shared)
    {
        public Matrix4x4 World { get; } = world;

        public bool Shared { get; } = shared;
    }
}
