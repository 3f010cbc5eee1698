using System.Numerics;

namespace ReefAir.Engine.Rendering;

/// <summary>
/// One thing to draw this frame: a mesh with a material at a world matrix, on a layer, with the world
/// bounding sphere the culling used and its squared distance to the viewing camera (the order of
/// transparent items).
/// </summary>
public readonly struct RenderItem(Mesh mesh, Material material, Matrix4x4 world, int layer, Vector3 center, float radius, bool castShadows, bool receiveShadows, object? owner, float maxDrawDistance = float.PositiveInfinity)
{
    public Mesh Mesh { get; } = mesh;

    public Material Material { get; } = material;

    /// <summary>The matrix the mesh is drawn with (row vectors): the interpolated pose for anything riding a
    /// rigid body, the object's world matrix otherwise.</summary>
    public Matrix4x4 World { get; } = world;

    public int Layer { get; } = layer;

    /// <summary>Centre of the world bounding sphere.</summary>
    public Vector3 Center { get; } = center;

    /// <summary>Radius of the world bounding sphere; infinite for a mesh without bounds (never culled).</summary>
    public float Radius { get; } = radius;

    /// <summary>Half size, along the world axes, of the box around the mesh's bounds as placed: much tighter
    /// than the sphere for a flat, wide mesh (a terrain chunk, a square of woods). Zero when unknown, and the
    /// sphere alone then culls.</summary>
    public Vector3 Extents { get; init; }

    public bool CastShadows { get; } = castShadows;

    public bool ReceiveShadows { get; } = receiveShadows;

    /// <summary>Farthest the viewing camera may be from the nearest point of the bounding sphere for the item to
    /// be drawn; infinite for no limit.</summary>
    public float MaxDrawDistance { get; } = maxDrawDistance;

    /// <summary>True when <paramref name="eye"/> is close enough for <see cref="MaxDrawDistance"/>: within the
    /// limit plus the radius of the centre, compared squared.</summary>
    internal bool WithinDrawDistance(Vector3 eye) => WithinDrawDistance(Vector3.DistanceSquared(Center, eye));

    internal bool WithinDrawDistance(float distanceSquared)
    {
        var reach = MaxDrawDistance + Radius;
        if (!(reach < float.PositiveInfinity)) return true;
        return reach >= 0f && distanceSquared <= reach * reach;
    }

    /// <summary>How near <paramref name="eye"/> any point of the item comes: the distance to its box, or to its
    /// sphere where the box is unknown; 0 from inside either, and for an item without bounds.</summary>
    public float NearestDistance(Vector3 eye)
    {
        if (!float.IsFinite(Radius)) return 0f;
        var away = Vector3.Abs(eye - Center);
        if (Extents != Vector3.Zero) return Vector3.Max(away - Extents, Vector3.Zero).Length();
        return MathF.Max(away.Length() - Radius, 0f);
    }

    /// <summary>The renderer or source that submitted it (for tools and tests; the backend ignores it).</summary>
    public object? Owner { get; } = owner;

    /// <summary>Squared distance from the viewing camera to <see cref="Center"/>, set per view.</summary>
    public float DistanceSquared { get; init; }

    /// <summary>The same item drawn at <paramref name="world"/> instead, its bounds moved with it.</summary>
    internal RenderItem At(in Matrix4x4 world)
    {
        Bound(Mesh, world, out var center, out var radius, out var extents);
        return new RenderItem(Mesh, Material, world, Layer, center, radius, CastShadows, ReceiveShadows, Owner, MaxDrawDistance) { Extents = extents, DistanceSquared = DistanceSquared };
    }

    /// <summary>Where a mesh's bounds lie at <paramref name="world"/>: the sphere that culls it and the box along
    /// the world axes (zero, with an infinite radius, for a mesh whose bounds were never computed: never culled).</summary>
    internal static void Bound(Mesh mesh, in Matrix4x4 world, out Vector3 center, out float radius, out Vector3 extents)
    {
        WorldSphere(mesh.Bounds, world, out center, out radius);
        extents = float.IsFinite(radius) ? Bounds.ExtentsThrough(mesh.Bounds.Extents, world) : Vector3.Zero;
    }

    /// <summary>The world sphere around a mesh's local bounds; a mesh whose bounds were never computed is never culled.</summary>
    private static void WorldSphere(Bounds b, in Matrix4x4 world, out Vector3 center, out float radius)
    {
        center = Vector3.Transform(b.Center, world);
        if (b.Extents == Vector3.Zero)
        {
            radius = float.PositiveInfinity;
            return;
        }
        var sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        radius = b.Extents.Length() * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }
}

/// <summary>
/// Code that draws something no <see cref="MeshRenderer"/> stands for (a particle batch, a sea that follows
/// the camera, a dynamic mesh rebuilt each frame) registers a source with
/// <see cref="RenderRegistry.AddSource"/>. Once a frame, before the cameras' lists are culled,
/// <see cref="Submit"/> adds items with <see cref="RenderList.Add"/>; they are then culled, sorted,
/// shadowed and drawn exactly like the renderers' items, so no backend change is needed.
/// <para>A batch of many small things (quads, particles) is best one <see cref="Mesh"/> with
/// <see cref="Mesh.Dynamic"/> set, refilled and <see cref="Mesh.MarkChanged()"/> when it changes, submitted as
/// one item: the backend updates its copy in place while the vertex count stays the same.</para>
/// Runs on the host's thread; must not allocate per frame.
/// </summary>
public interface IRenderSource
{
    void Submit(RenderList list);
}
