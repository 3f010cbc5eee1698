using System.Numerics;
using ReefAir.Engine.Rendering;
using ReefAir.Game.Content.Meshes;
using ReefAir.Game.World.Island;

namespace ReefAir.Game.Tests.Island;

/// <summary>A wood cut into chunks draws exactly the trees of the whole wood, and its far form is the same trees.</summary>
public sealed class ForestChunkTests
{
    // The central wood of the island scene, as its file gives it.
    private static readonly Vector2 Min = new(-667, 133);
    private static readonly Vector2 Max = new(667, 1467);
    private const int Seed = 5;

    public static TheoryData<float, int> ChunkSizes => new()
    {
        { 444.5f, 9 },   // the scene's size: 3 × 3
        { 333.5f, 16 },
        { 333.25f, 16 }, // 1334 / 333.25 leaves a sliver of a metre, folded into the last chunk
        { 500f, 9 },     // a last chunk two thirds wide
        { 2000f, 1 },    // one chunk larger than the wood
    };

    [Theory]
    [MemberData(nameof(ChunkSizes))]
    public void The_chunks_draw_every_tree_of_the_whole_wood_once_each_inside_its_own_square(float size, int cells)
    {
        var terrain = IslandTerrain.Default;
        var whole = IslandForest.Build(terrain, Seed, Min, Max, 20f, 0.4f);
        var set = IslandForest.BuildChunks(terrain, Seed, Min, Max, 20f, 0.4f, size);
        var (nx, nz) = IslandForest.ChunkCounts(Min, Max, size);
        Assert.Equal(cells, nx * nz);
        Assert.InRange(set.Chunks.Count, 1, cells);

        // The same triangles, vertex for vertex and colour for colour, only spread over the chunks.
        Assert.Equal(Corners(whole), set.Chunks.SelectMany(c => Corners(c.Near)).Order());
        Assert.Equal(whole.Vertices.Length, set.Chunks.Sum(c => c.Near.Vertices.Length));

        var trees = IslandForest.Place(terrain, Seed, Min, Max, 20f, 0.4f);
        Assert.Equal(trees.Count, set.Chunks.Sum(c => c.Trees));
        foreach (var c in set.Chunks)
        {
            Assert.InRange(c.X, 0, nx - 1);
            Assert.InRange(c.Z, 0, nz - 1);
            // A chunk's square; the last along an axis ends at the wood's edge (shorter, or a sliver longer).
            var lo = Min + new Vector2(c.X, c.Z) * size;
            var hi = new Vector2(c.X == nx - 1 ? Max.X : lo.X + size, c.Z == nz - 1 ? Max.Y : lo.Y + size);
            Assert.Equal(lo.X + size * 0.5f, c.Centre.X, 0.01f);
            Assert.Equal(lo.Y + size * 0.5f, c.Centre.Z, 0.01f);
            // Every trunk of the chunk stands in its square; crowns reach at most a tree's width over the edge.
            var b = c.Near.Bounds;
            Assert.InRange(b.Min.X, lo.X - 12f, hi.X);
            Assert.InRange(b.Max.X, lo.X, hi.X + 12f);
            Assert.InRange(b.Min.Z, lo.Y - 12f, hi.Y);
            Assert.InRange(b.Max.Z, lo.Y, hi.Y + 12f);
        }
    }

    [Fact]
    public void The_far_form_is_the_same_trees_in_the_same_colours_at_half_the_triangles()
    {
        var terrain = IslandTerrain.Default;
        var set = IslandForest.BuildChunks(terrain, Seed, Min, Max, 20f, 0.4f, 444.5f);
        var nearTriangles = 0;
        var farTriangles = 0;
        foreach (var c in set.Chunks)
        {
            nearTriangles += c.Near.TriangleCount;
            farTriangles += c.Far.TriangleCount;
            Assert.Equal(IslandForest.FarTriangles * c.Trees, c.Far.TriangleCount);
            // Same places and sizes: the far trees fill the box of the near ones (crowns widened a little).
            var near = c.Near.Bounds;
            var far = c.Far.Bounds;
            Assert.Equal(near.Max.Y, far.Max.Y, 0.01f);
            Assert.Equal(near.Min.Y, far.Min.Y, 0.01f);
            Assert.InRange(far.Size.X, near.Size.X - 2f, near.Size.X + 2f);
            Assert.InRange(far.Size.Z, near.Size.Z - 2f, near.Size.Z + 2f);
            // No new colours: the far trees use the shades the near trees show from afar.
            Assert.Subset(c.Near.Colors.ToHashSet(), c.Far.Colors.ToHashSet());
        }
        Assert.InRange(farTriangles, nearTriangles / 3, nearTriangles * 3 / 5);

        // Flat-shaded faces of one colour share their corners: far fewer vertices than three per triangle.
        Assert.All(set.Chunks, c => Assert.True(c.Near.Vertices.Length * 2 < c.Near.Triangles.Length, $"{c.Near.Vertices.Length} vertices"));
        Assert.All(set.Chunks, c => Assert.True(c.Far.Vertices.Length * 2 < c.Far.Triangles.Length, $"{c.Far.Vertices.Length} vertices"));

        // The whole wood's far mesh is the chunks' far meshes in one.
        Assert.Equal(Corners(set.Far), set.Chunks.SelectMany(c => Corners(c.Far)).Order());
    }

    public static TheoryData<float, float, int> Counts => new()
    {
        // length, chunk size, chunks along it
        { 1333f, 333.5f, 4 },
        { 1334f, 333.5f, 4 },
        { 2300f, 333.5f, 7 },
        { 1001f, 250f, 4 },   // a metre over: folded into the last chunk
        { 1010f, 250f, 5 },   // ten metres over: a chunk of its own
        { 100f, 500f, 1 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void An_area_is_cut_into_whole_chunks_and_a_sliver_joins_the_last(float length, float size, int expected)
    {
        var (x, z) = IslandForest.ChunkCounts(Vector2.Zero, new Vector2(length, size), size);
        Assert.Equal((expected, 1), (x, z));
    }

    [Fact]
    public void A_forest_of_too_many_chunks_is_refused_before_anything_is_built()
    {
        var fine = new IslandContent.ForestChunkArgs(Min, Max, ChunkSize: 444.5f);
        Assert.Null(fine.CheckScene());
        var tiny = fine with { Min = new(-8000, -8000), Max = new(8000, 8000), Density = 0f, GrassDensity = 0.1f, ChunkSize = 100f };
        Assert.Contains("chunks", tiny.CheckScene());
        Assert.Throws<ArgumentOutOfRangeException>(() => IslandForest.BuildChunks(IslandTerrain.Default, 1, tiny.Min, tiny.Max, 0f, 0.1f, 100f));
        Assert.Contains("Max", (fine with { Max = Min }).CheckScene());
    }

    /// <summary>Every triangle corner as position and colour, in one order, so two meshes compare as sets of triangles.</summary>
    private static IOrderedEnumerable<(float, float, float, float, float, float)> Corners(Mesh m) =>
        m.Triangles.Select(i => (m.Vertices[i].X, m.Vertices[i].Y, m.Vertices[i].Z, m.Colors[i].R, m.Colors[i].G, m.Colors[i].B)).Order();
}
