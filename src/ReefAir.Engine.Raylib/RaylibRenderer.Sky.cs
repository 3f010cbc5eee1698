using System.Numerics;
using Raylib_cs;
using ReefAir.Engine.Rendering;
using EColor = ReefAir.Engine.Rendering.Color;
using RL = Raylib_cs.Raylib;

namespace ReefAir.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    // The sky's sphere, 32 segments by 16 rings of 11.25°, and its dome: the same down to the first ring under
    // the horizon, where the sky shader's band below the horizon has reached the ground colour (at a sixth of the
    // way down, 9.6°).
    private const int SkySegments = 32, SkyRings = 16, DomeRings = SkyRings / 2 + 1;
    private static readonly float DomeDepth = MathF.PI * (DomeRings - SkyRings / 2) / SkyRings;
    private readonly Rendering.Mesh skySphere = Primitives.Sphere(1f, SkySegments, SkyRings);
    // Cut from the sphere in the constructor, sharing its vertices.
    private readonly Rendering.Mesh skyDome;

    private enum SkyShape { None, Sphere, Dome }

    /// <summary>Draws the sky as a dome that stops just under the horizon and clears the view to the sky's ground
    /// colour, which is the colour it would have drawn below, whenever the sun's glow adds nothing there. Most of what
    /// lies below is hidden by the ground and the sea, yet the sphere's lower half was tested against every one of
    /// those pixels: alternated in three runs of the bench, the frame at the start was 0.17-0.19 ms shorter and over
    /// the woods 0.05-0.07 ms. False draws the whole sphere, for comparing pictures and timings.</summary>
    public bool SkyAsDome { get; set; } = true;

    /// <summary>Views of the last frame or picture whose sky was drawn as a dome (for diagnostics and tests).</summary>
    public int SkyDomesDrawn { get; private set; }

    // The dome leaves the sky below its lowest ring to the clear colour, so it may only be drawn when the sky
    // there is the ground colour to within half a step of a byte: when the sun's glow (0.9 s^600 + 0.12 s^12,
    // s the cosine of the angle to the sun) adds less than that at the nearest direction under the ring.
    private SkyShape SkyShapeFor(Light? sun)
    {
        if (!SkyAsDome) return SkyShape.Sphere;
        if (sun is null) return SkyShape.Dome;
        var towards = Vector3.Normalize(-sun.Direction);
        var nearest = MathF.Asin(Math.Clamp(towards.Y, -1f, 1f)) + DomeDepth;
        if (nearest >= MathF.PI / 2f) return SkyShape.Dome;
        var c = MathF.Max(0f, MathF.Cos(nearest));
        var glow = 0.9f * MathF.Pow(c, 600f) + 0.12f * MathF.Pow(c, 12f);
        var colour = sun.Color.ToVector3() * sun.Intensity;
        var brightest = MathF.Max(colour.X, MathF.Max(colour.Y, colour.Z));
        return glow * brightest < 0.5f / 255f ? SkyShape.Dome : SkyShape.Sphere;
    }

    // The sphere's triangles down to its ring DomeRings (counted from the zenith), sharing its vertices.
    private static Rendering.Mesh Dome(Rendering.Mesh sphere)
    {
        var v = sphere.Vertices;
        var t = sphere.Triangles;
        var lowest = MathF.Cos(MathF.PI * DomeRings / SkyRings) - 1e-4f;
        var kept = new List<int>(t.Length);
        for (var i = 0; i < t.Length; i += 3)
            if (v[t[i]].Y >= lowest && v[t[i + 1]].Y >= lowest && v[t[i + 2]].Y >= lowest) kept.AddRange(t.AsSpan(i, 3));
        return new Rendering.Mesh("Sky Dome") { Vertices = v, Normals = sphere.Normals, Uv = sphere.Uv, Triangles = [.. kept], Bounds = sphere.Bounds };
    }

    private void Clear(EColor color)
    {
        if (!ClearsStencil)
        {
            RL.ClearBackground(color.ToRaylib());
            return;
        }
        var c = color.ToRaylib();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        GlDirect.ClearAll();
    }

    private void DrawSky(RenderSettings s, Light? sun, Vector3 eye, Camera cam, SkyShape shape)
    {
        if (!meshes.TryGet(shape == SkyShape.Dome ? skyDome : skySphere, out var gpu)) return;
        if (shape == SkyShape.Dome) SkyDomesDrawn++;
        RL.SetShaderValue(skyShader, sky.Top, s.SkyTopColor.ToVector3(), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(skyShader, sky.Horizon, s.SkyHorizonColor.ToVector3(), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(skyShader, sky.Ground, s.SkyGroundColor.ToVector3(), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(skyShader, sky.Exponent, s.SkyExponent, ShaderUniformDataType.Float);
        var sunDir = sun is null ? Vector3.UnitY : -sun.Direction;
        var sunCol = sun is null ? Vector3.Zero : sun.Color.ToVector3() * sun.Intensity;
        RL.SetShaderValue(skyShader, sky.SunDir, sunDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(skyShader, sky.SunColor, sunCol, ShaderUniformDataType.Vec3);
        // Any radius between the clip planes works: the sky's vertex shader puts it at the far plane, where it
        // is tested against what is already drawn but never written.
        var radius = (cam.NearClip + cam.FarClip) * 0.5f;
        var model = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        RL.DrawMesh(gpu, skyMaterial, Matrix4x4.Transpose(model));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }
}
