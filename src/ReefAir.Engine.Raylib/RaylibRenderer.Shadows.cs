using System.Numerics;
using Raylib_cs;
using ReefAir.Engine.Logging;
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
    /// Renders the depth of the shadow pass's casters, as seen from the sun, into the shadow map. False when
    /// no shadows are drawn this frame (the pass is inactive or this driver has no depth target).
    /// </summary>
    private bool RenderShadowMap(ShadowPass pass)
    {
        if (!pass.Active || !EnsureShadowTarget(pass.MapSize)) return false;
        RL.BeginTextureMode(shadowTarget);
        RL.ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pass.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.View));
        Rlgl.EnableDepthTest();
        // Both sides cast: thin planes (wings, sails) must shadow too; the bias in the lit shader handles acne.
        Rlgl.DisableBackfaceCulling();
        var casters = pass.Casters;
        if (KeepsDrawState)
        {
            // One program with no textures for every caster: bound once, and only each caster's matrix goes up.
            Rlgl.EnableShader(depthShader.Id);
            var mvp = depthShader.Locs[(int)ShaderLocationIndex.MatrixMvp];
            for (var i = 0; i < casters.Length; i++)
            {
                if (!meshes.TryGet(casters[i].Mesh, out var gpu)) continue;
                // In DrawMesh's order, so the rounding is the same.
                Rlgl.SetUniformMatrix(mvp, Matrix4x4.Transpose(casters[i].World * pass.View * pass.Projection));
                DrawVertices(gpu);
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
        }
        else
        {
            for (var i = 0; i < casters.Length; i++)
            {
                if (!meshes.TryGet(casters[i].Mesh, out var gpu)) continue;
                RL.DrawMesh(gpu, depthMaterial, Matrix4x4.Transpose(casters[i].World));
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        RL.EndTextureMode();
        return true;
    }

    private bool EnsureShadowTarget(int size)
    {
        if (shadowTargetSize == size && shadowTarget.Id != 0) return true;
        if (shadowTargetFailed) return false;
        UnloadShadowMap();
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
