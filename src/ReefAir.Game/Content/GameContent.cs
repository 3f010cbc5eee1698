using System.Numerics;
using ReefAir.Engine.Audio;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.SceneData;
using ReefAir.Game.Content.Meshes;
using ReefAir.Game.Content.Sounds;

namespace ReefAir.Game.Content;

/// <summary>
/// The named generators that scene files ask for: <c>{"asset": "mesh", "name": "box", "args": {...}}</c>,
/// <c>{"asset": "sound", "name": "engine"}</c>, <c>{"asset": "material", "name": "standard", "args": {"Name": "Paint", ...}}</c>.
/// Identical requests share one asset (the registry caches them).
/// </summary>
public static class GameContent
{
    // Sizes are metres, at most 100 km; segment counts keep a round mesh under about half a million triangles.
    private const double MaxSize = 100_000;
    private const int MaxSegments = 512;

    public sealed record BoxArgs([SceneRange(0, MaxSize)] Vector3 Size, ColorRgba? Color = null);

    public sealed record SizeArgs([SceneRange(0, MaxSize)] float Size = 1f, ColorRgba? Color = null);

    /// <summary>A flat grid of <see cref="CellsX"/> × <see cref="CellsZ"/> cells, at most <see cref="MaxGridCells"/> in all.</summary>
    public sealed record GridArgs(
        [SceneRange(0, MaxSize)] float Width = 10f,
        [SceneRange(0, MaxSize)] float Depth = 10f,
        [SceneRange(1, 4096)] int CellsX = 1,
        [SceneRange(1, 4096)] int CellsZ = 1,
        ColorRgba? Color = null) : ISceneChecked
    {
        public string? CheckScene() => (long)CellsX * CellsZ <= MaxGridCells ? null
            : $"a grid of {CellsX} × {CellsZ} cells is too large: at most {MaxGridCells} cells (two triangles each)";
    }

    /// <summary>Most cells of one grid mesh: 1024 × 1024, two million triangles.</summary>
    public const int MaxGridCells = 1 << 20;

    public sealed record RoundArgs(
        [SceneRange(0, MaxSize)] float Radius = 0.5f,
        [SceneRange(0, MaxSize)] float Height = 1f,
        [SceneRange(3, MaxSegments)] int Segments = 12,
        [SceneRange(2, MaxSegments)] int Rings = 8,
        ColorRgba? Color = null);

    public sealed record TorusArgs(
        [SceneRange(0, MaxSize)] float MajorRadius = 1f,
        [SceneRange(0, MaxSize)] float MinorRadius = 0.15f,
        [SceneRange(3, MaxSegments)] int MajorSegments = 24,
        [SceneRange(3, MaxSegments)] int MinorSegments = 8,
        ColorRgba? Color = null);

    public sealed record SurfaceArgs(
        [SceneRange(0, 1000)] float Span,
        [SceneRange(0, 1000)] float RootChord,
        [SceneRange(0, 1000)] float TipChord,
        [SceneRange(0, 100)] float Thickness = 0.2f,
        [SceneRange(-1000, 1000)] float Sweep = 0f,
        bool Vertical = false,
        string Color = "#F4F1EA",
        string Tip = "#E8542E",
        bool Mirror = false);

    public sealed record WheelArgs([SceneRange(0.001, 100)] float Radius = 0.4f, [SceneRange(0.001, 100)] float Width = 0.22f);

    public sealed record StrutArgs([SceneRange(0.001, 1000)] float Length = 1.1f, [SceneRange(0.001, 100)] float Thickness = 0.1f);

    public sealed record PropellerArgs([SceneRange(0.001, 100)] float Radius = 1.1f);

    /// <summary>A material: identical requests share one, and it joins the library under its name.</summary>
    public sealed record MaterialArgs(
        string Name = "",
        ColorRgba? Color = null,
        ColorRgba? Emissive = null,
        bool Unlit = false,
        bool Transparent = false,
        bool DoubleSided = false,
        bool FlatShading = true,
        bool Fog = true,
        bool Water = false,
        int DetailLayers = 0,
        bool Bump = false,
        string? TextureName = null,
        bool GridFaceColors = false);

    /// <summary>Every generator: the materials (joining <paramref name="library"/>) and the rest.</summary>
    public static void Register(AssetRegistry assets, MaterialLibrary? library = null)
    {
        RegisterMaterials(assets, library);
        RegisterGenerators(assets);
    }

