/*
 * Fills a scene from code alone. Build sets sky, fog, camera and sun, registers the materials,
 * then places the objects through Add and Tree; Island shapes the land mesh. The parts fit
 * together only through matching numbers: sea level against the island's underwater rim, the
 * tree-free strip against the runway, the markings against the runway's top. Moving one of them
 * means checking the others.
 */
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Rendering;

namespace ReefAir.Scenes;

/// <summary>
/// A small island built in code to show the renderer: flat-shaded land coloured by height, a sea, a
/// red cube to the right (+X) and a blue one to the left, a tall tower ahead, a ring, trees, a sun with
/// shadows, fog and a gradient sky. The camera stands at (0, 6, −12) looking along +Z.
/// </summary>
public static class DemoScene
{
    public static readonly Vector3 CameraPosition = new(0, 6, -12);

    /// <summary>The sky's horizon colour, which the fog fades into.</summary>
    public static readonly Color HorizonColor = new(0.8f, 0.89f, 0.97f);

    /// <summary>
    /// Always returns true. The host is needed only to register the materials.
    /// </summary>
    public static bool Build(GameHost host, Scene scene)
    {
        var settings = scene.RenderSettings;
        settings.SkyTopColor = new Color(0.22f, 0.5f, 0.92f);
        settings.SkyHorizonColor = HorizonColor;
        settings.SkyGroundColor = new Color(0.62f, 0.74f, 0.84f);
        // Fog and horizon share one colour so that the distant sea melts into the sky; with
        // different colours a line would show where they meet.
        settings.FogColor = settings.SkyHorizonColor;
        // Linear fog is absent up to 40 units and complete at 280; at 160 it is half, (160 − 40) /
        // 240.
        settings.FogMode = FogMode.Linear;
        settings.FogStart = 40f;
        settings.FogEnd = 280f;
        settings.AmbientColor = new Color(0.5f, 0.55f, 0.65f);

        var camera = scene.CreateObject("Main Camera");
        camera.Transform.Position = CameraPosition;
        camera.AddComponent<Camera>().FarClip = 1200f;

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Euler.ToQuaternion(new Vector3(50f, -35f, 0f));
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.95f;
        light.Shadows = LightShadows.Soft;

        // Land and Paint stay white because their colours come with the meshes: Island writes one
        // per vertex and the primitives are given theirs. The sea grid gets no colour, so its
        // material carries the blue.
        var land = new Material("Land", Color.White);
        var paint = new Material("Paint", Color.White);
        var sea = new Material("Sea", new Color(0.16f, 0.52f, 0.8f)) { FlatShading = false };
        var ring = new Material("Ring", new Color(1f, 0.68f, 0.1f)) { Emissive = new Color(0.25f, 0.14f, 0f) };
        foreach (var m in new[] { land, paint, sea, ring }) host.Rendering.Materials.Add(m);

        Add(scene, "Island", Island(), land, Vector3.Zero);
        // Sea level is −0.6. Outside its outline the island mesh lies between −0.8 and −2.8, so
        // the sea hides its square edge.
        var seaObject = Add(scene, "Sea", Primitives.Grid(2400, 2400, 8, 8), sea, new Vector3(0, -0.6f, 0));
        seaObject.GetComponent<MeshRenderer>()!.CastShadows = false;

        Add(scene, "Red Cube", Primitives.Cube(2f, new Color(0.9f, 0.16f, 0.14f)), paint, new Vector3(5, 1, 4));
        Add(scene, "Blue Cube", Primitives.Cube(2f, new Color(0.12f, 0.28f, 0.95f)), paint, new Vector3(-5, 1, 4));
        // The height is 10 and the centre is at 5, so the tower stands on 0 and ends at 10. The
        // roof, 1.5 high and centred at 10.75, starts exactly there.
        Add(scene, "Tower", Primitives.Box(new Vector3(2.5f, 10f, 2.5f), new Color(0.96f, 0.95f, 0.9f)), paint, new Vector3(0, 5, 26));
        Add(scene, "Tower Roof", Primitives.Wedge(new Vector3(2.5f, 1.5f, 2.5f), new Color(0.85f, 0.3f, 0.2f)), paint, new Vector3(0, 10.75f, 26));
        var ringObject = Add(scene, "Ring", Primitives.Torus(4f, 0.35f, 28, 8), ring, new Vector3(9, 9, 48));
        ringObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f);

        var runway = Add(scene, "Runway", Primitives.Box(new Vector3(10, 0.1f, 90), new Color(0.32f, 0.33f, 0.36f)), paint, new Vector3(-22, 0.05f, 40));
        runway.GetComponent<MeshRenderer>()!.CastShadows = false;
        for (var i = 0; i < 8; i++)
        {
            // The runway's top is at 0.05 + 0.05 = 0.10. A mark 0.02 thick centred at 0.11 rises
            // to 0.12, clear of that surface; at equal height the two would flicker. The centres
            // run from z = 4 to 77.5.
            var mark = Add(scene, "Runway Mark", Primitives.Box(new Vector3(0.6f, 0.02f, 5f), Color.White), paint, new Vector3(-22, 0.11f, 4 + i * 10.5f));
            mark.GetComponent<MeshRenderer>()!.CastShadows = false;
        }

