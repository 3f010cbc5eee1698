using System.Numerics;
using System.Runtime.InteropServices;

namespace ReefAir.Engine.Rendering;

/// <summary>
/// What one camera draws this frame, already culled by its layer mask and frustum: the opaque items by
/// <see cref="Material.Queue"/>, near to far within one queue, and the transparent ones far to near,
/// with the matrices to draw them with.
/// </summary>
public sealed class RenderView
{
    private readonly List<RenderItem> opaque = [];
    private readonly List<RenderItem> transparent = [];
    private readonly List<RenderItem> ground = [];
    private readonly List<RenderItem> water = [];
    private readonly Plane[] frustum = new Plane[6];

    public Camera Camera { get; private set; } = null!;

    /// <summary>World to camera axes (row vectors).</summary>
    public Matrix4x4 View { get; private set; }

    /// <summary>Camera axes to OpenGL clip space (row vectors).</summary>
    public Matrix4x4 Projection { get; private set; }

    public Matrix4x4 ViewProjection { get; private set; }

    public Vector3 Eye { get; private set; }

    /// <summary>True for the view that shows the debug lines (the main camera's, when they are visible).</summary>
    public bool DrawDebug { get; internal set; }

    public ReadOnlySpan<RenderItem> Opaque => CollectionsMarshal.AsSpan(opaque);

    /// <summary>Transparent items, farthest first, so nearer surfaces blend over farther ones.</summary>
    public ReadOnlySpan<RenderItem> Transparent => CollectionsMarshal.AsSpan(transparent);

    internal void Begin(Camera camera, float aspect)
    {
        Camera = camera;
        View = camera.GetViewMatrix();
        Projection = camera.GetProjectionMatrix(aspect);
        ViewProjection = View * Projection;
        Eye = camera.Transform.Position;
        DrawDebug = false;
        ExtractFrustum(ViewProjection, frustum);
        opaque.Clear();
        transparent.Clear();
    }

    internal void Cull(ReadOnlySpan<RenderItem> candidates)
    {
        var mask = Camera.CullingMask;
        var eye = Eye;
        for (var i = 0; i < candidates.Length; i++)
        {
            ref readonly var item = ref candidates[i];
            if ((mask & (1 << item.Layer)) == 0 || !InFrustum(frustum, item.Center, item.Radius, item.Extents)) continue;
            var distanceSquared = Vector3.DistanceSquared(item.Center, eye);
            if (!item.WithinDrawDistance(distanceSquared)) continue;
            var seen = item with { DistanceSquared = distanceSquared };
            if (item.Material.Transparent) transparent.Add(seen);
            else (item.Material.Queue switch { DrawQueue.Ground => ground, DrawQueue.Water => water, _ => opaque }).Add(seen);
        }
        NearToFar(CollectionsMarshal.AsSpan(opaque));
        NearToFar(CollectionsMarshal.AsSpan(ground));
        NearToFar(CollectionsMarshal.AsSpan(water));
        opaque.AddRange(ground);
        opaque.AddRange(water);
        ground.Clear();
        water.Clear();
        if (transparent.Count > 1) CollectionsMarshal.AsSpan(transparent).Sort(FarToNear);
    }

    internal void Clear()
    {
        opaque.Clear();
        transparent.Clear();
    }

    // Within a queue, nearer items first: a pixel already covered fails the depth test before it is shaded,
    // which on a software rasteriser skips the shading outright. Stable, so items at one distance keep their
    // submission order and nothing flickers from frame to frame.
    internal static void NearToFar(Span<RenderItem> items) => StableSort.ByKey(items, static (in RenderItem i) => i.DistanceSquared);

    private static int FarToNear(RenderItem a, RenderItem b) => b.DistanceSquared.CompareTo(a.DistanceSquared);

    // Planes of the view frustum from a row-vector view-projection matrix (clip = v · M): each plane is the
    // fourth column plus or minus one of the first three, normals pointing inwards.
    internal static void ExtractFrustum(Matrix4x4 m, Span<Plane> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Plane.Normalize(new Plane(c4 + c1));
        planes[1] = Plane.Normalize(new Plane(c4 - c1));
        planes[2] = Plane.Normalize(new Plane(c4 + c2));
        planes[3] = Plane.Normalize(new Plane(c4 - c2));
        planes[4] = Plane.Normalize(new Plane(c4 + c3));
        planes[5] = Plane.Normalize(new Plane(c4 - c3));
    }

    internal static bool InFrustum(ReadOnlySpan<Plane> planes, Vector3 center, float radius)
    {
        for (var i = 0; i < planes.Length; i++)
            if (Plane.DotCoordinate(planes[i], center) < -radius) return false;
        return true;
    }

    /// <summary>As the sphere test, with each plane's reach into the box (<paramref name="extents"/>, along the
    /// world axes) where that is shorter than the radius: a terrain chunk's sphere reaches 400 m above and
    /// below ground, its box only as far as its hills.</summary>
    internal static bool InFrustum(ReadOnlySpan<Plane> planes, Vector3 center, float radius, Vector3 extents)
    {
        if (extents == Vector3.Zero) return InFrustum(planes, center, radius);
        for (var i = 0; i < planes.Length; i++)
        {
            var n = planes[i].Normal;
            var reach = MathF.Min(radius, MathF.Abs(n.X) * extents.X + MathF.Abs(n.Y) * extents.Y + MathF.Abs(n.Z) * extents.Z);
            if (Plane.DotCoordinate(planes[i], center) < -reach) return false;
        }
        return true;
    }
}
