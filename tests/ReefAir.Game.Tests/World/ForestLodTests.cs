/*
 * Builds a wood of two chunks with ForestLod and checks the objects it creates: a Chunks branch,
 * where each chunk has a Detail and a Far version, and one Far mesh for the whole wood. The
 * switching test moves the camera along x, runs two frames and reads which objects are active. The
 * other test reads shadows, draw distances, material and locators from the created parts. Both
 * find parts by their path below the wood, so the object names matter.
 */
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Testing;
using ReefAir.Game.World;

namespace ReefAir.Game.Tests.World;

/// <summary>A chunked wood switches each chunk by its own distance, and the whole wood to one far mesh only when every chunk is far.</summary>
public sealed class ForestLodTests
{
    private const float Switch = 300f;
    private const float DrawDistance = 4000f;

    private sealed record Rig(TestHost Host, GameObject Wood, Transform Camera)
    {
        /// <summary>
        /// Throws with the path when a part is missing, so a renamed object is named in the failure
        /// instead of surfacing as a null reference.
        /// </summary>
        public GameObject Part(string path) => Wood.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException(path);
    }

    /// <summary>Two chunks of one box each, centred at x = 0 and x = 1000, switching at 300 m.</summary>
    private static Rig Wood()
    {
        var t = new TestHost();
        var scene = t.Load(s =>
        {
            s.CreateObject("Camera").AddComponent<Camera>();
            var wood = s.CreateObject("Woods");
            var lod = wood.AddComponent<ForestLod>();
            lod.Material = new Material("Paint", Color.White);
            lod.DistTransition = Switch;
            lod.DrawDistance = DrawDistance;
            lod.Trees = new ForestChunks(
                [
                    new ForestChunk(0, 0, Vector3.Zero, 1, Box(Vector3.Zero, 4f), Box(Vector3.Zero, 3f)),
                    new ForestChunk(1, 0, new Vector3(1000, 0, 0), 1, Box(new Vector3(1000, 0, 0), 4f), Box(new Vector3(1000, 0, 0), 3f)),
                ],
                Box(new Vector3(500, 0, 0), 1000f));
        });
        return new Rig(t, scene.Find("Woods")!, scene.Find("Camera")!.Transform);
    }

    private static Mesh Box(Vector3 at, float size)
    {
        var m = Primitives.Cube(size);
        var v = m.Vertices;
        for (var i = 0; i < v.Length; i++) v[i] += at;
        m.Vertices = v;
        // The bounds have to follow the moved vertices; otherwise they would still describe a cube
        // at the origin.
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// The chunk centres are 1000 m apart with a 300 m switch. At x = 500 both are 500 m away, so
    /// both are far; at x = 1100 the second is 100 m away and the first 1100 m.
    /// </summary>
    public static TheoryData<string, float, bool, bool, bool> Poses => new()
    {
        // camera x (y = 0), chunks shown (else the whole wood's far mesh), first chunk near, second chunk near
        { "at the first chunk", 0f, true, true, false },
        { "just inside the first chunk's distance", 299f, true, true, false },
        { "between both, each just far", 500f, false, false, false },
        { "at the second chunk", 1100f, true, false, true },
        { "far beyond both", 3000f, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Each_chunk_switches_on_its_own_distance_and_the_whole_wood_only_when_all_are_far(string pose, float x, bool chunks, bool first, bool second)
    {
        var rig = Wood();
        using var _ = rig.Host;
        rig.Camera.Position = new Vector3(x, 0, 0);
        // The wood's switch turns the chunks on in one frame; their own switches run from the next.
        rig.Host.Frames(2);
        Assert.True(chunks == rig.Part("Chunks").ActiveSelf, pose);
        Assert.Equal(!chunks, rig.Part("Far").ActiveSelf);
        // With the whole wood far, the chunks' branch is off and their own switches do not run, so
        // their state says nothing.
        if (!chunks) return;
        Assert.Equal((first, !first), (rig.Part("Chunks/Chunk 0 0/Detail").ActiveSelf, rig.Part("Chunks/Chunk 0 0/Far").ActiveSelf));
        Assert.Equal((second, !second), (rig.Part("Chunks/Chunk 1 0/Detail").ActiveSelf, rig.Part("Chunks/Chunk 1 0/Far").ActiveSelf));
    }

    [Fact]
    public void Only_the_detailed_trees_cast_shadows_and_only_the_far_ones_stop_at_the_draw_distance()
    {
        var rig = Wood();
        using var _ = rig.Host;
        rig.Host.Frame();
        var renderers = rig.Wood.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // Two chunks with a Detail and a Far each make four, and the whole wood's Far mesh is the
        // fifth. The wood object itself carries none.
        Assert.Equal(5, renderers.Count);
        Assert.Null(rig.Wood.GetComponent<MeshRenderer>());
        foreach (var r in renderers)
        {
            var detail = r.Name == "Detail";
            Assert.Equal(detail, r.CastShadows);
            Assert.Equal(detail ? float.PositiveInfinity : DrawDistance, r.MaxDrawDistance);
            Assert.Equal("Paint", r.Material!.Name);
        }
        var lod = rig.Part("Chunks/Chunk 1 0").GetComponent<LODScript>()!;
        Assert.Equal(new Vector3(1000, 0, 0), Assert.Single(lod.Locators)!.Transform.Position);
        // The wood's own switch has one locator for each chunk, and the nearest decides, so a
        // single near chunk is enough to keep the chunks on.
        Assert.Equal(2, rig.Wood.GetComponent<LODScript>()!.Locators.Length);
    }
}
