/*
 * Checks the sea's grid data, which turns a height map into vertices and triangles, and the water
 * component that keeps changing that map. Most tests get a host and a component from Sea and must
 * dispose the host themselves. They then call Refresh directly, or run frames where timing or
 * drawing matters, and compare the height map, mesh or tiles with what they noted before. The grid
 * and tangent tests work on bare mesh data without a host.
 */
using System.Numerics;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Testing;
using ReefAir.Game.World;
using ReefAir.Game.World.Island;

namespace ReefAir.Game.Tests.World;

public class WaterTests
{
    /// <summary>
    /// Each row gives the two sides and the expected indices. Vertex (i, j) has index i * h + j, so
    /// in the 3 × 2 grid the second cell starts at vertex 2 and gives 3, 4, 2 and 3, 5, 4. A side
    /// with fewer than two vertices makes no cell, hence no triangles.
    /// </summary>
    public static TheoryData<int, int, int[]> Grids => new()
    {
        { 2, 2, [1, 2, 0, 1, 3, 2] },
        { 3, 2, [1, 2, 0, 1, 3, 2, 3, 4, 2, 3, 5, 4] },
        { 2, 3, [1, 3, 0, 1, 4, 3, 2, 4, 1, 2, 5, 4] },
        { 1, 4, [] },
        { 4, 1, [] },
        { 0, 3, [] },
        { 0, 0, [] },
        { -2, 3, [] },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void The_grid_numbers_vertices_row_by_row_with_two_upward_triangles_per_cell(int w, int h, int[] triangles)
    {
        var data = new QEVMeshData(w, h);
        // An array cannot have a negative side, so the map for the -2 case is 0 × 3, while the
        // mesh data is still built with the raw -2 and must treat it as zero.
        var rows = Math.Max(w, 0);
        var cols = Math.Max(h, 0);
        var map = new float[rows, cols];
        // Heights of i * 10 + j differ for every vertex at these sizes, so swapped rows and
        // columns would show up.
        for (var i = 0; i < rows; i++)
            for (var j = 0; j < cols; j++) map[i, j] = i * 10 + j;
        data.InitializeComponents(map, 2.5f);

        Assert.Equal(rows * cols, data.m_vertices.Length);
        Assert.Equal(triangles, data.m_triangles);
        Assert.True(data.m_initialised);
        for (var i = 0; i < rows; i++)
            for (var j = 0; j < cols; j++)
            {
                Assert.Equal(new Vector3(i * 2.5f, i * 10 + j, j * 2.5f), data.m_vertices[i * cols + j]);
                Assert.Equal(new Vector2(i, j), data.m_uvs[i * cols + j]);
            }

        var mesh = new Mesh();
        data.UpdateMesh(mesh);
        mesh.Validate();
        for (var k = 0; k + 2 < mesh.Triangles.Length; k += 3)
        {
            // Front faces wind clockwise seen from above in the engine's frame: the face normal points up.
            var v = mesh.Vertices;
            // In the 2 × 2 grid the first triangle is 1, 2, 0, with edges (2.5, 9, -2.5) and (0,
            // -1, -2.5) from its first corner; their cross product has y = 6.25, so it faces up.
            var n = Vector3.Cross(v[mesh.Triangles[k + 1]] - v[mesh.Triangles[k]], v[mesh.Triangles[k + 2]] - v[mesh.Triangles[k]]);
            Assert.True(n.Y > 0f, $"triangle {k / 3} faces down");
        }
    }

    /// <summary>
    /// Builds a scene with a single sea object. The fields are set inside the load callback, and
    /// the tests read the height map and mesh straight after this returns, so both must be built
    /// during the load from these sizes. With the default fps of 0 the sea refreshes on every frame
    /// from the second on.
    /// </summary>
    private static (TestHost Host, QEVWater Water) Sea(float lerp, int fps = 0, float waveHeight = 1f, int w = 6, int h = 5, float scale = 4f, Vector3 at = default, int landSeed = -1)
    {
        var t = new TestHost();
        // The sea refreshes only for a host that draws the world.
        ((NullRenderer)t.Host.Renderer).DrawsWorld = true;
        QEVWater water = null!;
        t.Load(s =>
        {
            var go = s.CreateObject("Sea");
            go.Transform.Position = at;
            go.AddComponent<MeshRenderer>();
            water = go.AddComponent<QEVWater>();
            water.m_worldWidth = w;
            water.m_worldHeight = h;
            water.m_scale = scale;
            water.landSeed = landSeed;
            water.m_waveHeight = waveHeight;
            water.m_patternRepeatTime = 100f;
            water.m_patternAggresivness = 0.3f;
            water.m_FPS = fps;
            water.m_lerpValue = lerp;
        });
        return (t, water);
    }

    /// <summary>
    /// Refreshes reuse their buffers, so a map kept for comparison has to be cloned or a later
    /// refresh would write over it.
    /// </summary>
    private static float[,] Copy(float[,] m) => (float[,])m.Clone();

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)] // used as its clamp
    public void With_no_blend_each_refresh_shifts_the_map_one_row(float lerp)
    {
        var (t, water) = Sea(lerp);
        using var _ = t;
        var history = new List<float[,]> { Copy(water.HeightMap) };
        for (var r = 0; r < 3; r++)
        {
            water.Refresh();
            history.Add(Copy(water.HeightMap));
        }
        var now = history[^1];
        // The last history entry is the current map, so ^(m + 1) is the map m refreshes back; for
        // m = 3 that is the initial one.
        for (var m = 1; m <= 3; m++)
            for (var j = 0; j < 5; j++)
                Assert.Equal(history[^(m + 1)][0, j], now[m, j]); // row m holds what row 0 held m refreshes ago
        // Rows 4 and 5 have not yet been reached by new waves: after three shifts row 4 holds the
        // initial row 1, and row 5 the initial row 2.
        for (var i = 4; i < 6; i++)
            for (var j = 0; j < 5; j++)
                Assert.Equal(history[0][i - 3, j], now[i, j]);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)] // used as its clamp
    public void With_a_full_blend_only_row_zero_changes(float lerp)
    {
        var (t, water) = Sea(lerp);
        using var _ = t;
        var initial = Copy(water.HeightMap);
        water.Refresh();
        water.Refresh();
        for (var i = 1; i < 6; i++)
            for (var j = 0; j < 5; j++)
                Assert.Equal(initial[i, j], water.HeightMap[i, j]);
        // Row 0 takes new noise even at full blend. One changed cell is enough, as a new value may
        // happen to equal the old one.
        var changed = Enumerable.Range(0, 5).Count(j => water.HeightMap[0, j] != initial[0, j]);
        Assert.True(changed > 0);
    }

    [Fact]
    public void A_half_blend_mixes_the_row_before_with_the_row_itself()
    {
        var (t, water) = Sea(0.25f);
        using var _ = t;
        var old = Copy(water.HeightMap);
        water.Refresh();
        // Despite the test's name the blend is 0.25: a cell keeps a quarter of its own old value
        // and takes the rest from the row before, so 0.8 before and 0.4 own give 0.7. Both inputs
        // are from the map before the refresh; rows already updated in the same pass must not feed
        // the next.
        for (var i = 1; i < 6; i++)
            for (var j = 0; j < 5; j++)
                Assert.Equal(old[i - 1, j] + (old[i, j] - old[i - 1, j]) * 0.25f, water.HeightMap[i, j], 1e-6f);
    }

    [Fact]
    public void The_initial_sea_lies_in_the_noise_range_and_new_waves_scale_with_the_wave_height()
    {
        var (t, water) = Sea(0f, waveHeight: 6f, w: 12, h: 16);
        using var _ = t;
        var initial = water.HeightMap.Cast<float>().ToArray();
        // The initial map stays within 0 to 1 although the wave height is 6, since only the new
        // row 0 of each refresh is scaled by it. That is why a new wave above 1.5 proves the
        // scaling.
        Assert.All(initial, v => Assert.InRange(v, 0f, 1f));
        var fresh = new List<float>();
        for (var r = 0; r < 20; r++)
        {
            water.Refresh();
            for (var j = 0; j < 16; j++) fresh.Add(water.HeightMap[0, j]);
        }
        Assert.All(fresh, v => Assert.InRange(v, 0f, 6f));
        Assert.True(fresh.Max() > 1.5f, $"the tallest new wave is {fresh.Max()}, no taller than the initial sea");
    }

    [Fact]
    public void The_noise_origin_steps_past_its_limit_once_then_wraps()
    {
        var (t, water) = Sea(0.5f);
        using var _ = t;
        water.m_patternRepeatTime = 10f;
        water.m_patternAggresivness = 3f;
        water.xOrg = 0f;
        water.yOrg = 0f;
        var seen = new List<float>();
        for (var r = 0; r < 5; r++)
        {
            water.Refresh();
            seen.Add(water.xOrg);
        }
        // The step is 3 and the limit 10. An origin of 9 is still under the limit, so it moves to
        // 12; the next refresh finds it past the limit and puts it back to 0 instead of stepping.
        Assert.Equal([3f, 6f, 9f, 12f, 0f], seen);
        Assert.Equal(0f, water.yOrg);
    }

    /// <summary>
    /// The setting counts the frames skipped between refreshes, not a rate. The first refresh falls
    /// on frame fps + 2 and the rest follow fps + 1 frames apart: for 2 that is 4, 7, 10, 13.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 4, 7, 10, 13 })]
    [InlineData(0, new[] { 2, 3, 4, 5 })]
    [InlineData(1, new[] { 3, 5, 7, 9 })]
    public void Refreshes_fall_on_every_fps_plus_one_th_frame(int fps, int[] frames)
    {
        var (t, water) = Sea(0.5f, fps);
        using var _ = t;
        var refreshedOn = new List<int>();
        for (var frame = 1; refreshedOn.Count < frames.Length; frame++)
        {
            var before = water.Refreshes;
            t.Frame();
            if (water.Refreshes != before) refreshedOn.Add(frame);
        }
        Assert.Equal(frames, refreshedOn);
    }

    [Fact]
    public void A_host_that_draws_no_world_never_refreshes_the_sea()
    {
        var (t, water) = Sea(0.5f, fps: 0);
        using var _ = t;
        ((NullRenderer)t.Host.Renderer).DrawsWorld = false;
        var before = water.Refreshes;
        // With drawing on, these 30 frames would bring 29 refreshes, on frames 2 to 30.
        t.Frames(30);
        Assert.Equal(before, water.Refreshes);
    }

    [Fact]
    public void A_refresh_moves_the_vertices_in_place_keeps_the_tangents_and_sends_only_positions_and_normals()
    {
        var (t, water) = Sea(0.3f, w: 20, h: 20);
        using var _ = t;
        var mesh = water.Mesh!;
        Assert.Same(mesh, water.GetComponent<MeshRenderer>()!.Mesh);
        Assert.True(mesh.Dynamic);
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var tangents = mesh.Tangents;
        Assert.Equal(400, tangents.Length);
        // Vertex 210 is row 10, column 10 of the 20 × 20 grid, well inside the sea.
        var heightBefore = vertices[210].Y;
        // Clears the changes recorded while the mesh was built, so that the later call reports
        // only what the refresh touched.
        mesh.TakeChanges();
        var version = mesh.Version;

        water.Refresh();

        Assert.Same(vertices, mesh.Vertices);
        Assert.Same(triangles, mesh.Triangles);
        Assert.Same(tangents, mesh.Tangents);
        Assert.NotEqual(heightBefore, mesh.Vertices[210].Y);
        Assert.NotEqual(version, mesh.Version);
        Assert.Equal(MeshParts.Positions | MeshParts.Normals, mesh.TakeChanges());
        mesh.Validate();
    }

    [Fact]
    public void A_refresh_allocates_nothing()
    {
        var (t, water) = Sea(0.5f, w: 24, h: 24);
        using var _ = t;
        // Warm-up: the spare buffer and the normals are made by the first refreshes, and the code is compiled
        // (tiered compilation recompiles hot loops later, and a recompilation under load must not count).
        for (var i = 0; i < 300; i++) water.Refresh();
        Assert.Equal(0, AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 10; i++) water.Refresh();
        }));
    }

    [Fact]
    public void Tangents_of_a_flat_sea_run_along_the_rows_with_the_bitangent_sign()
    {
        var data = new QEVMeshData(3, 3);
        data.InitializeComponents(new float[3, 3], 10f);
        var mesh = new Mesh();
        data.UpdateMesh(mesh);
        // The normal (0, 1, 0) crossed with the tangent (1, 0, 0) gives (0, 0, -1), opposite to
        // the bitangent along +z, hence the expected w of -1.
        QEVWater.TangentSolver(mesh);
        // u grows along x and v along z; with +y up, (n × t) · bitangent is negative in these axes.
        Assert.All(mesh.Tangents, t => Assert.Equal(new Vector4(1, 0, 0, -1), t));
    }

    [Fact]
    public void An_empty_or_single_row_sea_builds_an_empty_mesh_and_refreshes_without_fault()
    {
        // A 1 × 8 sea still has its 8 vertices, but no cell to span with triangles.
        foreach (var (w, h) in new[] { (0, 0), (1, 8), (8, 1) })
        {
            var (t, water) = Sea(0.5f, w: w, h: h);
            using var _ = t;
            t.Frames(5);
            Assert.Equal(0, water.Mesh!.TriangleCount);
            Assert.Equal(w * h, water.Mesh.VertexCount);
        }
    }

    public static TheoryData<string, float, float, int, int> LandCases => new()
    {
        // name, south-west corner (x, z) of a 2 × 2-cell sea of 10 m cells, island seed (-1: none), triangles meshed
        { "over the runway, whose ground stands at 4 m", -10f, -10f, IslandTerrain.DefaultSeed, 0 },
        { "over the runway with no island given", -10f, -10f, -1, 8 },
        { "in the open sea off the island", -2980f, -2330f, IslandTerrain.DefaultSeed, 8 },
    };

    [Theory]
    [MemberData(nameof(LandCases))]
    public void Cells_wholly_under_land_above_the_waves_are_left_out_of_the_mesh(string name, float x, float z, int landSeed, int triangles)
    {
        // Three vertices a side make 2 × 2 cells, or 8 triangles. Leaving cells out removes only
        // their triangles; all 9 vertices stay, so the row-by-row numbering still holds. The same
        // spot with seed -1 keeps all 8, which shows that the land causes the drop.
        var (t, water) = Sea(0.5f, w: 3, h: 3, scale: 10f, at: new Vector3(x, -0.45f, z), landSeed: landSeed);
        using var _ = t;
        t.Frames(4);
        Assert.True(triangles == water.Mesh!.TriangleCount, name);
        Assert.Equal(9, water.Mesh.VertexCount);
    }

    private static List<(Vector3, Vector3, Vector3)> WorldTriangles(IEnumerable<Mesh> meshes)
    {
        var list = new List<(Vector3, Vector3, Vector3)>();
        foreach (var m in meshes)
            for (var k = 0; k < m.Triangles.Length; k += 3)
                list.Add((m.Vertices[m.Triangles[k]], m.Vertices[m.Triangles[k + 1]], m.Vertices[m.Triangles[k + 2]]));
        // Sorting by the corners' x and z makes the order of meshes and triangles irrelevant.
        // Corner order inside a triangle is kept, so a tile must start each triangle at the same
        // corner as the grid does. Positions are the meshes' own, with no transform applied.
        return [.. list.OrderBy(t => (t.Item1.X, t.Item1.Z, t.Item2.X, t.Item2.Z, t.Item3.X, t.Item3.Z))];
    }

    [Fact]
    public void The_tiles_draw_exactly_the_grids_triangles_and_follow_each_refresh()
    {
        // 59 × 29 cells: tiles of 25 cells a side make three rows of two, the last ones partial.
        var (t, water) = Sea(0.5f, w: 60, h: 30);
        using var _ = t;
        Assert.Equal(6, water.Tiles.Count());
        for (var r = 0; r < 2; r++)
        {
            // The first pass compares the tiles as built, the second after a refresh.
            Assert.Equal(WorldTriangles([water.Mesh!]), WorldTriangles(water.Tiles));
            water.Refresh();
        }
        // The far form: one pair of triangles per whole 2 × 2 block of cells, over the grid's own vertices.
        Assert.Equal(29 * 14 * 2, water.FarTiles.Sum(m => m.TriangleCount));
        // The odd last strip of cells on each side is dropped: 59 × 29 cells give 29 × 14 blocks,
        // 812 triangles. Exact lookup works because far vertices must equal grid vertices, not
        // averages of them.
        var heights = water.Mesh!.Vertices.ToHashSet();
        Assert.All(water.FarTiles.SelectMany(m => m.Vertices), v => Assert.Contains(v, heights));
    }
}
