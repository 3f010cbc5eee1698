using System.Numerics;
using Raylib_cs;
using ReefAir.Engine;
using ReefAir.Engine.Raylib;
using ReefAir.Engine.Rendering;
using ReefAir.Game.Content.Meshes;
using ReefAir.Game.World.Island;
using EMaterial = ReefAir.Engine.Rendering.Material;
using EMesh = ReefAir.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;

namespace ReefAir.Bench;

/// <summary>
/// The frame benchmark's yardstick: what a bare raylib program drawing the island would do. Every terrain
/// chunk and every wood at full detail (as the shipped island generates them), uploaded once, drawn every
/// frame with the game's lit shader under its sun and fog, with no culling, no level of detail, no shadow
/// pass, no sea and no interface. It never changes with the game's drawing, so the ratio of the two frame
/// times says what the game's own drawing costs or saves.
/// </summary>
internal sealed unsafe class BareIsland : IDisposable
{
    // Lit shader switches: flat shading, fog, bumped terrain (the shader's own flags).
    private const int FlagFlat = 2;
    private const int FlagFog = 8;
    private const int FlagBump = 64;
    private const int FlagGridFaceColors = 128;

    private readonly List<Part> parts = [];
    private readonly Shader shader;
    private Raylib_cs.Material material;
    private readonly int flagsLoc, layersLoc, viewPosLoc;
    private readonly Raylib_cs.Color sky;
    private readonly Dictionary<string, Engine.Rendering.Texture> textureSource;
    private readonly Dictionary<Engine.Rendering.Texture, Texture2D> uploaded = [];
    private readonly Texture2D white;

