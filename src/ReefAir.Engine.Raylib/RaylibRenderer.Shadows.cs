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
    // The map drawn ahead from the shadow pass's forecast, and which forecast it shows (0: none).
    private RenderTexture2D aheadTarget;
    private int aheadSerial;
    private int shadowTargetSize;
    private bool shadowTargetFailed;

    /// <summary>
    /// Gets this frame's shadow map ready to read: the one drawn last frame when the pass says its forecast
    /// holds, else drawn now from the pass's casters. False when no shadows are drawn this frame (the pass is
    /// inactive or this driver has no depth target). <paramref name="forecastAfterWorld"/> is set when the next
    /// frame's map is still to be drawn: after this frame's readers, which would otherwise wait for it as well.
    /// </summary>
    private bool PrepareShadowMap(ShadowPass pass, out bool forecastAfterWorld)
    {
        forecastAfterWorld = false;
        if (!pass.Active || !EnsureShadowTarget(pass.MapSize))
        {
            aheadSerial = 0;
            return false;
        }
        if (ForecastShadows && pass.HeldForecast != 0 && pass.HeldForecast == aheadSerial)
        {
            (shadowTarget, aheadTarget) = (aheadTarget, shadowTarget);
            shadowTexture = shadowTarget.Depth;
            aheadSerial = 0;
            ForecastMapsRead++;
            // Now, while the view is handed over: it is finished long before the next frame reads it.
            DrawForecastMap(pass.Forecast);
            return true;
        }
        // A forecast that was drawn and did not hold is not drawn again at once: in a frame that draws its own
        // map, the next one costs the tail of the frame what a held one saves at its start. Where the drawn
        // poses jerk (the bench's aircraft put back at one place before every frame), every other forecast
        // failed, and drawing one each frame made those frames slower than with none.
        var missed = aheadSerial != 0;
        aheadSerial = 0;
        DrawShadowMap(shadowTarget, pass.Casters, pass.View, pass.Projection);
        forecastAfterWorld = ForecastShadows && !missed;
        return true;
    }

    private void DrawForecastMap(ShadowForecast forecast)
    {
        if (forecast.Serial == 0 || forecast.MapSize != shadowTargetSize) return;
        if (aheadTarget.Id == 0 && !LoadShadowTarget(shadowTargetSize, out aheadTarget)) return;
        DrawShadowMap(aheadTarget, forecast.Casters, forecast.View, forecast.Projection);
        aheadSerial = forecast.Serial;
    }

    /// <summary>Renders the depth of <paramref name="casters"/>, as seen from the sun, into <paramref name="target"/>.</summary>
    private void DrawShadowMap(RenderTexture2D target, ReadOnlySpan<RenderItem> casters, Matrix4x4 view, Matrix4x4 projection)
    {
        RL.BeginTextureMode(target);
        RL.ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // Both sides cast: thin planes (wings, sails) must shadow too; the bias in the lit shader handles acne.
        Rlgl.DisableBackfaceCulling();
        if (KeepsDrawState)
        {
            // One program with no textures for every caster: bound once, and only each caster's matrix goes up.
            Rlgl.EnableShader(depthShader.Id);
            var mvp = depthShader.Locs[(int)ShaderLocationIndex.MatrixMvp];
            for (var i = 0; i < casters.Length; i++)
            {
                if (!meshes.TryGet(casters[i].Mesh, out var gpu)) continue;
                // In DrawMesh's order, so the rounding is the same.
                Rlgl.SetUniformMatrix(mvp, Matrix4x4.Transpose(casters[i].World * view * projection));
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
    }

    private bool EnsureShadowTarget(int size)
    {
        if (shadowTargetSize == size && shadowTarget.Id != 0) return true;
        if (shadowTargetFailed) return false;
        UnloadShadowMap();
        if (!LoadShadowTarget(size, out shadowTarget)) return false;
        shadowTexture = shadowTarget.Depth;
        shadowTargetSize = size;
        return true;
    }

    private bool LoadShadowTarget(int size, out RenderTexture2D loaded)
    {
        loaded = default;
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
        loaded = target;
        return true;

        void Fail()
        {
            shadowTargetFailed = true;
            Log.Write("Shadow map unavailable on this graphics driver; drawing without shadows.");
        }
    }

    private void UnloadShadowMap()
    {
        Unload(ref shadowTarget);
        Unload(ref aheadTarget);
        shadowTexture = default;
        shadowTargetSize = 0;
        aheadSerial = 0;

        static void Unload(ref RenderTexture2D target)
        {
            if (target.Id == 0) return;
            Rlgl.UnloadFramebuffer(target.Id);
            Rlgl.UnloadTexture(target.Depth.Id);
            target = default;
        }
    }
}
