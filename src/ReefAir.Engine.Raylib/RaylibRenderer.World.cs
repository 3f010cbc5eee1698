using System.Numerics;
using Raylib_cs;
using ReefAir.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace ReefAir.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    private void DrawWorld(GameHost host, int width, int height, Matrix4x4? lightVp, bool drawDebug)
    {
        var cams = host.Rendering.Cameras;
        cameraOrder.Clear();
        for (var i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            var at = cameraOrder.Count;
            while (at > 0 && cameraOrder[at - 1].Depth > c.Depth) at--;
            cameraOrder.Insert(at, c);
        }
        if (cameraOrder.Count == 0)
        {
            RL.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        var main = host.Rendering.MainCamera;
        for (var i = 0; i < cameraOrder.Count; i++)
        {
            var cam = cameraOrder[i];
            DrawCamera(host, cam, width, height, lightVp, drawDebug && (cam == main || (main is null && i == 0)));
        }
    }

    private void DrawCamera(GameHost host, Camera cam, int width, int height, Matrix4x4? lightVp, bool drawDebug)
    {
        var settings = host.ActiveScene.RenderSettings;
        var aspect = (float)width / Math.Max(height, 1);
        var view = cam.GetViewMatrix();
        var proj = cam.GetProjectionMatrix(aspect);
        var viewProj = view * proj;
        ExtractFrustum(viewProj);
        var eye = cam.Transform.Position;

        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Sky:
                RL.ClearBackground((settings.SkyEnabled ? settings.SkyHorizonColor : settings.FogColor).ToRaylib());
                break;
            case CameraClearFlags.SolidColor:
                RL.ClearBackground(cam.BackgroundColor.ToRaylib());
                break;
            case CameraClearFlags.DepthOnly:
                break;
        }

        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        // raylib multiplies column vectors; the engine's matrices act on row vectors.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();

        var sun = host.Rendering.MainLight;
        if (cam.ClearFlags == CameraClearFlags.Sky && settings.SkyEnabled) DrawSky(settings, sun, eye, cam);

        SetFrameUniforms(settings, sun, eye, lightVp);
        Rlgl.SetCullFace(0);
        var mask = cam.CullingMask;
        var renderers = host.Rendering.Renderers;
        transparent.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || r.Material is null || (mask & (1 << r.GameObject.Layer)) == 0) continue;
            var world = r.Transform.LocalToWorld;
            if (!IsVisible(r.Mesh, world, out var center)) continue;
            if (r.Material.Transparent)
            {
                transparent.Add(new TransparentItem(r, Vector3.DistanceSquared(center, eye)));
                continue;
            }
            DrawRenderer(r, world, lightVp.HasValue);
        }
        if (transparent.Count > 0)
        {
            transparent.Sort(FarToNear.Instance);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (var i = 0; i < transparent.Count; i++)
            {
                var r = transparent[i].Renderer;
                DrawRenderer(r, r.Transform.LocalToWorld, lightVp.HasValue);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            transparent.Clear();
        }
        Rlgl.SetCullFace(1);

        if (drawDebug) DrawDebugLines(host.Rendering.DebugLines);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    private void DrawRenderer(MeshRenderer r, Matrix4x4 world, bool shadowsOn)
    {
        if (!meshes.TryGet(r.Mesh!, out var gpu)) return;
        var m = r.Material!;
        var flags = 0;
        if (m.Unlit) flags |= FlagUnlit;
        if (m.FlatShading) flags |= FlagFlat;
        if (r.ReceiveShadows && shadowsOn) flags |= FlagReceiveShadows;
        if (m.Fog) flags |= FlagFog;
        if (m.DoubleSided) flags |= FlagDoubleSided;
        SetMaterial(m, flags);
        if (m.DoubleSided)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
        }
        RL.DrawMesh(gpu, litMaterial, Matrix4x4.Transpose(world));
        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    private void SetFrameUniforms(RenderSettings s, Light? sun, Vector3 eye, Matrix4x4? lightVp)
    {
        RL.SetShaderValue(litShader, lit.ViewPos, eye, ShaderUniformDataType.Vec3);
        var dir = sun is null ? -Vector3.UnitY : sun.Direction;
        var col = sun is null ? Vector3.Zero : sun.Color.ToVector3() * sun.Intensity;
        RL.SetShaderValue(litShader, lit.LightDir, dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(litShader, lit.LightColor, col, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(litShader, lit.Ambient, s.AmbientColor.ToVector3(), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(litShader, lit.FogColor, s.FogColor.ToVector4(), ShaderUniformDataType.Vec4);
        var mode = !s.FogEnabled ? 0f : s.FogMode switch
        {
            FogMode.Linear => 1f,
            FogMode.Exponential => 2f,
            _ => 3f,
        };
        RL.SetShaderValue(litShader, lit.FogParams, new Vector4(mode, s.FogDensity, s.FogStart, s.FogEnd), ShaderUniformDataType.Vec4);
        var shadowMode = lightVp is null || sun is null ? 0f : sun.Shadows == LightShadows.Soft ? 2f : 1f;
        var strength = sun?.ShadowStrength ?? 0f;
        RL.SetShaderValue(litShader, lit.ShadowParams, new Vector4(shadowMode, strength, 1f / ShadowMapSize, 0f), ShaderUniformDataType.Vec4);
        if (lightVp is { } vp) RL.SetShaderValueMatrix(litShader, lit.LightVp, Matrix4x4.Transpose(vp));
        litMaterial.Maps[(int)MaterialMapIndex.Brdf].Texture = lightVp is null ? default : shadowTexture;
    }

    private void DrawSky(RenderSettings s, Light? sun, Vector3 eye, Camera cam)
    {
        if (!meshes.TryGet(skyMesh, out var gpu)) return;
        RL.SetShaderValue(skyShader, sky.Top, s.SkyTopColor.ToVector3(), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(skyShader, sky.Horizon, s.SkyHorizonColor.ToVector3(), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(skyShader, sky.Ground, s.SkyGroundColor.ToVector3(), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(skyShader, sky.Exponent, s.SkyExponent, ShaderUniformDataType.Float);
        var sunDir = sun is null ? Vector3.UnitY : -sun.Direction;
        var sunCol = sun is null ? Vector3.Zero : sun.Color.ToVector3() * sun.Intensity;
        RL.SetShaderValue(skyShader, sky.SunDir, sunDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(skyShader, sky.SunColor, sunCol, ShaderUniformDataType.Vec3);
        // Any radius between the clip planes works: depth is neither tested nor written for the sky.
        var radius = (cam.NearClip + cam.FarClip) * 0.5f;
        var model = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        RL.DrawMesh(gpu, skyMaterial, Matrix4x4.Transpose(model));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    private static void DrawDebugLines(DebugLines lines)
    {
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            RL.DrawLine3D(l.From, l.To, l.Color.ToRaylib());
        }
    }

    // Planes of the view frustum from a row-vector view-projection matrix (clip = v · M): each plane is
    // the fourth column plus or minus one of the first three.
    private void ExtractFrustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        frustum[0] = Plane.Normalize(new Plane(c4 + c1));
        frustum[1] = Plane.Normalize(new Plane(c4 - c1));
        frustum[2] = Plane.Normalize(new Plane(c4 + c2));
        frustum[3] = Plane.Normalize(new Plane(c4 - c2));
        frustum[4] = Plane.Normalize(new Plane(c4 + c3));
        frustum[5] = Plane.Normalize(new Plane(c4 - c3));
    }

    private bool IsVisible(Rendering.Mesh mesh, Matrix4x4 world, out Vector3 center)
    {
        var b = mesh.Bounds;
        center = Vector3.Transform(b.Center, world);
        // A mesh whose bounds were never computed is always drawn.
        if (b.Extents == Vector3.Zero) return true;
        var sx = new Vector3(world.M11, world.M12, world.M13).Length();
        var sy = new Vector3(world.M21, world.M22, world.M23).Length();
        var sz = new Vector3(world.M31, world.M32, world.M33).Length();
        var radius = b.Extents.Length() * MathF.Max(sx, MathF.Max(sy, sz));
        for (var i = 0; i < frustum.Length; i++)
            if (Plane.DotCoordinate(frustum[i], center) < -radius) return false;
        return true;
    }
}
