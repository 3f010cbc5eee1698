using System.Numerics;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Rendering;

/// <summary>What the engine decides to draw: culling by layer mask, frustum and the sun's box, the order of
/// transparent items, several cameras, and drawables submitted by a source.</summary>
public sealed class RenderListTests
{
    private const int Hidden = 5;

    private sealed class Scene : IDisposable
    {
        public Scene()
        {
            T = new TestHost();
            T.Host.Renderer = new NullRenderer { DrawsWorld = true };
            T.Load(s =>
            {
                var cam = s.CreateObject("Camera");
                Camera = cam.AddComponent<Camera>();
                Camera.FarClip = 500f;
                Camera.CullingMask = ~(1 << Hidden);
                var sun = s.CreateObject("Sun");
                sun.Transform.Rotation = Mathx.LookRotation(new Vector3(0.3f, -1f, 0.2f), Vector3.UnitY);
                sun.AddComponent<Light>().Shadows = LightShadows.Soft;
            });
            T.Host.Rendering.Shadows.Distance = 50f;
        }

        public TestHost T { get; }

        public Camera Camera { get; private set; } = null!;

        public RenderList List => T.Host.Rendering.List;

        public MeshRenderer Add(string name, Vector3 at, int layer = 0, bool transparent = false, bool cast = true, DrawQueue queue = DrawQueue.Geometry)
        {
            var go = T.Scene.CreateObject(name);
            go.Layer = layer;
            go.Transform.Position = at;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Cube(2f);
            r.Material = new Material(name, Color.White) { Transparent = transparent, Queue = queue };
            r.CastShadows = cast;
            return r;
        }

        public void Dispose() => T.Dispose();
    }

    private static bool Drawn(RenderView view, object owner)
    {
        foreach (var i in view.Opaque)
            if (i.Owner == owner) return true;
        foreach (var i in view.Transparent)
            if (i.Owner == owner) return true;
        return false;
    }

    private static bool Casts(ShadowPass pass, object owner)
    {
        foreach (var i in pass.Casters)
            if (i.Owner == owner) return true;
        return false;
    }

