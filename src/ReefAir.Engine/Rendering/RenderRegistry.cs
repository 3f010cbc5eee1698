using System.Runtime.InteropServices;

namespace ReefAir.Engine.Rendering;

/// <summary>
/// What one host draws: the live cameras, renderers and lights (kept up to date by their components as
/// they are enabled and disabled, so the renderer walks flat lists instead of the scene graph), the
/// material and texture libraries, the 2D overlays and the debug lines; the extra drawables' sources; the
/// shadow settings; and the frame's <see cref="List"/>, built from all of these.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> cameras = [];
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<Light> lights = [];
    private readonly List<IOverlay> overlays = [];
    private readonly List<IRenderSource> sources = [];
    private bool overlaysSorted = true;

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public IReadOnlyList<Light> Lights => lights;

    public MaterialLibrary Materials { get; } = new();

    /// <summary>Textures by name, for <see cref="Material.TextureName"/> and sprites.</summary>
    public Dictionary<string, Texture> Textures { get; } = new(StringComparer.Ordinal);

    public DebugLines DebugLines { get; } = new();

    public ShadowSettings Shadows { get; } = new();

    /// <summary>The key that shows and hides <see cref="DebugLines"/> (read by the host each frame).</summary>
    public Input.Key DebugLinesKey { get; set; } = Input.Key.F3;

    /// <summary>The key that shows and hides the frame-time readout (read by the host each frame).</summary>
    public Input.Key FrameStatsKey { get; set; } = Input.Key.F2;

    /// <summary>What this frame draws (see <see cref="RenderList"/>), rebuilt by the host every drawn frame.</summary>
    public RenderList List { get; } = new();

    /// <summary>Sources of drawables beyond the mesh renderers, asked once a frame in the order they were added.</summary>
    public IReadOnlyList<IRenderSource> Sources => sources;

    public void AddSource(IRenderSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!sources.Contains(source)) sources.Add(source);
    }

    public void RemoveSource(IRenderSource source) => sources.Remove(source);

    /// <summary>The camera the game calls main: the live camera with <see cref="Camera.IsMain"/> set that was
    /// enabled first, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < cameras.Count; i++)
                if (cameras[i].IsMain) return cameras[i];
            return null;
        }
    }

    /// <summary>The first live directional light (the sun).</summary>
    public Light? MainLight
    {
        get
        {
            for (var i = 0; i < lights.Count; i++)
                if (lights[i].Type == LightType.Directional) return lights[i];
            return null;
        }
    }

    /// <summary>Overlays in draw order (sorted lazily after a change).</summary>
    public IReadOnlyList<IOverlay> Overlays
    {
        get
        {
            if (!overlaysSorted)
            {
                // Stable: overlays of equal order keep the order they were added in.
                StableSort.ByKey(CollectionsMarshal.AsSpan(overlays), static (in IOverlay o) => o.DrawOrder);
                overlaysSorted = true;
            }
            return overlays;
        }
    }

    public void AddOverlay(IOverlay overlay)
    {
        if (overlays.Contains(overlay)) return;
        overlays.Add(overlay);
        overlaysSorted = false;
    }

    public void RemoveOverlay(IOverlay overlay) => overlays.Remove(overlay);

    /// <summary>Call after changing an overlay's <see cref="IOverlay.DrawOrder"/>.</summary>
    public void ResortOverlays() => overlaysSorted = false;

    internal void Add(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(MeshRenderer r)
    {
        if (!renderers.Contains(r)) renderers.Add(r);
    }

    internal void Remove(MeshRenderer r) => renderers.Remove(r);

    internal void Add(Light l)
    {
        if (!lights.Contains(l)) lights.Add(l);
    }

    internal void Remove(Light l) => lights.Remove(l);
}
