using System.Numerics;
using Raylib_cs;
using ReefAir.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace ReefAir.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    // Beyond the draw flags: the receiver takes the soft lookup (four texels) rather than the hard one.
    private const int FeatureSoftShadows = 256;
    // No texture of its own (the white one is bound) and a mesh without vertex colours (each sent as white): the
    // program leaves out the lookup and the colour, which multiplied every pixel by exactly one. In three runs of the
    // bench each alternating with programs that kept them, the frame was 0.18-0.48 ms shorter at the start and
    // 0.16-0.42 ms over the woods: the lookup ran on every lit pixel but the terrain's, and the two inputs were
    // carried through every triangle's set-up.
    private const int FeatureUntextured = 512;
    private const int FeatureWhiteVertices = 1024;
    private const int LayerShift = 11;
    private const int BeyondShift = 14;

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
    // The same kind's programs for its other distances, compiled once nothing seen waits: a surface that comes
    // nearer or goes farther then finds its program made, and flight does not stall on a compile.
    private readonly Queue<int> laterPrograms = new();
    private readonly HashSet<int> pendingKeys = [];
    private readonly HashSet<int> kindsSeen = [];

    // The distances by which the lit shader's distance-faded details add nothing (its FADED_BY), and the surfaces
    // that have each: the terrain's 50 cm grain (its fourth detail layer) by 60 m and its 2 m tufts (its second) by
    // 220 m, the sea's four ripples by 190, 350, 680 and 1200 m. A surface wholly beyond one of them is drawn by a
    // program without what has faded there. Over the woods, from 230 m up, the world's share of the driver's work
    // (each part of the frame drawn and waited for in turn) fell from 8.5-8.6 ms to 7.8-8.0, the picture the same;
    // the frame from 11.9-13.2 ms to 10.8-12.8 in four runs of the bench beside four without, the start's alike.
    private static readonly Fade[] Fades =
    [
        new(60, 4, false), new(220, 2, false), new(190, 0, true), new(350, 0, true), new(680, 0, true), new(1200, 0, true),
    ];

    private LitProgram ProgramFor(int features, int layers, bool water, float nearest)
    {
        var kind = features | (layers << LayerShift);
        var beyond = FadedBy(layers, water, nearest);
        var key = kind | (beyond << BeyondShift);
        if (litPrograms.TryGetValue(key, out var program))
        {
            if (beyond > 0 && program != generalLit) DrawsWithDetailLeftOut++;
            return program;
        }
        if (pendingKeys.Add(key)) pendingPrograms.Enqueue(key);
        // First sight of this kind: its programs for the other distances follow, after every kind seen.
        if (kindsSeen.Add(kind)) QueueDistances(kind, layers, water);
        return generalLit;
    }

    private void QueueDistances(int kind, int layers, bool water)
    {
        Queue(0);
        foreach (var fade in Fades)
            if (fade.Drawn(layers, water)) Queue(fade.Distance);

        void Queue(int beyond)
        {
            var key = kind | (beyond << BeyondShift);
            if (!litPrograms.ContainsKey(key) && pendingKeys.Add(key)) laterPrograms.Enqueue(key);
        }
    }

    // The farthest fade distance of a surface of this kind (its detail layers, water or not) that `nearest`, the
    // least distance of any of its points from the eye, lies beyond with room to spare for rounding (a hundredth
    // and a metre); 0 when there is none.
    private static int FadedBy(int layers, bool water, float nearest)
    {
        var beyond = 0;
        foreach (var fade in Fades)
            if (fade.Drawn(layers, water) && nearest >= fade.Distance * 1.01f + 1f) beyond = Math.Max(beyond, fade.Distance);
        return beyond;
    }

    // A detail that has faded out by `Distance`: one of the sea's ripples, or the terrain's layer `Layers`.
    private readonly record struct Fade(int Distance, int Layers, bool Water)
    {
        // Whether a surface with these detail layers, water or not, draws this detail at all.
        public bool Drawn(int layers, bool water) => Water ? water : layers >= Layers;
    }

    /// <summary>Draws of the last frame or picture by a program that leaves out a detail faded at their distance
    /// (for diagnostics and tests).</summary>
    public int DrawsWithDetailLeftOut { get; private set; }

    /// <summary>Kinds of lit surface (with the distances they are drawn at) seen or foreseen and not yet compiled.</summary>
    public int ProgramsToCompile => pendingKeys.Count;

    private void CompileNextProgram()
    {
        if (!pendingPrograms.TryDequeue(out var key) && !laterPrograms.TryDequeue(out key)) return;
        pendingKeys.Remove(key);
        if (litPrograms.ContainsKey(key)) return;
        int features = key & ((1 << LayerShift) - 1), layers = (key >> LayerShift) & 7, beyond = key >> BeyondShift;
        var defines = $"#define FEATURES {features}\n#define LAYER_COUNT {layers}\n#define BEYOND {beyond}.0\n";
        var shader = RL.LoadShaderFromMemory(WithDefines(litVertexSource, defines), WithDefines(litFragmentSource, defines));
        if (RL.IsShaderValid(shader))
        {
            litPrograms[key] = new LitProgram(shader);
            return;
        }
        Log.Write($"The lit shader for features {features}, {layers} layers, beyond {beyond} m did not compile; that material kind is drawn by the general program.");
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
