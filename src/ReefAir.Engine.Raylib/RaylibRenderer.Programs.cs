using System.Numerics;
using Raylib_cs;
using ReefAir.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace ReefAir.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    // Beyond the draw flags: the receiver takes the soft lookup (four texels) rather than the hard one.
    private const int FeatureSoftShadows = 256;
    private const int LayerShift = 9;

    // One compiled lit program per kind of material (its flags and detail layers), made once it is seen. On
    // Mesa's software rasteriser a branch costs both of its sides for every pixel, so the one program that
    // chose its path per draw ran the sea's ripples, the terrain's noise and the shadow lookup on every pixel
    // of every surface; with each kind compiled on its own, a leaf pays for a leaf.
    private readonly Dictionary<int, LitProgram> litPrograms = [];

    // The one program every kind falls back to if its own does not compile: it picks its path per draw.
    private LitProgram generalLit = null!;

    // The lit shader's sources, read once: every kind's program is compiled from them.
    private readonly string litVertexSource = ShaderSource.Get("lit.vs");
    private readonly string litFragmentSource = ShaderSource.Get("lit.fs");

    // Values shared by every lit program within one view; a program gets them when first used in that view.
    private LitFrame litFrame;
    private int litFrameEpoch;

    // Kinds seen but not yet compiled, one compiled per frame once the frame is drawn: until then the general
    // program draws them, the same picture. Compiling all of the island's six in its first frame made that
    // frame 35 ms longer (Mesa compiles each on its first draw), most of it on the way to the first picture.
    private readonly Queue<int> pendingPrograms = new();
    private readonly HashSet<int> pendingKeys = [];

    private LitProgram ProgramFor(int features, int layers)
    {
        var key = features | (layers << LayerShift);
        if (litPrograms.TryGetValue(key, out var program)) return program;
        if (pendingKeys.Add(key)) pendingPrograms.Enqueue(key);
        return generalLit;
    }

    private void CompileNextProgram()
    {
        if (!pendingPrograms.TryDequeue(out var key)) return;
        pendingKeys.Remove(key);
        int features = key & ((1 << LayerShift) - 1), layers = key >> LayerShift;
        var defines = $"#define FEATURES {features}\n#define LAYER_COUNT {layers}\n";
        var shader = RL.LoadShaderFromMemory(WithDefines(litVertexSource, defines), WithDefines(litFragmentSource, defines));
        if (RL.IsShaderValid(shader))
        {
            litPrograms[key] = new LitProgram(shader);
            return;
        }
        Log.Write($"The lit shader for features {features}, {layers} layers did not compile; that material kind is drawn by the general program.");
        litPrograms[key] = generalLit;
    }

    private void UseProgram(LitProgram program)
    {
        if (program.Epoch != litFrameEpoch)
        {
            ApplyFrameUniforms(program);
            program.Epoch = litFrameEpoch;
        }
        litMaterial.Shader = program.Shader;
    }

    private void ApplyFrameUniforms(LitProgram p)
    {
        var s = p.Shader;
        var l = p.Locations;
        ref readonly var f = ref litFrame;
        RL.SetShaderValue(s, l.ViewPos, f.ViewPos, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, l.LightDir, f.LightDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, l.LightColor, f.LightColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, l.Ambient, f.Ambient, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, l.FogColor, f.FogColor, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(s, l.FogParams, f.FogParams, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(s, l.ShadowParams, f.ShadowParams, ShaderUniformDataType.Vec4);
        if (f.HasLightVp) RL.SetShaderValueMatrix(s, l.LightVp, f.LightVp);
        RL.SetShaderValue(s, l.Time, f.Time, ShaderUniformDataType.Float);
        RL.SetShaderValue(s, l.SkyTop, f.SkyTop, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, l.SkyHorizon, f.SkyHorizon, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, l.DepthBias, WaterDepthBias, ShaderUniformDataType.Float);
    }

    // The defines go right after the #version line, which must stay first.
    private static string WithDefines(string source, string defines)
    {
        var end = source.IndexOf('\n');
        return end < 0 ? source + "\n" + defines : source[..(end + 1)] + defines + source[(end + 1)..];
    }

    private void UnloadLitPrograms()
    {
        foreach (var p in litPrograms.Values)
            if (p != generalLit) RL.UnloadShader(p.Shader);
        litPrograms.Clear();
        RL.UnloadShader(generalLit.Shader);
    }

    /// <summary>Lit programs compiled so far, the general one included (for diagnostics and tests).</summary>
    public int LitProgramCount => litPrograms.Values.Count(p => p != generalLit) + 1;

    private sealed class LitProgram
    {
        public LitProgram(Shader shader)
        {
            // The shadow map travels as a material map, at this location, so that DrawMesh or DrawLit binds it to its sampler.
            shader.Locs[(int)ShaderLocationIndex.MapBrdf] = RL.GetShaderLocation(shader, "shadowMap");
            Shader = shader;
            Locations = new LitLocations(shader);
        }

        public Shader Shader { get; }

        public LitLocations Locations { get; }

        public int Epoch { get; set; } = -1;
    }

    private struct LitFrame
    {
        public Vector3 ViewPos, LightDir, LightColor, Ambient, SkyTop, SkyHorizon;
        public Vector4 FogColor, FogParams, ShadowParams;
        public Matrix4x4 LightVp;
        public bool HasLightVp;
        public float Time;

        public readonly bool SoftShadows => ShadowParams.X > 1.5f;
    }
}