    private BareIsland(GameHost host)
    {
        var assets = Game.GameSetup.FindAssets() ?? throw new DirectoryNotFoundException("assets folder not found");
        shader = RL.LoadShaderFromMemory(
            File.ReadAllText(Path.Combine(assets, "shaders", "lit.vs")),
            File.ReadAllText(Path.Combine(assets, "shaders", "lit.fs")));
        if (!RL.IsShaderValid(shader)) throw new InvalidOperationException("the lit shader did not compile");
        material = RL.LoadMaterialDefault();
        material.Shader = shader;
        white = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        textureSource = host.Rendering.Textures;
        flagsLoc = RL.GetShaderLocation(shader, "flags");
        layersLoc = RL.GetShaderLocation(shader, "terrainLayers");
        viewPosLoc = RL.GetShaderLocation(shader, "viewPos");

        var settings = host.ActiveScene.RenderSettings;
        var sun = host.Rendering.MainLight;
        sky = Bytes(settings.SkyHorizonColor);
        Set("lightDir", sun?.Direction ?? -Vector3.UnitY);
        Set("lightColor", sun is null ? Vector3.Zero : Rgb(sun.Color) * sun.Intensity);
        Set("ambient", Rgb(settings.AmbientColor));
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "fogColor"), new Vector4(Rgb(settings.FogColor), 1f), ShaderUniformDataType.Vec4);
        var fogMode = !settings.FogEnabled ? 0f : settings.FogMode switch
        {
            FogMode.Linear => 1f,
            FogMode.Exponential => 2f,
            _ => 3f,
        };
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "fogParams"),
            new Vector4(fogMode, settings.FogDensity, settings.FogStart, settings.FogEnd), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "shadowParams"), Vector4.Zero, ShaderUniformDataType.Vec4);

        var land = MaterialUnder(host, "Terrain");
        var trees = MaterialUnder(host, "Forests");
        var terrain = IslandTerrain.Default;
        // The terrain in squares of 800 m, however finely the game cuts it for its own culling and levels: a bare
        // program would draw the island's ground in a few large meshes, and more draws would only slow the yardstick.
        const int group = 2;
        for (var gz = 0; gz < IslandMeshes.ChunksPerSide; gz += group)
            for (var gx = 0; gx < IslandMeshes.ChunksPerSide; gx += group)
            {
                var square = new List<EMesh>();
                for (var cz = gz; cz < Math.Min(gz + group, IslandMeshes.ChunksPerSide); cz++)
                    for (var cx = gx; cx < Math.Min(gx + group, IslandMeshes.ChunksPerSide); cx++)
                        square.Add(IslandMeshes.Chunk(terrain, cx, cz));
                Add(Merged(square), land);
            }
        foreach (var wood in ShippedWoods.All) Add(wood.Mesh(terrain), trees);
    }

    /// <summary>Triangles drawn per frame.</summary>
    public int Triangles { get; private set; }

    public static BareIsland Load(GameHost host) => new(host);

    /// <summary>One frame through <paramref name="view"/> and <paramref name="projection"/> (the engine's
    /// row-vector matrices), waited for until the driver has finished it.</summary>
    public void Draw(Matrix4x4 view, Matrix4x4 projection, Vector3 eye) => Frame(view, projection, eye, null);

    /// <summary>Draws one frame and saves it as a PNG picture.</summary>
    public bool Save(Matrix4x4 view, Matrix4x4 projection, Vector3 eye, string path)
    {
        var saved = false;
        Frame(view, projection, eye, () =>
        {
            var image = RL.LoadImageFromScreen();
            saved = RL.ExportImage(image, Path.GetFullPath(path));
            RL.UnloadImage(image);
        });
        return saved;
    }

    private void Frame(Matrix4x4 view, Matrix4x4 projection, Vector3 eye, Action? capture)
    {
        RL.BeginDrawing();
        RL.ClearBackground(sky);
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        // raylib multiplies column vectors; the engine's matrices act on row vectors.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // The engine's front faces wind clockwise on screen (its world is left-handed).
        Rlgl.SetCullFace(0);
        RL.SetShaderValue(shader, viewPosLoc, eye, ShaderUniformDataType.Vec3);
        for (var i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            RL.SetShaderValue(shader, flagsLoc, p.Flags, ShaderUniformDataType.Int);
            RL.SetShaderValue(shader, layersLoc, p.Layers, ShaderUniformDataType.Int);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = p.Color;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = p.Texture ?? white;
            RL.DrawMesh(p.Mesh, material, Matrix4x4.Identity);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        capture?.Invoke();
        RL.EndDrawing();
        GpuSync.Finish();
    }

    private static EMaterial MaterialUnder(GameHost host, string root)
    {
        var renderer = host.Find(root)?.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        return renderer?.Material ?? throw new InvalidOperationException($"the island has no '{root}' with a drawn mesh");
    }

    /// <summary>Uploads <paramref name="mesh"/> (world coordinates) as raylib would be handed it: 16-bit
    /// indices, so a mesh with more vertices goes up unindexed.</summary>
    private void Add(EMesh mesh, EMaterial m)
    {
        var tris = mesh.Triangles;
        var indexed = mesh.VertexCount <= ushort.MaxValue;
        var n = indexed ? mesh.VertexCount : tris.Length;
        var gpu = new Raylib_cs.Mesh(n, mesh.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocColors();
        gpu.AllocTexCoords();
        var pos = new Span<Vector3>(gpu.Vertices, n);
        var nor = new Span<Vector3>(gpu.Normals, n);
        var col = new Span<Raylib_cs.Color>(gpu.Colors, n);
        var uv = new Span<Vector2>(gpu.TexCoords, n);
        var hasUv = mesh.Uv.Length == mesh.VertexCount;
        for (var i = 0; i < n; i++)
        {
            var v = indexed ? i : tris[i];
            pos[i] = mesh.Vertices[v];
            // Meshes shaded flat from the texture (the terrain) carry neither normals nor colours.
            nor[i] = mesh.Normals.Length == mesh.VertexCount ? mesh.Normals[v] : Vector3.UnitY;
            col[i] = mesh.Colors.Length == mesh.VertexCount ? Bytes(mesh.Colors[v]) : Raylib_cs.Color.White;
            uv[i] = hasUv ? mesh.Uv[v] : default;
        }
        if (indexed)
        {
            gpu.AllocIndices();
            var idx = new Span<ushort>(gpu.Indices, tris.Length);
            for (var i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
        }
        RL.UploadMesh(ref gpu, false);
        var flags = (m.FlatShading ? FlagFlat : 0) | (m.Fog ? FlagFog : 0) | (m.Bump ? FlagBump : 0) | (m.GridFaceColors ? FlagGridFaceColors : 0);
        parts.Add(new Part(gpu, Bytes(m.Color), flags, Math.Clamp(m.DetailLayers, 0, 4), TextureOf(m)));
        Triangles += mesh.TriangleCount;
    }

    // Positions, grid coordinates and triangles of terrain chunks side by side in one mesh.
    private static EMesh Merged(List<EMesh> chunks)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var c in chunks)
        {
            var first = vertices.Count;
            vertices.AddRange(c.Vertices);
            uv.AddRange(c.Uv);
            foreach (var t in c.Triangles) triangles.Add(first + t);
        }
        return new EMesh("Island square") { Vertices = [.. vertices], Uv = [.. uv], Triangles = [.. triangles] };
    }

    private void Set(string name, Vector3 value) =>
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, name), value, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(Engine.Rendering.Color c) => new(c.R, c.G, c.B);

    private static Raylib_cs.Color Bytes(Engine.Rendering.Color c)
    {
        var (r, g, b, a) = c.ToRgba32();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var p in parts) RL.UnloadMesh(p.Mesh);
        foreach (var t in uploaded.Values) RL.UnloadTexture(t);
        uploaded.Clear();
        parts.Clear();
        RL.UnloadShader(shader);
    }

    // The material's texture (the terrain's surface colours) uploaded once, as the game's renderer does.
    private Texture2D? TextureOf(EMaterial m)
    {
        if (m.TextureName is not { } name || !textureSource.TryGetValue(name, out var t)) return null;
        if (uploaded.TryGetValue(t, out var gpu)) return gpu;
        fixed (byte* p = t.Pixels)
        {
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(gpu, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        uploaded[t] = gpu;
        return gpu;
    }

    private readonly record struct Part(Raylib_cs.Mesh Mesh, Raylib_cs.Color Color, int Flags, int Layers, Texture2D? Texture);
}