    /// <summary>The material generator. Materials join the host's library, so they are made on the main thread.</summary>
    public static void RegisterMaterials(AssetRegistry assets, MaterialLibrary? library)
    {
        ArgumentNullException.ThrowIfNull(assets);
        if (library is not null) TerrainMaterials.AddTo(library);
        assets.Register<MaterialArgs, Material>("material", "standard", a =>
        {
            var m = new Material(a.Name, C(a.Color) ?? Color.White)
            {
                Emissive = C(a.Emissive) ?? Color.Black,
                Unlit = a.Unlit,
                Transparent = a.Transparent,
                DoubleSided = a.DoubleSided,
                FlatShading = a.FlatShading,
                Fog = a.Fog,
                Water = a.Water,
                Queue = a.Water ? DrawQueue.Water : DrawQueue.Geometry,
                DetailLayers = a.DetailLayers,
                Bump = a.Bump,
                TextureName = a.TextureName,
                GridFaceColors = a.GridFaceColors,
            };
            library?.Add(m);
            return m;
        });
    }

    /// <summary>
    /// The meshes, shapes, atlas and sounds: each a pure function of its arguments (the terrain and the
    /// sounds come from thread-safe caches), so all may be made on a worker ahead of need.
    /// </summary>
    public static void RegisterGenerators(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);

        assets.Register<BoxArgs, Mesh>("mesh", "box", a => Primitives.Box(a.Size, C(a.Color)), anyThread: true);
        assets.Register<SizeArgs, Mesh>("mesh", "cube", a => Primitives.Cube(a.Size, C(a.Color)), anyThread: true);
        assets.Register<GridArgs, Mesh>("mesh", "grid", a => Primitives.Grid(a.Width, a.Depth, a.CellsX, a.CellsZ, C(a.Color)), anyThread: true);
        assets.Register<GridArgs, Mesh>("mesh", "plane", a => Primitives.Plane(a.Width, a.Depth, C(a.Color)), anyThread: true);
        assets.Register<RoundArgs, Mesh>("mesh", "sphere", a => Primitives.Sphere(a.Radius, a.Segments, a.Rings, C(a.Color)), anyThread: true);
        assets.Register<RoundArgs, Mesh>("mesh", "cylinder", a => Primitives.Cylinder(a.Radius, a.Height, a.Segments, C(a.Color)), anyThread: true);
        assets.Register<RoundArgs, Mesh>("mesh", "cone", a => Primitives.Cone(a.Radius, a.Height, a.Segments, C(a.Color)), anyThread: true);
        assets.Register<TorusArgs, Mesh>("mesh", "torus", a => Primitives.Torus(a.MajorRadius, a.MinorRadius, a.MajorSegments, a.MinorSegments, C(a.Color)), anyThread: true);
        assets.Register<BoxArgs, Mesh>("mesh", "wedge", a => Primitives.Wedge(a.Size, C(a.Color)), anyThread: true);

        assets.Register("mesh", "demo-island", _ => DemoIsland.Build(), anyThread: true);
        assets.Register("mesh", "fuselage", _ => AircraftMeshes.Fuselage(), anyThread: true);
        assets.Register<SurfaceArgs, Mesh>("mesh", "surface", a => AircraftMeshes.Surface(a.Span, a.RootChord, a.TipChord, a.Thickness, a.Sweep, a.Vertical, a.Color, a.Tip, a.Mirror), anyThread: true);
        assets.Register("mesh", "canopy", _ => AircraftMeshes.Canopy(), anyThread: true);
        assets.Register<PropellerArgs, Mesh>("mesh", "propeller", a => AircraftMeshes.Propeller(a.Radius), anyThread: true);
        assets.Register<WheelArgs, Mesh>("mesh", "wheel", a => AircraftMeshes.Wheel(a.Radius, a.Width), anyThread: true);
        assets.Register<StrutArgs, Mesh>("mesh", "strut", a => AircraftMeshes.Strut(a.Length, a.Thickness), anyThread: true);

        // The interface atlas: every sprite the menus and the HUD name.
        assets.Register("atlas", "interface", _ => Sprites.InterfaceAtlas.Build(), anyThread: true);

        // The island: terrain, forests and airfield.
        IslandContent.Register(assets);

        foreach (var name in SoundLibrary.Names)
        {
            var n = name;
            assets.Register<AudioClip>("sound", n, _ => SoundLibrary.Get(n), anyThread: true);
        }
    }

    private static Color? C(ColorRgba? c) => c is { } v ? new Color(v.R, v.G, v.B, v.A) : null;
}
