using ReefAir.Engine;
using ReefAir.Engine.Raylib;
using ReefAir.Engine.Rendering;

namespace ReefAir.Bench;

/// <summary>
/// The changes to the game's drawing that the frame benchmark's options ask for (parts hidden, no shadow map,
/// no overlays, the one general program, cards in layers, all detail, a shadow map size, a flush interval,
/// blended opaque surfaces, the whole sky sphere, a clear without the stencil, each frame shown at its end),
/// switched on for a run or, with <c>--alternate</c>, on and off again between blocks of frames. Off puts back
/// exactly what on changed: the renderers it disabled, the overlays it took away, the sun's shadows and the
/// renderer's settings as they were.
/// </summary>
internal sealed class FrameVariation
{
    private readonly List<MeshRenderer> disabled = [];
    private readonly List<IOverlay> removed = [];
    private LightShadows? sunShadows;
    private Light? sun;
    private Shipped? shipped;

    public List<string> Hidden { get; } = [];

    public bool NoShadows { get; set; }

    public bool NoInterface { get; set; }

    public bool OneProgram { get; set; }

    public bool CardsInLayers { get; set; }

    public bool AllDetail { get; set; }

    public int? ShadowMapSize { get; set; }

    public int? FlushTriangles { get; set; }

    public bool BlendedOpaque { get; set; }

    public bool WholeSky { get; set; }

    public bool DepthOnlyClear { get; set; }

    public bool ShownAtOnce { get; set; }

    /// <summary>Whether any change is asked for.</summary>
    public bool Any =>
        Hidden.Count > 0 || NoShadows || NoInterface || OneProgram || CardsInLayers || AllDetail || ShadowMapSize is not null || FlushTriangles is not null
        || BlendedOpaque || WholeSky || DepthOnlyClear || ShownAtOnce;

    /// <summary>Whether the changes are in force.</summary>
    public bool IsOn { get; private set; }

    /// <summary>One line per change, for the run's log.</summary>
    public IEnumerable<string> Describe()
    {
        foreach (var name in Hidden) yield return $"without '{name}'";
        if (NoShadows) yield return "without its shadow map";
        if (NoInterface) yield return "without its overlays";
        if (OneProgram) yield return "with the one general lit program";
        if (CardsInLayers) yield return "with each interface card and its shadow as five blended layers";
        if (AllDetail) yield return "with every surface's detail, however far off";
        if (ShadowMapSize is { } texels) yield return $"with a shadow map of {texels} texels a side";
        if (FlushTriangles is { } every) yield return every > 0 ? $"handed to the driver every {every} triangles" : "handed to the driver only at the end of each frame";
        if (BlendedOpaque) yield return "with its opaque surfaces and sky blended";
        if (WholeSky) yield return "with the whole sky sphere";
        if (DepthOnlyClear) yield return "with its window cleared without the stencil";
        if (ShownAtOnce) yield return "showing each frame at its end";
    }

    /// <summary>Puts the changes in force. Applying again while on also catches what came since: an overlay a
    /// flight has added, a renderer switched on.</summary>
    public void On(GameHost host, RaylibRenderer renderer)
    {
        shipped ??= new Shipped(renderer.GeneralProgramOnly, renderer.CardsInOnePass, renderer.FadesDistantDetail, renderer.FlushTriangles, host.Rendering.Shadows.MapSize,
            renderer.OpaqueUnblended, renderer.SkyAsDome, renderer.ClearsStencil, renderer.PresentsLate);
        foreach (var name in Hidden)
        {
            var root = host.Find(name) ?? throw new InvalidOperationException($"--hide: the island has no object named '{name}'");
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (!r.Enabled) continue;
                r.Enabled = false;
                disabled.Add(r);
            }
        }
        if (NoShadows)
        {
            sun ??= host.Rendering.MainLight ?? throw new InvalidOperationException("--no-shadows: the island has no sun");
            sunShadows ??= sun.Shadows;
            sun.Shadows = LightShadows.None;
        }
        if (NoInterface)
        {
            foreach (var overlay in host.Rendering.Overlays.ToList())
            {
                host.Rendering.RemoveOverlay(overlay);
                removed.Add(overlay);
            }
        }
        if (OneProgram) renderer.GeneralProgramOnly = true;
        if (CardsInLayers) renderer.CardsInOnePass = false;
        if (AllDetail) renderer.FadesDistantDetail = false;
        if (ShadowMapSize is { } texels) host.Rendering.Shadows.MapSize = texels;
        if (FlushTriangles is { } every) renderer.FlushTriangles = every;
        if (BlendedOpaque) renderer.OpaqueUnblended = false;
        if (WholeSky) renderer.SkyAsDome = false;
        if (DepthOnlyClear) renderer.ClearsStencil = false;
        if (ShownAtOnce) renderer.PresentsLate = false;
        IsOn = true;
    }

    /// <summary>Puts back what <see cref="On"/> changed.</summary>
    public void Off(GameHost host, RaylibRenderer renderer)
    {
        if (!IsOn) return;
        foreach (var r in disabled) r.Enabled = true;
        disabled.Clear();
        if (sun is not null && sunShadows is { } shadows) sun.Shadows = shadows;
        sunShadows = null;
        foreach (var overlay in removed) host.Rendering.AddOverlay(overlay);
        removed.Clear();
        if (shipped is { } s)
        {
            renderer.GeneralProgramOnly = s.OneProgram;
            renderer.CardsInOnePass = s.CardsInOnePass;
            renderer.FadesDistantDetail = s.FadesDistantDetail;
            renderer.FlushTriangles = s.FlushTriangles;
            host.Rendering.Shadows.MapSize = s.ShadowMapSize;
            renderer.OpaqueUnblended = s.OpaqueUnblended;
            renderer.SkyAsDome = s.SkyAsDome;
            renderer.ClearsStencil = s.ClearsStencil;
            renderer.PresentsLate = s.PresentsLate;
        }
        IsOn = false;
    }

    private readonly record struct Shipped(bool OneProgram, bool CardsInOnePass, bool FadesDistantDetail, int FlushTriangles, int ShadowMapSize,
        bool OpaqueUnblended, bool SkyAsDome, bool ClearsStencil, bool PresentsLate);
}
