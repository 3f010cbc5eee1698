using System.Numerics;
using System.Runtime.InteropServices;
using ReefAir.Engine.Maths;

namespace ReefAir.Engine.Rendering;

/// <summary>
/// The sun's shadow map for this frame: the light's box (a square of <see cref="ShadowSettings.Distance"/>
/// around the point the main camera looks at, deep enough for hills and trees upwind) and the casters inside
/// it. Casters outside the box are left out here, so far woods cost the shadow pass nothing.
/// </summary>
public sealed partial class ShadowPass
{
    private readonly List<RenderItem> casters = [];
    private Box box;

    /// <summary>False when no shadow map is drawn this frame (no sun with shadows, no main camera, switched off).</summary>
    public bool Active { get; private set; }

    public Light? Sun { get; private set; }

    public int MapSize { get; private set; }

    /// <summary>World to light axes (row vectors), placed so the box spans depth 0 to its full depth.</summary>
    public Matrix4x4 View => box.View;

    public Matrix4x4 Projection => box.Projection;

    /// <summary>World to the shadow map's clip space: what the lit shader projects each fragment with.</summary>
    public Matrix4x4 ViewProjection => box.ViewProjection;

    public ReadOnlySpan<RenderItem> Casters => CollectionsMarshal.AsSpan(casters);

    /// <summary>
    /// Whether bounds (a sphere) reach into the light's box, so that a shadow can fall on them or they can cast
    /// one. A receiver outside it is drawn without the per-pixel shadow lookup, which on a software rasteriser
    /// cost about 3 ms a frame over the woods (a fifth of the frame) even where every pixel was lit.
    /// </summary>
    public bool Covers(Vector3 center, float radius) => Active && box.Covers(center, radius);

    /// <summary>As the sphere test, for an item: its box (<see cref="RenderItem.Extents"/>) turned into the light's
    /// axes where that reaches less far than the sphere. A square of woods 445 m wide but 20 m tall has a sphere
    /// that reaches the box from far off; over the woods the map drew 20 casters and 8,402 triangles.</summary>
    public bool Covers(in RenderItem item) => Active && box.Covers(item);

    internal void Build(RenderRegistry rendering, ReadOnlySpan<RenderItem> candidates)
    {
        casters.Clear();
        var settings = rendering.Shadows;
        var sun = rendering.MainLight;
        var cam = rendering.MainCamera;
        Sun = sun;
        Active = settings.Allowed && settings.MapSize > 0 && sun is not null && sun.Shadows != LightShadows.None && cam is not null;
        var made = BeginForecast();
        HeldForecast = 0;
        if (!Active)
        {
            ForgetMotion();
            return;
        }

        var distance = settings.Distance;
        MapSize = settings.MapSize;
        var dir = Vector3.Normalize(sun!.Direction);
        var focus = cam!.Transform.Position + cam.Transform.Forward * (distance * 0.6f);
        var eye = cam.Transform.Position;
        var mask = cam.CullingMask;
        RecordWorlds(candidates, eye, mask);

        // The box the forecast drawn last frame was made for, when that map still shows this frame's casters;
        // else this frame's own box, as if there had been no forecast.
        if (made.Fits(MapSize, distance, dir, focus))
        {
            box = made.Box;
            Collect(candidates, eye, mask, box, casters);
            if (made.Holds(Casters, ForecastTolerance)) HeldForecast = made.Serial;
        }
        if (HeldForecast == 0)
        {
            box = Box.Around(focus, dir, distance, MapSize);
            casters.Clear();
            Collect(candidates, eye, mask, box, casters);
        }
        MakeForecast(candidates, focus, eye, mask, dir, distance);
    }

    // What may cast: lit, opaque, on a layer the main camera sees and within its draw distance from `eye`.
    private static bool MayCast(in RenderItem item, Vector3 eye, int mask) =>
        item.CastShadows && !item.Material.Transparent && !item.Material.Unlit && (mask & (1 << item.Layer)) != 0
        // What the main camera does not draw for its distance casts no shadow either.
        && item.WithinDrawDistance(eye);

    private static void Collect(ReadOnlySpan<RenderItem> candidates, Vector3 eye, int mask, in Box into, List<RenderItem> found)
    {
        for (var i = 0; i < candidates.Length; i++)
        {
            ref readonly var item = ref candidates[i];
            if (MayCast(item, eye, mask) && into.Covers(item)) found.Add(item);
        }
    }

    /// <summary>A square seen from the sun, deep enough for hills and trees upwind: what one shadow map covers.</summary>
    internal readonly struct Box
    {
        public Matrix4x4 View { get; init; }

        public Matrix4x4 Projection { get; init; }

        public Matrix4x4 ViewProjection { get; init; }

        public float HalfWidth { get; init; }

        public float Depth { get; init; }

        public static Box Around(Vector3 focus, Vector3 dir, float distance, int mapSize)
        {
            var rot = Mathx.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
            var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rot));
            var c = Vector3.Transform(focus, toLight);
            // Snapping the centre to whole texels keeps shadow edges from crawling as the camera moves.
            var texel = 2f * distance / mapSize;
            c.X = MathF.Floor(c.X / texel) * texel;
            c.Y = MathF.Floor(c.Y / texel) * texel;
            var depthRange = distance * 6f;
            var view = toLight * Matrix4x4.CreateTranslation(-c.X, -c.Y, -(c.Z - depthRange * 0.5f));
            var projection = Camera.OrthographicMatrix(distance, distance, 0f, depthRange);
            return new Box { View = view, Projection = projection, ViewProjection = view * projection, HalfWidth = distance, Depth = depthRange };
        }

        public bool Covers(Vector3 center, float radius) => Reaches(center, new Vector3(radius));

        public bool Covers(in RenderItem item)
        {
            var e = item.Extents;
            if (e == Vector3.Zero) return Covers(item.Center, item.Radius);
            return Reaches(item.Center, Vector3.Min(new Vector3(item.Radius), Bounds.ExtentsThrough(e, View)));
        }

        // Whether something around `center` reaching `reach` along each of the light's axes overlaps the box.
        private bool Reaches(Vector3 center, Vector3 reach)
        {
            var p = Vector3.Transform(center, View);
            return MathF.Abs(p.X) <= HalfWidth + reach.X && MathF.Abs(p.Y) <= HalfWidth + reach.Y && p.Z >= -reach.Z && p.Z <= Depth + reach.Z;
        }
    }
}
