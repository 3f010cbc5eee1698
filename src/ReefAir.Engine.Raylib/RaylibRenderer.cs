using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Rendering;
using EMaterial = ReefAir.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace ReefAir.Engine.Raylib;

/// <summary>
/// Draws the engine's <see cref="RenderList"/> with raylib: the shadow pass's casters into the shadow map,
/// then each view's items lit by the sun and the ambient light, fogged into a gradient sky, with the debug
/// lines on the view that asks for them; then the overlays and the immediate-mode GUI. What is drawn and
/// where is the list's decision; this class only turns it into draw calls.
/// <para>
/// The world stays left-handed end to end: the view and projection matrices are built from the engine's
/// <see cref="Camera"/> (camera +X maps to the right of the screen), so nothing is mirrored; because the
/// engine's front faces wind clockwise on screen, the 3D pass culls OpenGL's counter-clockwise "front"
/// faces instead of its back faces.
/// </para>
/// Construct after the window is open; every call must come from the window's thread. The draw path
/// allocates nothing per frame once each mesh and texture has been uploaded.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer, IDisposable
{
    private const int FlagUnlit = 1;
    private const int FlagFlat = 2;
    private const int FlagReceiveShadows = 4;
    private const int FlagFog = 8;
    private const int FlagDoubleSided = 16;
    private const int FlagWater = 32;
    private const int FlagBump = 64;
    private const int FlagGridFaceColors = 128;

    // About 24 steps of a 24-bit depth buffer: enough to keep the sea behind a beach at any range, too
    // little to show a gap at the waterline.
    private const float WaterDepthBias = 3e-6f;

    /// <summary>Triangles drawn between flushes of the driver within a frame (see <see cref="GlDirect.Flush"/>); 0 never
    /// flushes part-way. On Mesa's software rasteriser the island's frame (53,000-64,000 triangles) took
    /// 12.2-12.7 ms unflushed and 10.1-10.3 ms flushed every 16,000: its threads shade the first parts while
    /// the rest is still being sorted into tiles. Every 8,000 gave 11.0, every 24,000 11.4-13.8: each part
    /// sorted starts a new pass over the screen's tiles.</summary>
    public int FlushTriangles { get; set; } = 16_000;

    /// <summary>Holds the opaque surfaces that read the shadow map back until <see cref="ShadowReaderHold"/>
    /// triangles of the others are handed over, then draws them all and hands them over at once, each part near
    /// to far (see DrawView). The island's frame took 0.58-0.72 of the yardstick's time with them held back 4,000
    /// triangles, 0.69-0.78 with them drawn after all the others (over the woods 0.65-0.82 against 0.85-0.94).
    /// False draws them in the render list's order, for comparing pictures and timings against it.</summary>
    public bool HoldShadowReaders { get; set; } = true;

    /// <summary>Triangles of surfaces that do not read the shadow map drawn before those that do (measured when the
    /// driver still drew the map meanwhile; see DrawView). 2,000 to 6,000 measured alike; handing the readers over every 2,000 or 5,000 triangles
    /// instead of at once made the frame over the woods slower (0.89-0.98 of the yardstick).</summary>
    public int ShadowReaderHold { get; set; } = 4_000;

    /// <summary>Draws the opaque surfaces and the sky with blending off: each is drawn with an alpha of one, so
    /// blending only gave back the colour it was given, and Mesa's software rasteriser read every covered pixel
    /// back to do it. Alternated in two runs of the bench, the frame was 0.04-0.39 ms shorter at the start and
    /// 0.11-0.19 ms over the woods, the pictures the same. False blends them as raylib does by default, for
    /// comparing pictures and timings against it.</summary>
    public bool OpaqueUnblended { get; set; } = true;

    /// <summary>Clears the window's stencil with its depth and colour (see <see cref="GlDirect.ClearAll"/>); false
    /// clears colour and depth alone, as raylib does.</summary>
    public bool ClearsStencil { get; set; } = true;

    private readonly GpuMeshCache meshes = new();
    private readonly GpuTextureCache textures = new();
    private readonly FontSet fonts;
    private readonly RaylibCanvas canvas;
    private readonly Shader skyShader;
    private readonly Shader depthShader;
    private readonly Shader cardShader;
    private readonly SkyLocations sky;
    private RlMaterial litMaterial;
    private RlMaterial skyMaterial;
    private RlMaterial depthMaterial;
    private readonly Texture2D whiteTexture;
    private Dictionary<string, Texture>? namedTextures;
    private int targetFrameRate = 60;
    private bool disposed;

    /// <param name="fontDirectory">Folder holding DejaVuSans.ttf and DejaVuSans-Bold.ttf; null or missing
    /// falls back to raylib's built-in font.</param>
    public RaylibRenderer(string? fontDirectory)
    {
        generalLit = new LitProgram(CompileShader("lit", litVertexSource, litFragmentSource));
        skyShader = LoadShader("sky");
        skyDome = Dome(skySphere);
        depthShader = LoadShader("depth");
        cardShader = LoadShader("card");
        sky = new SkyLocations(skyShader);

        litMaterial = RL.LoadMaterialDefault();
        whiteTexture = litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture;
        litMaterial.Shader = generalLit.Shader;
        skyMaterial = RL.LoadMaterialDefault();
        skyMaterial.Shader = skyShader;
        depthMaterial = RL.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;

        fonts = new FontSet(fontDirectory);
        canvas = new RaylibCanvas(fonts, textures, cardShader);
    }

    public int ScreenWidth => RL.GetScreenWidth();

    public int ScreenHeight => RL.GetScreenHeight();

    public ICanvas Canvas => canvas;

    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            targetFrameRate = value;
            RaylibWindow.SetTargetFrameRate(value);
        }
    }

    public bool DrawsWorld => true;

    /// <summary>True when the TrueType interface font was found (otherwise the built-in font draws text).</summary>
    public bool HasTrueTypeFont => fonts.HasTrueType;

    /// <summary>Number of meshes with a GPU copy (for diagnostics).</summary>
    public int UploadedMeshCount => meshes.Count;

    /// <summary>Waits at the end of every frame until the driver has finished drawing it (see
    /// <see cref="GpuSync"/>), so a timed frame includes the work the driver would otherwise still have
    /// queued. For measuring; off in play, where the wait only costs.</summary>
    public bool FinishEachFrame { get; set; }

    /// <summary>Draws every lit surface with the one program that picks its path per draw, as it was before each
    /// kind of material had its own: for comparing pictures and timings against it; off in play.</summary>
    public bool GeneralProgramOnly { get; set; }

    /// <summary>Draws each frame the next frame's shadow map from the shadow pass's forecast, and reads it then if
    /// the forecast holds (see <see cref="ShadowForecast"/>): the frame's first shadowed surface then waits for no
    /// map. In four runs of the bench at 1280×720, each beside one without, the frame went from 0.70-0.75 of the
    /// yardstick to 0.65-0.66: at the start from 0.58-0.63 to 0.55-0.60, over the woods from 0.82-0.89 to
    /// 0.72-0.81; flown across the wood, from 9.3-11.6 ms to 8.7-10.6 ms. Off draws every frame's own map before
    /// its view, as before.</summary>
    public bool ForecastShadows { get; set; } = true;

    /// <summary>Draws each surface that lies wholly beyond the distance where one of its details fades out (the
    /// terrain's finest layers, the sea's ripples) with a program that leaves that detail out: it added exactly
    /// nothing to those pixels. Off draws every surface with all of its detail, for comparing pictures and
    /// timings against it.</summary>
    public bool FadesDistantDetail { get; set; } = true;

    /// <summary>Draws each interface card and its drop shadow in one pass (see <see cref="RaylibCanvas.FillCard"/>)
    /// instead of as five blended layers; off for comparing pictures and timings.</summary>
    public bool CardsInOnePass
    {
        get => canvas.DrawsCardsInOnePass;
        set => canvas.DrawsCardsInOnePass = value;
    }

    /// <summary>How long the last frame took from its last draw handed to the driver until it was shown (and, with
    /// <see cref="FinishEachFrame"/>, finished): the swap, raylib's wait for the target frame rate if one is set, and
    /// the driver's tail. On Mesa's software rasteriser the tail is the shading its threads still have to do once
    /// everything is handed over: over the woods at 1280×720, 2.3-4.4 ms of a 12 ms frame, the swap 0.2-0.3 ms.
    /// The rest of the frame is the handing over, which on that driver includes every vertex's shading. A frame
    /// shown late (see <see cref="PresentsLate"/>) is shown by the next one: its tail is then the time the next
    /// frame waited to show it.</summary>
    public TimeSpan LastFrameTail { get; private set; }

    /// <summary>Where the game's thread spent the last frame's drawing (see <see cref="FrameSplit"/>).</summary>
    public FrameSplit LastFrameSplit { get; private set; }

    /// <summary>Frames whose shadow map was drawn the frame before, from a forecast that held.</summary>
    public int ForecastMapsRead { get; private set; }

    public void Render(GameHost host, Action immediateGui)
    {
        var list = host.Rendering.List;
        namedTextures = host.Rendering.Textures;
        ResetFrameCounts();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        var begun = Stopwatch.GetTimestamp();
        var shadowsOn = PrepareShadowMap(list.Shadow, out var forecastAfterWorld);
        var mapped = Stopwatch.GetTimestamp();
        // The last frame, handed over whole, is shown only now, once this frame's shadow map is handed over too:
        // the driver's threads have shaded it while the game stepped.
        var shownLate = ShowPendingFrame();
        var shown = Stopwatch.GetTimestamp();
        var worldThread = ThreadClock.Nanoseconds();
        RL.BeginDrawing();
        DrawWorld(host, list, shadowsOn);
        if (forecastAfterWorld) DrawForecastMap(list.Shadow.Forecast);
        var worldDone = Stopwatch.GetTimestamp();
        if (worldThread >= 0) worldThread = ThreadClock.Nanoseconds() - worldThread;
        canvas.Begin(w, h, 1f);
        DrawOverlays(host);
        immediateGui();
        canvas.End();
        if (SaveNextFrameTo is { } path)
        {
            SaveNextFrameTo = null;
            LastFrameSaved = SaveShownFrame(path);
        }
        // The interface's last batch goes to the driver first: from here on the frame only waits.
        Rlgl.DrawRenderBatchActive();
        var handedOver = Stopwatch.GetTimestamp();
        LastFrameSplit = new FrameSplit(
            Stopwatch.GetElapsedTime(begun, mapped), shownLate, Stopwatch.GetElapsedTime(shown, worldDone),
            worldThread < 0 ? null : TimeSpan.FromTicks(worldThread / 100), Stopwatch.GetElapsedTime(worldDone, handedOver));
        if (PresentsLate && !FinishEachFrame && framesEnded > 0)
        {
            GlDirect.Flush();
            FramePending = true;
            EndUnshownFrame();
            LastFrameTail = shownLate;
        }
        else
        {
            RL.EndDrawing();
            if (FinishEachFrame) GpuSync.Finish();
            LastFrameTail = Stopwatch.GetElapsedTime(handedOver);
        }
        EndFrameClock();
        meshes.EndFrame();
        CompileNextProgram();
    }

    /// <summary>Where to save the next frame the window shows, as a PNG picture of exactly what was drawn into it
    /// (its shadow map read as the window read it); <see cref="SaveScreenshot"/> draws a picture of its own
    /// instead. Cleared once the frame is saved; <see cref="LastFrameSaved"/> then says whether it was.</summary>
    public string? SaveNextFrameTo { get; set; }

    public bool LastFrameSaved { get; private set; }

    private static bool SaveShownFrame(string path)
    {
        Rlgl.DrawRenderBatchActive();
        return ExportPicture(RL.LoadImageFromScreen(), path, "Frame");
    }

    // Writes `image` as an opaque PNG picture at `path` (its folder made if need be) and unloads it; `what` names
    // it in the log line when it cannot be written.
    private static bool ExportPicture(Image image, string path, string what)
    {
        try
        {
            // Blending leaves partial alpha where translucent panels were drawn; a picture is opaque.
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (RL.ExportImage(image, full)) return true;
            Log.Write($"{what} could not be written to {full}.");
            return false;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public bool SaveScreenshot(GameHost host, string path, int superSize = 1)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (superSize < 1) superSize = 1;
        int w = RL.GetScreenWidth() * superSize, h = RL.GetScreenHeight() * superSize;
        var target = RL.LoadRenderTexture(w, h);
        if (!RL.IsRenderTextureValid(target))
        {
            Log.Write($"Screenshot failed: no {w}×{h} render target.");
            return false;
        }
        try
        {
            // The picture shows what the window shows (debug lines included while they are switched on),
            // from the scene as it stands now rather than whatever list was last drawn.
            host.BuildRenderList(w, h);
            var list = host.Rendering.List;
            namedTextures = host.Rendering.Textures;
            ResetFrameCounts();
            // Drawn now, never forecast: the picture is of this moment. The map drawn ahead is left for the window.
            var shadow = list.Shadow;
            var shadowsOn = shadow.Active && EnsureShadowTarget(shadow.MapSize);
            if (shadowsOn) DrawShadowMap(shadowTarget, shadow.Casters, shadow.View, shadow.Projection);
            RL.BeginTextureMode(target);
            DrawWorld(host, list, shadowsOn);
            host.Rendering.DebugLines.Clear();
            canvas.Begin(RL.GetScreenWidth(), RL.GetScreenHeight(), superSize);
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            Rlgl.Scalef(superSize, superSize, 1f);
            DrawOverlays(host);
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
            canvas.End();
            RL.EndTextureMode();

            var image = RL.LoadImageFromTexture(target.Texture);
            RL.ImageFlipVertical(ref image);
            return ExportPicture(image, path, "Screenshot");
        }
        finally
        {
            RL.UnloadRenderTexture(target);
        }
    }

    private void DrawOverlays(GameHost host)
    {
        var overlays = host.Rendering.Overlays;
        for (var i = 0; i < overlays.Count; i++)
        {
            try
            {
                overlays[i].Draw(canvas);
            }
            catch (Exception ex)
            {
                Log.Write($"Exception in overlay {overlays[i].GetType().Name}.Draw: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    // The counts a frame or a picture keeps of its own drawing, for diagnostics and tests.
    private void ResetFrameCounts()
    {
        DrawsWithDetailLeftOut = 0;
        SkyDomesDrawn = 0;
        (waterDrawn, WaterDrawnBeforeGround) = (0, 0);
    }

    private static Shader LoadShader(string name) => CompileShader(name, ShaderSource.Get(name + ".vs"), ShaderSource.Get(name + ".fs"));

    private static Shader CompileShader(string name, string vertex, string fragment)
    {
        var shader = RL.LoadShaderFromMemory(vertex, fragment);
        if (!RL.IsShaderValid(shader)) throw new InvalidOperationException($"The '{name}' shader did not compile (see the log above).");
        return shader;
    }

    private void SetMaterial(EMaterial m, int flags, float nearest, bool whiteVertices)
    {
        var maps = litMaterial.Maps;
        maps[(int)MaterialMapIndex.Albedo].Color = m.Color.ToRaylib();
        var tex = m.Texture;
        if (tex is null && m.TextureName is { } name) namedTextures?.TryGetValue(name, out tex);
        maps[(int)MaterialMapIndex.Albedo].Texture = tex is not null && textures.TryGet(tex, out var gpu) ? gpu : whiteTexture;
        if (m.Water) flags |= FlagWater;
        if (m.Bump) flags |= FlagBump;
        if (m.GridFaceColors) flags |= FlagGridFaceColors;
        var layers = Math.Clamp(m.DetailLayers, 0, 4);
        var features = (flags & FlagReceiveShadows) != 0 && litFrame.SoftShadows ? flags | FeatureSoftShadows : flags;
        if (tex is null) features |= FeatureUntextured;
        if (whiteVertices) features |= FeatureWhiteVertices;
        var program = GeneralProgramOnly ? generalLit : ProgramFor(features, layers, m.Water, FadesDistantDetail ? nearest : 0f);
        UseProgram(program);
        var shader = program.Shader;
        var loc = program.Locations;
        // Read only by the general program; its own kinds have both compiled in.
        RL.SetShaderValue(shader, loc.TerrainLayers, layers, ShaderUniformDataType.Int);
        RL.SetShaderValue(shader, loc.Flags, flags, ShaderUniformDataType.Int);
        RL.SetShaderValue(shader, loc.Emissive, m.Emissive.ToVector3(), ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        meshes.Dispose();
        textures.Dispose();
        fonts.Dispose();
        UnloadShadowMap();
        // The materials share the default maps; detach the shaders first so each is unloaded once.
        UnloadLitPrograms();
        RL.UnloadShader(skyShader);
        RL.UnloadShader(depthShader);
        RL.UnloadShader(cardShader);
    }

    private readonly struct LitLocations(Shader s)
    {
        public int ViewPos { get; } = RL.GetShaderLocation(s, "viewPos");
        public int LightDir { get; } = RL.GetShaderLocation(s, "lightDir");
        public int LightColor { get; } = RL.GetShaderLocation(s, "lightColor");
        public int Ambient { get; } = RL.GetShaderLocation(s, "ambient");
        public int Emissive { get; } = RL.GetShaderLocation(s, "emissive");
        public int FogColor { get; } = RL.GetShaderLocation(s, "fogColor");
        public int FogParams { get; } = RL.GetShaderLocation(s, "fogParams");
        public int ShadowParams { get; } = RL.GetShaderLocation(s, "shadowParams");
        public int LightVp { get; } = RL.GetShaderLocation(s, "lightVP");
        public int Flags { get; } = RL.GetShaderLocation(s, "flags");
        public int Time { get; } = RL.GetShaderLocation(s, "time");
        public int SkyTop { get; } = RL.GetShaderLocation(s, "skyTop");
        public int SkyHorizon { get; } = RL.GetShaderLocation(s, "skyHorizon");
        public int DepthBias { get; } = RL.GetShaderLocation(s, "depthBias");
        public int TerrainLayers { get; } = RL.GetShaderLocation(s, "terrainLayers");
    }

    private readonly struct SkyLocations(Shader s)
    {
        public int Top { get; } = RL.GetShaderLocation(s, "skyTop");
        public int Horizon { get; } = RL.GetShaderLocation(s, "skyHorizon");
        public int Ground { get; } = RL.GetShaderLocation(s, "skyGround");
        public int Exponent { get; } = RL.GetShaderLocation(s, "skyExponent");
        public int SunDir { get; } = RL.GetShaderLocation(s, "sunDir");
        public int SunColor { get; } = RL.GetShaderLocation(s, "sunColor");
    }
}
