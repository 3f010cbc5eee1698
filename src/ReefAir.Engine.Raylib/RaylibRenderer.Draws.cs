using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace ReefAir.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    // What the last lit draw left bound, so the next one binds only what differs.
    private uint boundProgram;
    private uint boundAlbedo;
    private uint boundShadowMap;
    private Matrix4x4 litView, litProjection;

    /// <summary>Draws each lit surface with the program and textures the draw before it left bound where they are
    /// the same, and each shadow caster with the one depth program bound once, instead of raylib's DrawMesh, which
    /// binds the program and every texture for each draw and unbinds them after, and Mesa validates all of that
    /// state again at every draw: over the woods a draw of at most 60 triangles (the aircraft's parts) took
    /// 17.6-20.6 µs of the main thread that way and takes 14.9 µs so. False draws with DrawMesh, for comparing
    /// pictures and timings against it.</summary>
    public bool KeepsDrawState { get; set; } = true;

    private void BeginLitDraws(in Matrix4x4 view, in Matrix4x4 projection)
    {
        (litView, litProjection) = (view, projection);
        ForgetLitState();
    }

    // Anything drawn through raylib's own calls (the sky, the debug lines, a flush of its batch) leaves its own
    // program and textures bound, or none.
    private void ForgetLitState()
    {
        boundProgram = 0;
        boundAlbedo = 0;
        boundShadowMap = 0;
    }

    /// <summary>Unbinds what the lit draws left bound, so raylib's own drawing finds the state it expects.</summary>
    private void EndLitDraws()
    {
        if (boundProgram == 0) return;
        if (boundShadowMap != 0)
        {
            Rlgl.ActiveTextureSlot((int)MaterialMapIndex.Brdf);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        ForgetLitState();
    }

    /// <summary><paramref name="gpu"/> drawn with <see cref="litMaterial"/> as set up for it, at
    /// <paramref name="world"/> (the engine's row-vector matrix); the same uniforms and bindings as DrawMesh.</summary>
    private void DrawLit(in RlMesh gpu, in Matrix4x4 world)
    {
        if (!KeepsDrawState)
        {
            RL.DrawMesh(gpu, litMaterial, Matrix4x4.Transpose(world));
            return;
        }
        var shader = litMaterial.Shader;
        var locs = shader.Locs;
        var maps = litMaterial.Maps;
        if (shader.Id != boundProgram)
        {
            Rlgl.EnableShader(shader.Id);
            boundProgram = shader.Id;
            boundAlbedo = 0;
            boundShadowMap = 0;
        }
        var albedo = maps[(int)MaterialMapIndex.Albedo].Texture.Id;
        if (albedo != boundAlbedo)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(albedo);
            SetSampler(locs[(int)ShaderLocationIndex.MapAlbedo], 0);
            boundAlbedo = albedo;
        }
        var shadowMap = maps[(int)MaterialMapIndex.Brdf].Texture.Id;
        if (shadowMap != 0 && shadowMap != boundShadowMap)
        {
            const int slot = (int)MaterialMapIndex.Brdf;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(shadowMap);
            SetSampler(locs[(int)ShaderLocationIndex.MapBrdf], slot);
            boundShadowMap = shadowMap;
        }

        var c = maps[(int)MaterialMapIndex.Albedo].Color;
        var diffuse = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (diffuse != -1)
        {
            var rgba = new Vector4(c.R, c.G, c.B, c.A) / 255f;
            Rlgl.SetUniform(diffuse, &rgba, (int)ShaderUniformDataType.Vec4, 1);
        }
        // raylib multiplies column vectors: each matrix goes up transposed from the engine's row-vector form.
        var model = locs[(int)ShaderLocationIndex.MatrixModel];
        if (model != -1) Rlgl.SetUniformMatrix(model, Matrix4x4.Transpose(world));
        var normal = locs[(int)ShaderLocationIndex.MatrixNormal];
        if (normal != -1)
        {
            // The transpose of the inverse, transposed on the way up.
            Matrix4x4.Invert(world, out var inverse);
            Rlgl.SetUniformMatrix(normal, inverse);
        }
        // In DrawMesh's order: the model into the view first, then the projection, so the rounding is the same.
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(world * litView * litProjection));
        DrawVertices(gpu);
    }

    private static void DrawVertices(in RlMesh gpu)
    {
        Rlgl.EnableVertexArray(gpu.VaoId);
        if (gpu.Indices != null) Rlgl.DrawVertexArrayElements(0, gpu.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, gpu.VertexCount);
    }

    private static void SetSampler(int location, int slot)
    {
        if (location != -1) Rlgl.SetUniform(location, &slot, (int)ShaderUniformDataType.Int, 1);
    }
}
