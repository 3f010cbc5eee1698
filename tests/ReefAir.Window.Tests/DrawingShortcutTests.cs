using ReefAir.Engine.Raylib;

namespace ReefAir.Window.Tests;

/// <summary>
/// The renderer's shortcuts must not show. Each kind of material is drawn by a lit program of its own with
/// the code that kind does not need left out, and the frame is handed to the driver in parts; the general
/// program, which picks its path per draw, and one hand-over at the end must draw the very same picture; so must
/// the render list's own order, where the surfaces that read the shadow map are otherwise held back behind a few others,
/// and raylib's own draw call, which binds the program and textures anew for every draw.
/// Checked on the island at the start of a route, where the runway, the near ground's finest detail and the
/// aircraft's soft shadow show, and in flight over the shore, with the sea, the woods and the sky.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class DrawingShortcutTests(DisplayFixture display)
{
    private const int Width = 640;
    private const int Height = 360;

    [WindowTheory]
    [InlineData("runway", false, 0f)]
    [InlineData("shore", true, 40f)]
    public void Each_material_kinds_own_program_draws_what_the_general_program_draws(string pose, bool autopilot, float warp)
    {
        var differing = Differing(autopilot, warp, renderer =>
        {
            Assert.True(renderer.LitProgramCount >= 4, $"only {renderer.LitProgramCount} lit programs: the kinds are not drawn by their own");
            renderer.GeneralProgramOnly = true;
        });
        // Identical on Mesa's software rasteriser; the margin is for a compiler that rounds a folded expression
        // differently. The aircraft's shadow drawn hard instead of soft changes 159 pixels here, the near
        // ground's finest layer left out 796.
        Assert.True(differing < Width * Height / 2000, $"{pose}: {differing} of {Width * Height} pixels differ between the two programs");
    }

    // At the start of the route the near ground keeps all its detail and the hills beyond lose their finest
    // layers; over the shore the sea loses its ripples ring by ring out to the horizon.
    [WindowTheory]
    [InlineData("runway", false, 0f)]
    [InlineData("shore", true, 40f)]
    public void A_surface_drawn_without_the_detail_faded_at_its_distance_looks_as_it_does_with_it(string pose, bool autopilot, float warp)
    {
        var differing = Differing(autopilot, warp, renderer =>
        {
            Assert.True(renderer.DrawsWithDetailLeftOut > 0, $"{pose}: no surface was drawn without its faded detail");
            renderer.FadesDistantDetail = false;
        });
        // Identical on Mesa's software rasteriser. The terrain's layers left out from half their fade distances
        // change 306 pixels over the shore, the sea's ripples left out from a tenth of theirs 6,235.
        Assert.True(differing < Width * Height / 20000, $"{pose}: {differing} of {Width * Height} pixels differ from the surfaces drawn with all their detail");
    }

    [WindowFact]
    public void A_frame_handed_to_the_driver_in_parts_draws_what_it_draws_in_one()
    {
        var differing = Differing(autopilot: false, warp: 0f, renderer =>
        {
            Assert.True(renderer.FlushTriangles is > 0 and < 40_000, $"the island's frame is not handed over in parts (every {renderer.FlushTriangles} triangles)");
            renderer.FlushTriangles = 0;
        });
        Assert.Equal(0, differing);
    }

    // Shortcuts that may change a few pixels where two surfaces lie in one plane: the one drawn first keeps the
    // pixel. Holding back what reads the shadow map moves one pixel of the runway's edge here; multiplying each
    // matrix out instead of in raylib may round its last bit differently. Leaving the shadow readers out
    // altogether changes thousands.
    public static TheoryData<string, string, bool, float> OrderShortcuts => new()
    {
        { "shadow readers held back", "runway", false, 0f },
        { "shadow readers held back", "shore", true, 40f },
        { "draw state kept", "runway", false, 0f },
        { "draw state kept", "shore", true, 40f },
        { "opaque surfaces unblended", "runway", false, 0f },
        { "opaque surfaces unblended", "shore", true, 40f },
        { "stencil cleared", "runway", false, 0f },
        { "sky drawn as a dome", "runway", false, 0f },
        { "sky drawn as a dome", "shore", true, 40f },
    };

    [WindowTheory]
    [MemberData(nameof(OrderShortcuts))]
    public void A_shortcut_in_how_surfaces_are_handed_over_draws_what_the_plain_way_draws(string shortcut, string pose, bool autopilot, float warp)
    {
        var differing = Differing(autopilot, warp, renderer =>
        {
            switch (shortcut)
            {
                case "shadow readers held back":
                    Assert.True(renderer.HoldShadowReaders && renderer.ShadowReaderHold > 0, "the surfaces that read the shadow map are not held back");
                    renderer.HoldShadowReaders = false;
                    break;
                case "draw state kept":
                    Assert.True(renderer.KeepsDrawState, "the lit surfaces are drawn by raylib's draw call");
                    renderer.KeepsDrawState = false;
                    break;
                case "opaque surfaces unblended":
                    Assert.True(renderer.OpaqueUnblended, "the opaque surfaces are blended");
                    renderer.OpaqueUnblended = false;
                    break;
                case "stencil cleared":
                    Assert.True(renderer.ClearsStencil, "the window is cleared without its stencil");
                    renderer.ClearsStencil = false;
                    break;
                default:
                    Assert.True(renderer.SkyDomesDrawn > 0, "the sky was drawn as the whole sphere");
                    renderer.SkyAsDome = false;
                    break;
            }
        });
        Assert.True(differing < Width * Height / 20000, $"{shortcut}, {pose}: {differing} of {Width * Height} pixels differ from the plain way");
    }

    // With nothing of the island drawn, the camera of the route's start sees the sky down to the foot of the
    // picture, far below the horizon: there the dome leaves the sky to the clear colour. The island's sky fades
    // to its horizon colour below the horizon; here it fades to a green, so that the band shows. A sun 48° high
    // over the camera's heading, as high as the island's, adds nothing there; one 8° high still brightens the sky
    // under the dome with its glow, so the whole sphere is drawn under it.
    [WindowTheory]
    [InlineData(48f)]
    [InlineData(8f)]
    public void Under_the_sky_dome_the_cleared_view_shows_what_the_whole_sphere_draws(float sunHeight)
    {
        var differing = Differing(autopilot: false, warp: 0f, before: host =>
        {
            var drawn = new List<Engine.Rendering.MeshRenderer>();
            host.ActiveScene.FindAll(drawn);
            host.PersistentScene.FindAll(drawn);
            foreach (var r in drawn) r.Enabled = false;
            host.ActiveScene.RenderSettings.SkyGroundColor = new Engine.Rendering.Color(0.3f, 0.5f, 0.25f);
            // Ahead of the camera, at its heading.
            var sun = host.Rendering.MainLight ?? throw new InvalidOperationException("the island has no sun");
            var camera = host.FindFirst<Engine.Rendering.Camera>() ?? throw new InvalidOperationException("the island has no camera");
            sun.Transform.EulerAngles = new System.Numerics.Vector3(sunHeight, camera.Transform.EulerAngles.Y + 180f, 0f);
        }, change: renderer =>
        {
            Assert.Equal(sunHeight > 20f, renderer.SkyDomesDrawn > 0);
            renderer.SkyAsDome = false;
        });
        // Identical on Mesa's software rasteriser. The view cleared to the horizon colour instead changes 83,271
        // pixels; the dome drawn under the low sun, 7,410.
        Assert.True(differing < Width * Height / 20000, $"{differing} of {Width * Height} pixels differ from the whole sky sphere");
    }

    [WindowFact]
    public void Interface_cards_drawn_in_one_pass_look_as_their_five_layers_did()
    {
        var differing = Differing(autopilot: false, warp: 0f, renderer =>
        {
            Assert.True(renderer.CardsInOnePass, "the interface's cards are drawn in layers");
            renderer.CardsInOnePass = false;
        });
        // The instrument panel, the two buttons and their shadows at the start of route 2. Where a layer's edge
        // falls between two of raylib's pieces of a rounded rectangle, a row of the layers was a shade lighter
        // than both its neighbours; that row and the corners (circles against raylib's polygons) are what
        // differ: 311 pixels here. A shadow that reaches no farther down than up changes 1,693.
        Assert.True(differing < 600, $"{differing} of {Width * Height} pixels differ from the cards drawn in layers");
    }

    // Pictures of one moment of route 2, drawn as the game draws it and again after `change`: the pixels that differ.
    private int Differing(bool autopilot, float warp, Action<RaylibRenderer> change) => Differing(autopilot, warp, before: null, change);

    // The same, with `before` done to the island just before the first picture.
    private int Differing(bool autopilot, float warp, Action<Engine.GameHost>? before, Action<RaylibRenderer> change)
    {
        using var island = IslandWindow.OnRoute2(display, Width, Height, autopilot, warp);
        var usual = Path.Combine(island.Data.FullName, "usual.png");
        var changed = Path.Combine(island.Data.FullName, "changed.png");
        // The kinds' programs (and their programs for other distances) are compiled one per frame after they are
        // first seen; until then the general program draws them.
        for (var i = 0; i < 12 || (island.Renderer.ProgramsToCompile > 0 && i < 120); i++) island.Host.Frame(1f / 60f);
        before?.Invoke(island.Host);

        // Both pictures of the same moment: nothing moves between them.
        Assert.True(island.Renderer.SaveScreenshot(island.Host, usual));
        change(island.Renderer);
        Assert.True(island.Renderer.SaveScreenshot(island.Host, changed));
        return Picture.Load(usual).CountDiffering(Picture.Load(changed));
    }
}
