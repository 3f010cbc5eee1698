using System.Numerics;
using System.Runtime.InteropServices;

namespace ReefAir.Engine.Rendering;

/// <summary>
/// Everything one frame draws, decided by the engine: every enabled <see cref="MeshRenderer"/> and every
/// item a registered <see cref="IRenderSource"/> submits, each at its drawn matrix (the interpolated pose
/// for anything on a rigid body, so the picture and the chase camera agree), then culled per camera by its
/// layer mask and frustum into a <see cref="RenderView"/> (cameras in increasing depth), and by the sun's box
/// into the <see cref="Shadow"/> pass. The backend draws this and decides nothing about what or where.
/// <para>Built by the host once a frame after the late updates (and again for a screenshot); reuses its
/// buffers, so building allocates nothing once the lists have grown to the scene's size.</para>
/// </summary>
public sealed class RenderList
{
    private readonly List<RenderItem> candidates = [];
    private readonly List<RenderView> views = [];
    private readonly List<Camera> cameraOrder = [];
    private int viewCount;

    /// <summary>One view per live camera, in the order they draw (increasing <see cref="Camera.Depth"/>).</summary>
    public ReadOnlySpan<RenderView> Views => CollectionsMarshal.AsSpan(views)[..viewCount];

    public ShadowPass Shadow { get; } = new();

    /// <summary>Everything submitted this frame, before culling.</summary>
    public ReadOnlySpan<RenderItem> Items => CollectionsMarshal.AsSpan(candidates);

    /// <summary>Size of the picture the views were built for.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>
    /// Adds one item for this frame (for <see cref="IRenderSource.Submit"/>): <paramref name="mesh"/> drawn
    /// with <paramref name="material"/> at <paramref name="world"/> (row vectors) on <paramref name="layer"/>.
    /// It is culled like a renderer's item, from the mesh's <see cref="Mesh.Bounds"/>; <paramref name="owner"/>
    /// names who submitted it, for tools and tests; beyond <paramref name="maxDrawDistance"/> from the viewing
    /// camera it is not drawn (see <see cref="MeshRenderer.MaxDrawDistance"/>).
    /// </summary>
    public void Add(Mesh mesh, Material material, Matrix4x4 world, int layer, bool castShadows = true, bool receiveShadows = true, object? owner = null, float maxDrawDistance = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        // Nothing to draw, though each would still cost a draw call and its uniforms: the island's chunks out at
        // sea keep no triangles, and a mesh without bounds is never culled.
        if (mesh.TriangleCount == 0) return;
        RenderItem.Bound(mesh, world, out var center, out var radius, out var extents);
        candidates.Add(new RenderItem(mesh, material, world, layer & 31, center, radius, castShadows, receiveShadows, owner, maxDrawDistance) { Extents = extents });
    }

    /// <summary>Builds the frame's list from <paramref name="host"/>'s renderers, sources, cameras and sun for a
    /// picture of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Build(GameHost host, int width, int height)
    {
        Width = width;
        Height = height;
        candidates.Clear();
        var rendering = host.Rendering;
        var renderers = rendering.Renderers;
        var physics = host.Physics;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { } mesh || r.Material is not { } material) continue;
            Add(mesh, material, physics.GetRenderMatrix(r.Transform), r.GameObject.Layer, r.CastShadows, r.ReceiveShadows, r, r.MaxDrawDistance);
        }
        var sources = rendering.Sources;
        for (var i = 0; i < sources.Count; i++) sources[i].Submit(this);

        var items = Items;
        Shadow.Build(rendering, items);
        BuildViews(rendering, items, (float)width / Math.Max(height, 1));
    }

    private void BuildViews(RenderRegistry rendering, ReadOnlySpan<RenderItem> items, float aspect)
    {
        var cams = rendering.Cameras;
        cameraOrder.Clear();
        for (var i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            var at = cameraOrder.Count;
            while (at > 0 && cameraOrder[at - 1].Depth > c.Depth) at--;
            cameraOrder.Insert(at, c);
        }
        for (var i = cameraOrder.Count; i < viewCount; i++) views[i].Clear();
        while (views.Count < cameraOrder.Count) views.Add(new RenderView());
        viewCount = cameraOrder.Count;

        var main = rendering.MainCamera;
        var debug = rendering.DebugLines.Visible;
        for (var i = 0; i < viewCount; i++)
        {
            var view = views[i];
            view.Begin(cameraOrder[i], aspect);
            view.Cull(items);
            view.DrawDebug = debug && (cameraOrder[i] == main || (main is null && i == 0));
        }
    }
}