    public static TheoryData<string, float, float, float, int, bool, bool> Cases => new()
    {
        // name, position, layer, drawn by the camera (looking along +Z from the origin), casts a shadow
        { "ahead", 0, 0, 20, 0, true, true },
        { "behind", 0, 0, -20, 0, false, true },          // out of view, but its shadow may fall in front
        { "far left", -400, 0, 20, 0, false, false },
        { "beyond the far plane", 0, 0, 600, 0, false, false },
        { "ahead on a masked layer", 0, 0, 20, Hidden, false, false },
        { "straddling the edge of the view", -13, 0, 20, 0, true, true }, // its centre is out, its bounds are in
        { "far ahead", 0, 0, 450, 0, true, false },       // drawn, but far outside the shadowed square
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Items_are_culled_by_mask_and_frustum_and_casters_by_the_suns_box(string name, float x, float y, float z, int layer, bool drawn, bool casts)
    {
        using var s = new Scene();
        var r = s.Add(name, new Vector3(x, y, z), layer);
        s.T.Frame();
        var view = Assert.Single(s.List.Views.ToArray());
        Assert.Equal(drawn, Drawn(view, r));
        Assert.True(s.List.Shadow.Active);
        Assert.Equal(casts, Casts(s.List.Shadow, r));
    }

    public static TheoryData<string, Vector3, Vector3, float, bool> BoxCases => new()
    {
        // name, size, position, turn about the vertical (degrees), drawn by the camera looking along +Z
        { "ground ahead and below", new Vector3(400, 0, 400), new Vector3(0, -50, 200), 0, true },
        // The sphere around a wide flat piece reaches into the view from far below; the piece itself does not.
        { "ground far below, around the camera", new Vector3(400, 0, 400), new Vector3(0, -250, 0), 0, false },
        { "long bar ahead, pointing away", new Vector3(2, 2, 400), new Vector3(0, 0, -30), 0, true },
        // Turned to lie across, behind the camera: its box follows the turn.
        { "long bar behind, lying across", new Vector3(2, 2, 400), new Vector3(0, 0, -30), 90, false },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void Items_are_culled_by_their_box_where_it_is_tighter_than_their_sphere(string name, Vector3 size, Vector3 at, float turn, bool drawn)
    {
        using var s = new Scene();
        var r = s.Add(name, at);
        r.Mesh = Primitives.Box(size);
        r.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        s.T.Frame();
        Assert.Equal(drawn, Drawn(s.List.Views[0], r));
    }

    public static TheoryData<string, Vector3, bool> CasterBoxCases => new()
    {
        // name, centre of a flat plate 400 m square; the sun's box is 100 m square around (0, 0, 30) and 300 m
        // deep, the sun nearly overhead. Each plate's sphere (283 m) reaches into the box; only the ones marked
        // cast. Seen along the sun a flat plate is thin, so a plate high above the box reaches it no longer.
        { "plate reaching under the box from ahead", new Vector3(0, 0, 200), true },
        { "plate reaching under the box from the side", new Vector3(150, 0, 30), true },
        { "plate 100 m above the box's middle", new Vector3(0, 100, 30), true },
        { "plate 300 m above the box's middle", new Vector3(0, 300, 30), false },
    };

    [Theory]
    [MemberData(nameof(CasterBoxCases))]
    public void Casters_are_chosen_by_their_box_where_it_is_tighter_than_their_sphere(string name, Vector3 at, bool casts)
    {
        using var s = new Scene();
        var r = s.Add(name, at);
        r.Mesh = Primitives.Box(new Vector3(400, 0, 400));
        s.T.Frame();
        Assert.True(s.List.Shadow.Active);
        Assert.Equal(casts, Casts(s.List.Shadow, r));
        Assert.Equal(casts, s.List.Shadow.Covers(s.List.Items[0]));
    }

    public static TheoryData<string, float, float, bool, bool> DistanceCases => new()
    {
        // name, z of a 2 m cube (bounding radius 1.73), its draw distance, drawn, casts a shadow
        { "no limit", 100, float.PositiveInfinity, true, false },
        { "nearest point of its bounds inside the limit", 100, 99, true, false },
        { "whole bounds beyond the limit", 100, 98, false, false },
        { "camera inside its bounds with a zero limit", 1, 0, true, true },
        { "behind within the limit casts", -20, 30, false, true },
        { "behind beyond the limit casts nothing", -20, 10, false, false },
        { "a negative limit hides it everywhere", 1, -5, false, false },
    };

    [Theory]
    [MemberData(nameof(DistanceCases))]
    public void Items_beyond_their_draw_distance_are_neither_drawn_nor_cast(string name, float z, float maxDistance, bool drawn, bool casts)
    {
        using var s = new Scene();
        var r = s.Add(name, new Vector3(0, 0, z));
        r.MaxDrawDistance = maxDistance;
        s.T.Frame();
        Assert.Equal(drawn, Drawn(s.List.Views[0], r));
        Assert.Equal(casts, Casts(s.List.Shadow, r));
    }

    [Fact]
    public void A_mesh_without_triangles_is_neither_drawn_nor_cast_even_without_bounds()
    {
        using var s = new Scene();
        var empty = s.Add("empty", new Vector3(0, 0, 10));
        // As the island's chunks out at sea are generated: no triangles, and bounds too wide to cull anything.
        empty.Mesh = new Mesh("nothing") { Bounds = new Bounds(Vector3.Zero, new Vector3(float.PositiveInfinity)) };
        var full = s.Add("full", new Vector3(0, 0, 10));
        s.T.Frame();
        Assert.False(Drawn(s.List.Views[0], empty));
        Assert.False(Casts(s.List.Shadow, empty));
        Assert.True(Drawn(s.List.Views[0], full));
        Assert.DoesNotContain(s.List.Items.ToArray(), i => i.Owner == empty);
    }

    [Fact]
    public void Transparent_items_draw_far_to_near_after_the_opaque_ones_and_non_casters_stay_out_of_the_shadow_map()
    {
        using var s = new Scene();
        var near = s.Add("near", new Vector3(0, 0, 10), transparent: true);
        var far = s.Add("far", new Vector3(0, 0, 60), transparent: true);
        var middle = s.Add("middle", new Vector3(0, 0, 30), transparent: true);
        var solid = s.Add("solid", new Vector3(0, 0, 20), cast: false);
        s.T.Frame();
        var view = s.List.Views[0];
        Assert.Equal([far, middle, near], view.Transparent.ToArray().Select(i => i.Owner));
        Assert.Equal([solid], view.Opaque.ToArray().Select(i => i.Owner));
        Assert.False(Casts(s.List.Shadow, solid));
        Assert.False(Casts(s.List.Shadow, near)); // transparent surfaces cast no shadow
    }

    [Fact]
    public void Opaque_items_draw_by_queue_with_the_ground_after_what_stands_on_it_and_the_sea_last_each_queue_near_to_far()
    {
        using var s = new Scene();
        var sea = s.Add("sea", new Vector3(0, 0, 40), queue: DrawQueue.Water);
        var ground = s.Add("ground", new Vector3(0, 0, 30), queue: DrawQueue.Ground);
        var tree = s.Add("tree", new Vector3(0, 0, 50));
        var house = s.Add("house", new Vector3(0, 0, 25));
        var moreGround = s.Add("more ground", new Vector3(0, 0, 10), queue: DrawQueue.Ground);
        // As far as the house: items at one distance keep the order they were submitted in.
        var shed = s.Add("shed", new Vector3(7, 0, 24));
        // Twice: the queues must start empty again every frame.
        s.T.Frame();
        s.T.Frame();
        Assert.Equal([house, shed, tree, moreGround, ground, sea], s.List.Views[0].Opaque.ToArray().Select(i => i.Owner));
    }

    [Fact]
    public void Each_camera_gets_its_own_view_in_depth_order_and_only_the_main_one_shows_the_debug_lines()
    {
        using var s = new Scene();
        var hud = s.T.Scene.CreateObject("Overlay camera").AddComponent<Camera>();
        hud.IsMain = false;
        hud.Depth = 1f;
        hud.CullingMask = 1 << Hidden;
        var marker = s.Add("marker", new Vector3(0, 0, 20), Hidden);
        s.T.Host.Rendering.DebugLines.Visible = true;
        s.T.Frame();
        var views = s.List.Views;
        Assert.Equal(2, views.Length);
        Assert.Same(s.Camera, views[0].Camera);
        Assert.Same(hud, views[1].Camera);
        Assert.False(Drawn(views[0], marker));
        Assert.True(Drawn(views[1], marker));
        Assert.True(views[0].DrawDebug);
        Assert.False(views[1].DrawDebug);
    }

    private sealed class Particles(Mesh mesh, Material material, Vector3 at) : IRenderSource
    {
        public int Calls { get; private set; }

        public void Submit(RenderList list)
        {
            Calls++;
            list.Add(mesh, material, Matrix4x4.CreateTranslation(at), 0, castShadows: false, owner: this);
        }
    }

    [Fact]
    public void A_source_submits_once_a_frame_and_its_items_are_culled_like_a_renderers()
    {
        using var s = new Scene();
        var seen = new Particles(Primitives.Cube(1f), new Material("p", Color.White), new Vector3(0, 0, 15));
        var unseen = new Particles(Primitives.Cube(1f), new Material("p", Color.White), new Vector3(0, 0, -15));
        s.T.Host.Rendering.AddSource(seen);
        s.T.Host.Rendering.AddSource(unseen);
        s.T.Frames(2);
        Assert.Equal(2, seen.Calls);
        Assert.True(Drawn(s.List.Views[0], seen));
        Assert.False(Drawn(s.List.Views[0], unseen));
        Assert.False(Casts(s.List.Shadow, seen));

        s.T.Host.Rendering.RemoveSource(seen);
        s.T.Frame();
        Assert.Equal(2, seen.Calls);
        Assert.False(Drawn(s.List.Views[0], seen));
    }

    [Fact]
    public void A_headless_host_builds_no_list_unless_its_renderer_draws_the_world()
    {
        using var t = new TestHost();
        t.Load(s =>
        {
            s.CreateObject("Camera").AddComponent<Camera>();
            var r = s.CreateObject("Box").AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Cube();
            r.Material = new Material();
        });
        t.Frame();
        Assert.Equal(0, t.Host.Rendering.List.Items.Length);
        t.Host.Renderer = new NullRenderer { DrawsWorld = true };
        t.Frame();
        Assert.Equal(1, t.Host.Rendering.List.Items.Length);
    }
}