        // The fixed seed gives the same trees on each run, which keeps pictures comparable.
        var rng = new Random(7);
        for (var i = 0; i < 26; i++)
        {
            var angle = rng.NextSingle() * MathF.Tau;
            var dist = 14f + rng.NextSingle() * 70f;
            // Distances run from 14 to 84, and the factor 0.7 squeezes the ring of trees along Z.
            var p = new Vector3(MathF.Cos(angle) * dist, 0, 20 + MathF.Sin(angle) * dist * 0.7f);
            // Keeps trees off a strip 9 to either side of the runway's centre line at x = −22 (the
            // runway reaches 5) and out of the camera's foreground. A skipped tree draws no scale
            // number, so changing this test also moves the trees after it.
            if (MathF.Abs(p.X + 22) < 9 || p.Z < 0) continue;
            Tree(scene, paint, p, 0.8f + rng.NextSingle() * 0.7f);
        }
        return true;
    }

    /// <summary>
    /// Returns the object so that the caller can turn it or switch off its shadows.
    /// </summary>
    private static GameObject Add(Scene scene, string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }

    private static void Tree(Scene scene, Material material, Vector3 at, float scale)
    {
        var tree = scene.CreateObject("Tree");
        tree.Transform.Position = at;
        // Trunk and crown are children placed locally, so this scales their sizes and offsets
        // together and the tree stays in one piece with its foot at the given point.
        tree.Transform.LocalScale = new Vector3(scale);
        var trunk = scene.CreateObject("Trunk", tree.Transform);
        trunk.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        var tr = trunk.AddComponent<MeshRenderer>();
        tr.Mesh = Primitives.Cylinder(0.25f, 1.5f, 6, new Color(0.5f, 0.33f, 0.2f));
        tr.Material = material;
        var crown = scene.CreateObject("Crown", tree.Transform);
        crown.Transform.LocalPosition = new Vector3(0, 3f, 0);
        var cr = crown.AddComponent<MeshRenderer>();
        cr.Mesh = Primitives.Cone(1.4f, 3.5f, 7, new Color(0.2f, 0.56f, 0.26f));
        cr.Material = material;
    }

    /// <summary>A low island: a flat centre for the runway, gentle hills, a peak to the north-west, sand at the shore.</summary>
    private static Mesh Island()
    {
        // Cells of 5 units. The grid spans ±180, just enough for the island's outline, which
        // reaches z = 180.
        var mesh = Primitives.Grid(360, 360, 72, 72);
        var v = mesh.Vertices;
        var colors = new Color[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            var p = v[i];
            // Elliptical distance from (0, 30): 0 at the centre, 1 on the outline.
            var r = new Vector2(p.X / 170f, (p.Z - 30f) / 150f).Length();
            // 1 inland up to r = 0.83, 0 on the outline, −1 from r = 1.17 outwards; r = 0.9 gives
            // 0.6.
            var shore = Math.Clamp((1f - r) * 6f, -1f, 1f);
            var hills = 2.2f * MathF.Sin(p.X * 0.045f) * MathF.Cos(p.Z * 0.038f) + 1.2f * MathF.Sin(p.X * 0.11f + p.Z * 0.07f);
            // Mutes the hills: 0 within 45 units of (0, 30), rising to 1 at 85.
            var flat = Math.Clamp((new Vector2(p.X, p.Z - 30f).Length() - 45f) / 40f, 0f, 1f);
            // A bell curve 55 high, down to about 33 at 38 units from its middle. The shore factor
            // below scales it, by only about 0.14 at that middle, so the highest ground lies
            // further inland.
            var peak = 55f * MathF.Exp(-Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(-95, 150)) / (2 * 38f * 38f));
            var h = shore < 1f ? shore * 2f - 0.8f : 0f;
            // Clamped at 0 because a negative shore value would turn hills upside down under the
            // sea.
            h += (hills * flat + peak) * Math.Clamp(shore, 0f, 1f);
            v[i] = p with { Y = h };
            // The shore test comes first, so the beach is sand at any height. Further in, height
            // decides: green up to 18 (h = 9 mixes the two greens equally), rock up to 38, snow
            // above.
            colors[i] = h switch
            {
                _ when shore < 0.9f => new Color(0.93f, 0.85f, 0.6f),
                < 18f => Color.Lerp(new Color(0.42f, 0.72f, 0.3f), new Color(0.3f, 0.58f, 0.24f), h / 18f),
                < 38f => new Color(0.55f, 0.5f, 0.45f),
                _ => new Color(0.96f, 0.97f, 1f),
            };
        }
        mesh.Vertices = v;
        mesh.Colors = colors;
        // Must follow the new heights: until then normals and bounds describe the flat grid, which
        // would light the hills as level ground.
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
