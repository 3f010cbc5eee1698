using System.Numerics;
using Raylib_cs;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace ReefAir.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    private RenderTexture2D shadowTarget;
    private Texture2D shadowTexture;
    private int shadowTargetSize;
    private bool shadowTargetFailed;

    /// <summary>
    /// Renders the depth of every shadow caster as seen from the sun into the shadow map, over a square
    /// of <see cref="ShadowDistance"/> around the point the main camera looks at. Returns the light's
    /// view-projection (row vectors), or null when no shadows are drawn this frame.
    /// </summary>
    private Matrix4x4? RenderShadowMap(GameHost host, float aspect)
    {
        var sun = host.Rendering.MainLight;
        var cam = host.Rendering.MainCamera;
        if (!ShadowsAllowed || sun is null || sun.Shadows == LightShadows.None || cam is null || !EnsureShadowTarget()) return null;

        var dir = Vector3.Normalize(sun.Direction);
        var rot = Mathx.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rot));
        var focus = cam.Transform.Position + cam.Transform.Forward * (ShadowDistance * 0.6f);
        var c = Vector3.Transform(focus, toLight);
        // Snapping the centre to whole texels keeps shadow edges from crawling as the camera moves.
        var texel = 2f * ShadowDistance / shadowTargetSize;
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        var depthRange = ShadowDistance * 6f;
        var view = toLight * Matrix4x4.CreateTranslation(-c.X, -c.Y, -(c.Z - depthRange * 0.5f));
        var proj = Camera.OrthographicMatrix(ShadowDistance, ShadowDistance, 0f, depthRange);
        var lightVp = view * proj;

        RL.BeginTextureMode(shadowTarget);
        RL.ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // Both sides cast: thin planes (wings, sails) must shadow too; the bias in the lit shader handles acne.
        Rlgl.DisableBackfaceCulling();
        var mask = cam.CullingMask;
        var renderers = host.Rendering.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadows || r.Mesh is null || r.Material is null || r.Material.Transparent || r.Material.Unlit) continue;
            if ((mask & (1 << r.GameObject.Layer)) == 0) continue;
            if (!meshes.TryGet(r.Mesh, out var gpu)) continue;
            RL.DrawMesh(gpu, depthMaterial, Matrix4x4.Transpose(r.Transform.LocalToWorld));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        RL.EndTextureMode();
        return lightVp;
    }

    private bool EnsureShadowTarget()
    {
        if (shadowTargetSize == ShadowMapSize && shadowTarget.Id != 0) return true;
        if (shadowTargetFailed) return false;
        UnloadShadowMap();
        var size = ShadowMapSize;
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0)
        {
            Fail();
            return false;
        }
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Mipmaps = 1 };
        // BeginTextureMode sizes its viewport from the colour texture, which this target does not have.
        target.Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 };
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var ok = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Rlgl.UnloadFramebuffer(target.Id);
            Rlgl.UnloadTexture(target.Depth.Id);
            Fail();
            return false;
        }
        shadowTarget = target;
        shadowTexture = target.Depth;
        shadowTargetSize = size;
        return true;

        void Fail()
        {
            shadowTargetFailed = true;
            Log.Write("Shadow map unavailable on this graphics driver; drawing without shadows.");
        }
    }

    private void UnloadShadowMap()
    {
        if (shadowTarget.Id == 0) return;
        Rlgl.UnloadFramebuffer(shadowTarget.Id);
        Rlgl.UnloadTexture(shadowTarget.Depth.Id);
        shadowTarget = default;
        shadowTexture = default;
        shadowTargetSize = 0;
    }
}
