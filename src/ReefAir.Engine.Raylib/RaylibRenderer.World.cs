using System.Numerics;
using Raylib_cs;
using ReefAir.Engine.Rendering;
using EColor = ReefAir.Engine.Rendering.Color;
using RL = Raylib_cs.Raylib;

namespace ReefAir.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    private void DrawWorld(GameHost host, RenderList list, bool shadowsOn)
    {
        var views = list.Views;
        if (views.Length == 0)
        {
            Clear(EColor.Black);
            return;
        }
        for (var i = 0; i < views.Length; i++) DrawView(host, views[i], list.Shadow, shadowsOn);
    }

    // Opaque water surfaces drawn so far in this frame (see WaterDrawnBeforeGround).
    private int waterDrawn;

    /// <summary>Opaque water surfaces of the last frame or picture drawn before some surface of the ground: the sea
    /// lies under the land, so each of its pixels there was shaded for nothing (for diagnostics and tests).</summary>
    public int WaterDrawnBeforeGround { get; private set; }

    private void DrawView(GameHost host, RenderView view, ShadowPass shadow, bool shadowsOn)
    {
        var settings = host.ActiveScene.RenderSettings;
        var cam = view.Camera;
        var eye = view.Eye;
        var sun = shadow.Sun ?? host.Rendering.MainLight;
        var skyShape = cam.ClearFlags == CameraClearFlags.Sky && settings.SkyEnabled ? SkyShapeFor(sun) : SkyShape.None;

        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Sky:
                // Under the dome, the sky's colour is the ground colour: the clear gives it.
                Clear(skyShape == SkyShape.Dome ? settings.SkyGroundColor : settings.SkyEnabled ? settings.SkyHorizonColor : settings.FogColor);
                break;
            case CameraClearFlags.SolidColor:
                Clear(cam.BackgroundColor);
                break;
            case CameraClearFlags.DepthOnly:
                break;
        }

        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        // raylib multiplies column vectors; the engine's matrices act on row vectors.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        BeginLitDraws(view.View, view.Projection);
        if (OpaqueUnblended) Rlgl.DisableColorBlend();

        SetFrameUniforms(settings, sun, eye, shadowsOn ? shadow : null);
        SetWaterUniforms(settings, host.Time.Time);
        Rlgl.SetCullFace(0);
        var opaque = view.Opaque;
        var sinceFlush = 0;
        if (HoldShadowReaders && shadowsOn)
        {
            // A few thousand triangles that do not read the shadow map go first, near to far, and are handed over;
            // then the readers, handed over at once: they are the near ground and what stands on it, the most
            // expensive pixels of the frame, and the driver's threads shade them while the rest of the view (far
            // woods and hills: many triangles, few pixels) is still being sorted. Drawn after everything else, as they
            // were, their shading was left over once all was handed over, and the frame waited for it.
            // The hold began when a frame was shown at its end: the first reader then made a software driver finish
            // everything handed over so far, the map included (1.4-2.2 ms over the woods; with nothing held back
            // 3.9-4.9 ms). Now the frame before is shown only once the map is drawn, which waits for it, and the first
            // reader finds the map finished; the parts' hand-overs still start the driver's threads early. Without
            // them the alternated blocks of the bench were 0.2-0.3 ms shorter at the start, but in runs of their own,
            // five beside three, the start's frame took 0.65-0.95 of the yardstick's time against 0.61-0.68, its wait
            // to be shown 2.4-7.4 ms against 1.4-2.5.
            // The sea stays behind the land even when it reads the map. The far sea plane, 20 km wide, reaches into
            // the sun's box from any height; drawn among the readers, before the ground that hides most of it, each of
            // its pixels under the land was shaded as water and then covered: alternated with that order in three runs
            // of the bench, the frame over the woods was 0.78-0.82 ms shorter, at the start the same (±0.1).
            var next = DrawOpaque(opaque, 0, ShadowReaderHold, shadow, Part.HeldBack, ref sinceFlush);
            HandOver(ref sinceFlush);
            DrawOpaque(opaque, 0, int.MaxValue, shadow, Part.Readers, ref sinceFlush);
            HandOver(ref sinceFlush);
            DrawOpaque(opaque, next, int.MaxValue, shadow, Part.Rest, ref sinceFlush);
        }
        else
        {
            for (var i = 0; i < opaque.Length; i++) DrawOpaqueItem(opaque[i], ReadsShadowMap(opaque[i], shadowsOn, shadow), ref sinceFlush);
        }
        EndLitDraws();
        // After the opaque items, behind all of them: only the pixels they left empty are shaded as sky.
        if (skyShape != SkyShape.None) DrawSky(settings, sun, eye, cam, skyShape);
        if (OpaqueUnblended) Rlgl.EnableColorBlend();
        var transparent = view.Transparent;
        if (transparent.Length > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (var i = 0; i < transparent.Length; i++) DrawItem(transparent[i], ReadsShadowMap(transparent[i], shadowsOn, shadow));
            EndLitDraws();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Rlgl.SetCullFace(1);

        if (view.DrawDebug) DrawDebugLines(host.Rendering.DebugLines);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    // The three parts of a view whose surfaces that read the shadow map are held back behind a few that do not:
    // those few (the sea is never among them), then the readers but for the sea, then the rest in the list's order.
    private enum Part { HeldBack, Readers, Rest }

    // Draws the opaque items of `part` from `start` on, in the list's order (by queue, near to far within one),
    // until at least `triangles` are handed over; returns where it stopped. The held-back part stops where the sea
    // begins, so that all of the sea is drawn with the rest, after every surface of the ground.
    private int DrawOpaque(ReadOnlySpan<RenderItem> opaque, int start, int triangles, ShadowPass shadow, Part part, ref int sinceFlush)
    {
        var drawn = 0;
        var i = start;
        for (; i < opaque.Length && drawn < triangles; i++)
        {
            var water = opaque[i].Material.Queue == DrawQueue.Water;
            if (water && part == Part.HeldBack) break;
            var reads = ReadsShadowMap(opaque[i], shadowsOn: true, shadow);
            var inPart = part switch
            {
                Part.HeldBack => !reads,
                Part.Readers => reads && !water,
                _ => !reads || water,
            };
            if (!inPart) continue;
            DrawOpaqueItem(opaque[i], reads, ref sinceFlush);
            drawn += opaque[i].Mesh.TriangleCount;
        }
        return i;
    }

    private void HandOver(ref int sinceFlush)
    {
        if (FlushTriangles <= 0 || sinceFlush == 0) return;
        GlDirect.Flush();
        sinceFlush = 0;
    }

    private void DrawOpaqueItem(in RenderItem item, bool readsShadowMap, ref int sinceFlush)
    {
        var queue = item.Material.Queue;
        if (queue == DrawQueue.Water) waterDrawn++;
        else if (queue == DrawQueue.Ground) WaterDrawnBeforeGround = waterDrawn;
        DrawItem(item, readsShadowMap);
        sinceFlush += item.Mesh.TriangleCount;
        if (sinceFlush >= FlushTriangles) HandOver(ref sinceFlush);
    }

    // Only what reaches into the sun's box looks its pixels up in the shadow map: nothing else can be shadowed.
    private static bool ReadsShadowMap(in RenderItem item, bool shadowsOn, ShadowPass shadow) =>
        item.ReceiveShadows && shadowsOn && shadow.Covers(item);

    private void DrawItem(in RenderItem item, bool readsShadowMap)
    {
        if (!meshes.TryGet(item.Mesh, out var gpu)) return;
        var m = item.Material;
        var flags = 0;
        if (m.Unlit) flags |= FlagUnlit;
        if (m.FlatShading) flags |= FlagFlat;
        if (readsShadowMap) flags |= FlagReceiveShadows;
        if (m.Fog) flags |= FlagFog;
        if (m.DoubleSided) flags |= FlagDoubleSided;
        // From the eye the lit programs shade this view from: how far off the surface lies decides which of its
        // details they draw. A mesh without a colour for each vertex goes up with white ones (see GpuMeshCache).
        var mesh = item.Mesh;
        SetMaterial(m, flags, item.NearestDistance(litFrame.ViewPos), whiteVertices: mesh.Colors.Length != mesh.Vertices.Length);
        if (m.DoubleSided)
        {
            Rlgl.DrawRenderBatchActive();
            ForgetLitState();
            Rlgl.DisableBackfaceCulling();
        }
        DrawLit(gpu, item.World);
        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    // What the sea's shading needs beyond the lit surfaces: the clock of its ripples and the sky it reflects.
    private void SetWaterUniforms(RenderSettings s, float time)
    {
        litFrame.Time = time;
        litFrame.SkyTop = s.SkyTopColor.ToVector3();
        litFrame.SkyHorizon = s.SkyHorizonColor.ToVector3();
    }

    // Gathers the view's lighting for the lit programs; each takes it when first used in this view.
    private void SetFrameUniforms(RenderSettings s, Light? sun, Vector3 eye, ShadowPass? shadow)
    {
        litFrameEpoch++;
        ref var f = ref litFrame;
        f.ViewPos = eye;
        f.LightDir = sun is null ? -Vector3.UnitY : sun.Direction;
        f.LightColor = sun is null ? Vector3.Zero : sun.Color.ToVector3() * sun.Intensity;
        f.Ambient = s.AmbientColor.ToVector3();
        f.FogColor = s.FogColor.ToVector4();
        var mode = !s.FogEnabled ? 0f : s.FogMode switch
        {
            FogMode.Linear => 1f,
            FogMode.Exponential => 2f,
            _ => 3f,
        };
        f.FogParams = new Vector4(mode, s.FogDensity, s.FogStart, s.FogEnd);
        var shadowMode = shadow is null || sun is null ? 0f : sun.Shadows == LightShadows.Soft ? 2f : 1f;
        var strength = sun?.ShadowStrength ?? 0f;
        var texel = shadow is null ? 0f : 1f / shadow.MapSize;
        f.ShadowParams = new Vector4(shadowMode, strength, texel, 0f);
        f.HasLightVp = shadow is not null;
        if (shadow is not null) f.LightVp = Matrix4x4.Transpose(shadow.ViewProjection);
        litMaterial.Maps[(int)MaterialMapIndex.Brdf].Texture = shadow is null ? default : shadowTexture;
    }

    private static void DrawDebugLines(DebugLines lines)
    {
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            RL.DrawLine3D(l.From, l.To, l.Color.ToRaylib());
        }
    }
}
