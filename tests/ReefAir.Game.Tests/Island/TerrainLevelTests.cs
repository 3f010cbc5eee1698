using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Testing;
using ReefAir.Game.Content.Meshes;
using ReefAir.Game.World.Island;

namespace ReefAir.Game.Tests.Island;

/// <summary>The terrain's levels of detail: which level a chunk is drawn at, and that neighbours at any two levels leave no gap.</summary>
public class TerrainLevelTests(IslandSceneFixture island) : IClassFixture<IslandSceneFixture>
{
    private static readonly IslandTerrain Terrain = IslandTerrain.Default;
    private static readonly float[] Switches = [900f, 1800f];

    // Every chunk at every step, made once for the whole class.
    private static readonly Lazy<Mesh[,,]> Meshes = new(() =>
    {
        var steps = IslandMeshes.LevelSteps;
        var m = new Mesh[IslandMeshes.ChunksPerSide, IslandMeshes.ChunksPerSide, steps.Length];
        for (var cz = 0; cz < IslandMeshes.ChunksPerSide; cz++)
            for (var cx = 0; cx < IslandMeshes.ChunksPerSide; cx++)
                for (var s = 0; s < steps.Length; s++)
                    m[cx, cz, s] = IslandMeshes.Chunk(Terrain, cx, cz, steps[s]);
        return m;
    });

    public static TheoryData<float, int, int> Choices => new()
    {
        // distance, level drawn now, level expected
        { 0f, 0, 0 },
        { 899f, 0, 0 },
        { 900f, 0, 1 },
        { 1799f, 1, 1 },
        { 1800f, 1, 2 },
        { 5000f, 0, 2 }, // far in one jump
        { 10f, 2, 0 }, // and back
        { 880f, 1, 1 }, // inside the hysteresis band: stays coarse
        { 850f, 1, 0 }, // below it: refines
        { 1750f, 2, 2 },
        { 1700f, 2, 1 },
        { 1000f, -3, 1 }, // a level out of range is brought into it first
        { 1000f, 9, 1 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_chunk_coarsens_at_each_switch_distance_and_refines_only_well_inside_it(float distance, int current, int expected) =>
        Assert.Equal(expected, TerrainLevels.ChooseLevel(distance, current, Switches, 0.05f));

    [Fact]
    public void Without_switch_distances_every_chunk_stays_in_full_detail() =>
        Assert.Equal(0, TerrainLevels.ChooseLevel(1e6f, 0, [], 0.05f));

    [Fact]
    public void Chunks_drawn_at_different_levels_meet_along_every_seam()
    {
        const int n = IslandMeshes.ChunksPerSide;
        var steps = IslandMeshes.LevelSteps.ToArray();
        // Meshes of its own: the component moves the points of the meshes it draws.
        var meshes = new Mesh?[n * n][];
        for (var i = 0; i < meshes.Length; i++) meshes[i] = [.. steps.Select(step => IslandMeshes.Chunk(Terrain, i % n, i / n, step))];
        using var t = new TestHost();
        // Short switches, so that neighbours differ by one level and by two.
        const float chunk = IslandMeshes.ChunkCells * IslandTerrain.CellSize;
        var (renderers, camera) = IslandTerrainIn(t, [0.375f * chunk, 0.875f * chunk], [.. meshes.Select((m, i) => (i % n, i / n, m))]);

        var pairs = new HashSet<(int, int)>();
        var cracks = new List<string>();
        var seamPoints = 0;
        // Low near chunk edges over the hills and the mountain, over the airfield, and high above the island.
        Vector3[] viewpoints = [new(-790f, 150f, 1000f), new(-10f, 300f, 1460f), new(790f, 60f, -140f), new(-1590f, 120f, 660f), new(0f, 1500f, 650f), new(-400f, 200f, 2240f)];
        foreach (var eye in viewpoints)
        {
            camera.Transform.Position = eye;
            t.Frame();
            for (var i = 0; i < meshes.Length; i++)
            {
                int cx = i % n, cz = i / n;
                if (cx + 1 < n) Check(i, i + 1, alongX: false, cx + 1, cz);
                if (cz + 1 < n) Check(i, i + n, alongX: true, cx, cz + 1);
            }
        }
        Assert.True(cracks.Count == 0, $"{cracks.Count} gaps, first: {string.Join("; ", cracks.Take(5))}");
        Assert.Contains((0, 1), pairs);
        Assert.Contains((1, 2), pairs);
        Assert.Contains((0, 2), pairs);
        Assert.True(seamPoints > 5_000, $"only {seamPoints} seam points between chunks at different levels");

        void Check(int a, int b, bool alongX, int seamCx, int seamCz)
        {
            var la = Array.IndexOf(meshes[a], renderers[a].Mesh);
            var lb = Array.IndexOf(meshes[b], renderers[b].Mesh);
            if (la == lb) return;
            var span = IslandMeshes.ChunkCells * IslandTerrain.CellSize;
            var start = IslandTerrain.Origin + new Vector2(seamCx * span, seamCz * span);
            var seamA = new Seam(renderers[a].Mesh!, alongX, alongX ? start.Y : start.X);
            var seamB = new Seam(renderers[b].Mesh!, alongX, alongX ? start.Y : start.X);
            // Every 2.5 m: the grid points and the points between them, where coarse edges stray most.
            for (var d = 0f; d <= span; d += IslandTerrain.CellSize / 8f)
            {
                var along = (alongX ? start.X : start.Y) + d;
                if (seamA.Cover(along) is not var (lowA, topA) || seamB.Cover(along) is not var (lowB, topB)) continue;
                seamPoints++;
                pairs.Add((Math.Min(la, lb), Math.Max(la, lb)));
                if (MathF.Max(lowA, lowB) > MathF.Min(topA, topB) + 1e-3f)
                    cracks.Add($"{(alongX ? "z" : "x")} = {(alongX ? start.Y : start.X)} at {along}, levels {la} and {lb}: [{lowA:F2}, {topA:F2}] against [{lowB:F2}, {topB:F2}]");
            }
        }
    }

    [Theory]
    [MemberData(nameof(LevelStepData))]
    public void Every_level_lies_level_under_the_paved_areas(int step)
    {
        var paved = new List<Vector4> { IslandLayout.Apron };
        paved.AddRange(IslandLayout.Taxiways);
        var r = IslandTerrain.Runway;
        paved.Add(new Vector4(MathF.Min(r.Threshold.X, r.FarThreshold.X), r.Center.Z - r.Width / 2f, MathF.Max(r.Threshold.X, r.FarThreshold.X), r.Center.Z + r.Width / 2f));
        var s = IslandMeshes.LevelSteps.IndexOf(step);
        var checkedTriangles = 0;
        for (var chunk = 0; chunk < IslandMeshes.ChunksPerSide * IslandMeshes.ChunksPerSide; chunk++)
        {
            var mesh = Meshes.Value[chunk % IslandMeshes.ChunksPerSide, chunk / IslandMeshes.ChunksPerSide, s];
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            for (var i = 0; i < t.Length; i += 3)
            {
                var min = Vector3.Min(v[t[i]], Vector3.Min(v[t[i + 1]], v[t[i + 2]]));
                var max = Vector3.Max(v[t[i]], Vector3.Max(v[t[i + 1]], v[t[i + 2]]));
                // Skirts hang below the surface and never reach above it.
                if (max.X - min.X < 1e-3f || max.Z - min.Z < 1e-3f) continue;
                foreach (var p in paved)
                {
                    if (max.X <= p.X || min.X >= p.Z || max.Z <= p.Y || min.Z >= p.W) continue;
                    checkedTriangles++;
                    Assert.Equal((IslandLayout.AirfieldGround, IslandLayout.AirfieldGround), (min.Y, max.Y));
                }
            }
        }
        Assert.True(checkedTriangles > 50, $"only {checkedTriangles} triangles under the paved areas at step {step}");
    }

    public static TheoryData<int> LevelStepData()
    {
        var data = new TheoryData<int>();
        foreach (var s in IslandMeshes.LevelSteps) data.Add(s);
        return data;
    }

    [Fact]
    public void Every_vertex_carries_its_grid_coordinates_so_coarse_levels_keep_the_full_grid_colours()
    {
        foreach (var mesh in Meshes.Value)
        {
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var p = mesh.Vertices[i];
                var grid = new Vector2((p.X - IslandTerrain.Origin.X) / IslandTerrain.CellSize, (p.Z - IslandTerrain.Origin.Y) / IslandTerrain.CellSize);
                // Skirts read their colour a hair inside their own chunk.
                Assert.True(Vector2.Distance(grid, mesh.Uv[i]) < 0.02f, $"{mesh.Name}: vertex {p} has uv {mesh.Uv[i]}, grid {grid}");
            }
        }
    }

    [Fact]
    public void The_surface_map_holds_the_colour_of_each_triangle_under_its_grid_cell()
    {
        var map = IslandMeshes.SurfaceTexture(Terrain);
        Assert.Equal((IslandTerrain.Cells * 2, IslandTerrain.Cells, false), (map.Width, map.Height, map.Smooth));
        var compared = 0;
        var mixedCells = 0;
        for (var iz = 0; iz < IslandTerrain.Cells; iz += 3)
        {
            for (var ix = 0; ix < IslandTerrain.Cells; ix += 3)
            {
                mixedCells += Terrain.FaceSurface(ix, iz, true) != Terrain.FaceSurface(ix, iz, false) ? 1 : 0;
                // A point in each triangle of the cell: upper-left of the diagonal, then lower-right.
                foreach (var (fx, fz, column) in new[] { (0.2f, 0.7f, 0), (0.7f, 0.2f, 1) })
                {
                    var x = IslandTerrain.Origin.X + (ix + fx) * IslandTerrain.CellSize;
                    var z = IslandTerrain.Origin.Y + (iz + fz) * IslandTerrain.CellSize;
                    var expected = IslandMeshes.SurfaceColor(Terrain.SurfaceAt(x, z), new Vector3(x, FaceCentreHeight(ix, iz, column == 0), z));
                    var k = (iz * map.Width + ix * 2 + column) * 4;
                    // The colour, brightened or darkened by the face's jitter of 0.94 to 1.04.
                    for (var c = 0; c < 3; c++)
                    {
                        var want = c switch { 0 => expected.R, 1 => expected.G, _ => expected.B } * 255f;
                        Assert.InRange(map.Pixels[k + c], MathF.Floor(want * 0.94f) - 1f, MathF.Ceiling(want * 1.04f) + 1f);
                    }
                    compared++;
                }
            }
        }
        Assert.True(mixedCells > 20, $"only {mixedCells} sampled cells have two surfaces, too few to tell the triangles apart");
        Assert.True(compared > 10_000);
    }

    [Fact]
    public void The_component_draws_each_chunk_at_the_level_of_its_distance_and_lends_the_surface_map()
    {
        using var t = new TestHost();
        Mesh[] levels = [Square("fine"), Square("half"), Square("quarter")];
        var surface = new Texture("surface", 2, 1);
        MeshRenderer renderer = null!;
        TerrainLevels terrain = null!;
        Camera camera = null!;
        t.Load(s =>
        {
            var root = s.CreateObject("Terrain");
            terrain = root.AddComponent<TerrainLevels>();
            terrain.Distances = [100f, 200f];
            terrain.Surface = surface;
            terrain.SurfaceName = "Test surface";
            var chunk = s.CreateObject("Chunk");
            chunk.Transform.SetParent(root.Transform);
            renderer = chunk.AddComponent<MeshRenderer>();
            chunk.AddComponent<TerrainChunk>().Levels = levels;
            camera = s.CreateObject("Camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 150f, 0f);
        });
        t.Frame();
        Assert.Same(surface, t.Host.Rendering.Textures["Test surface"]);
        // 150 m above a square at height 0: the middle level from the first frame on.
        Assert.Same(levels[1], renderer.Mesh);

        (float Height, Mesh Expected)[] flight = [(50f, levels[0]), (99f, levels[0]), (250f, levels[2]), (195f, levels[2]), (150f, levels[1]), (5f, levels[0])];
        foreach (var (height, expected) in flight)
        {
            camera.Transform.Position = new Vector3(30f, height, 0f);
            t.Frame();
            Assert.Same(expected, renderer.Mesh);
        }
        Assert.Equal(1, terrain.ChunkCount);
        Assert.Equal(0, terrain.LevelOf(0));

        terrain.GameObject.Destroy();
        t.Frame();
        Assert.False(t.Host.Rendering.Textures.ContainsKey("Test surface"));
    }

    [Fact]
    public void A_chunk_beside_a_coarser_one_lays_its_edge_on_the_neighbours_line_and_takes_it_back_after()
    {
        // The chunks either side of z = 1450 from x = -800 eastwards meet over the mountain's south flank, where
        // coarse edges stray most.
        const float chunk = IslandMeshes.ChunkCells * IslandTerrain.CellSize;
        const float seamZ = 1450f, west = -800f;
        var cx = (int)((west - IslandTerrain.Origin.X) / chunk);
        var cz = (int)((seamZ - IslandTerrain.Origin.Y) / chunk);
        Assert.Equal(seamZ, IslandTerrain.Origin.Y + cz * chunk);
        var south = IslandMeshes.LevelSteps.ToArray().Select(step => IslandMeshes.Chunk(Terrain, cx, cz - 1, step)).ToArray<Mesh?>();
        var north = IslandMeshes.LevelSteps.ToArray().Select(step => IslandMeshes.Chunk(Terrain, cx, cz, step)).ToArray<Mesh?>();
        var generated = south[0]!.Vertices.ToArray();
        using var t = new TestHost();
        var (_, camera) = IslandTerrainIn(t, [0.375f * chunk, 0.75f * chunk], [(cx, cz - 1, south), (cx, cz, north)]);
        var fine = south[0]!;
        var coarse = north[2]!;

        // Over the southern chunk, 10 m inside its far side: full detail beside the coarsest level.
        var beside = new Vector3(west + chunk / 2f, 100f, seamZ - chunk + 10f);
        camera.Transform.Position = beside;
        t.Frame();
        var widest = 0f;
        var compared = 0;
        for (var x = west; x <= west + chunk; x += 2.5f)
        {
            if (IslandTerrainTests.SurfaceUnder(fine, x, seamZ) is not { } h || IslandTerrainTests.SurfaceUnder(coarse, x, seamZ) is not { } line) continue;
            Assert.Equal(line, h, 1e-3f);
            widest = MathF.Max(widest, MathF.Abs(Terrain.HeightAt(x, seamZ) - line));
            compared++;
        }
        Assert.True(compared > 0.9f * chunk / 2.5f, $"only {compared} seam points");
        Assert.True(widest > 1f, $"the coarse edge strays only {widest} m from the grid: the seam shows nothing");
        // Only the seam moved: every point off it is as generated.
        for (var i = 0; i < generated.Length; i++)
            if (generated[i].Z != seamZ) Assert.Equal(generated[i], fine.Vertices[i]);

        // Both chunks in full detail: the edge is the grid's own again, the ground the collider has.
        camera.Transform.Position = beside with { Z = seamZ };
        t.Frame();
        Assert.Equal(generated, fine.Vertices);

        // Back beside the coarse one, then the terrain goes: the shared meshes are left as generated.
        camera.Transform.Position = beside;
        t.Frame();
        Assert.NotEqual(generated, fine.Vertices);
        t.Scene.Find("Terrain")!.Destroy();
        t.Frame();
        Assert.Equal(generated, fine.Vertices);
    }

    [Fact]
    public void The_shipped_island_has_every_chunk_at_three_levels_on_the_grid_the_meshes_are_cut_from()
    {
        Assert.True(island.Loaded, string.Join("\n", island.Errors));
        var terrain = island.Scene.Find("Terrain")!;
        var levels = terrain.GetComponent<TerrainLevels>()!;
        Assert.Equal(IslandTerrain.Origin, levels.Origin);
        Assert.Equal(IslandMeshes.ChunkCells * IslandTerrain.CellSize, levels.ChunkSize);
        Assert.Equal(IslandMeshes.LevelSteps.Length - 1, levels.Distances.Length);
        Assert.Equal(levels.Distances.Order(), levels.Distances);
        Assert.NotNull(levels.Surface);
        var places = new HashSet<(int, int)>();
        foreach (var chunk in terrain.GetComponentsInChildren<TerrainChunk>(includeInactive: true))
        {
            Assert.True(places.Add((chunk.X, chunk.Z)), $"two chunks at {chunk.X}, {chunk.Z}");
            Assert.Equal(IslandMeshes.LevelSteps.Length, chunk.Levels.Length);
            var expected = IslandMeshes.Chunk(Terrain, chunk.X, chunk.Z, IslandMeshes.CoarsestStep);
            Assert.Equal(expected.Vertices, chunk.Levels[^1]!.Vertices);
        }
        Assert.Equal(IslandMeshes.ChunksPerSide * IslandMeshes.ChunksPerSide, places.Count);
    }

    // A terrain object like the island's in a scene of its own, with the given chunks under it and a camera.
    internal static (MeshRenderer[] Renderers, Camera Camera) IslandTerrainIn(TestHost t, float[] distances, (int X, int Z, Mesh?[] Levels)[] chunks)
    {
        var renderers = new MeshRenderer[chunks.Length];
        Camera camera = null!;
        t.Load(s =>
        {
            var root = s.CreateObject("Terrain");
            var levels = root.AddComponent<TerrainLevels>();
            levels.Distances = distances;
            levels.Origin = IslandTerrain.Origin;
            levels.ChunkSize = IslandMeshes.ChunkCells * IslandTerrain.CellSize;
            for (var i = 0; i < chunks.Length; i++)
            {
                var chunk = s.CreateObject($"Chunk {chunks[i].X} {chunks[i].Z}");
                chunk.Transform.SetParent(root.Transform);
                renderers[i] = chunk.AddComponent<MeshRenderer>();
                var c = chunk.AddComponent<TerrainChunk>();
                (c.X, c.Z, c.Levels) = chunks[i];
            }
            camera = s.CreateObject("Camera").AddComponent<Camera>();
        });
        return (renderers, camera);
    }

    private static float FaceCentreHeight(int ix, int iz, bool upper)
    {
        var h00 = Terrain.GridHeight(ix, iz);
        var h11 = Terrain.GridHeight(ix + 1, iz + 1);
        var third = upper ? Terrain.GridHeight(ix, iz + 1) : Terrain.GridHeight(ix + 1, iz);
        return (h00 + h11 + third) / 3f;
    }

    // A 100 m square at height 0 around the origin.
    private static Mesh Square(string name)
    {
        var m = new Mesh(name)
        {
            Vertices = [new(-50f, 0f, -50f), new(-50f, 0f, 50f), new(50f, 0f, 50f), new(50f, 0f, -50f)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// What one chunk puts on a seam line (x = <c>at</c>, or z = <c>at</c> when <c>alongX</c>): the surface's
    /// height there and the lowest point of the skirts hanging under it.
    /// </summary>
    private sealed class Seam
    {
        private readonly List<(Vector3 A, Vector3 B, Vector3 C)> skirts = [];
        private readonly Mesh surface;
        private readonly bool alongX;
        private readonly float at;

        public Seam(Mesh mesh, bool alongX, float at)
        {
            surface = mesh;
            this.alongX = alongX;
            this.at = at;
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            for (var i = 0; i < t.Length; i += 3)
            {
                var (a, b, c) = (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
                if (Across(a) == 0f && Across(b) == 0f && Across(c) == 0f) skirts.Add((a, b, c));
            }
        }

        /// <summary>The heights this chunk covers at <paramref name="along"/> on the seam; null where it has no land.</summary>
        public (float Low, float Top)? Cover(float along)
        {
            var p = alongX ? new Vector2(along, at) : new Vector2(at, along);
            if (IslandTerrainTests.SurfaceUnder(surface, p.X, p.Y) is not { } top) return null;
            var low = top;
            foreach (var (a, b, c) in skirts)
            {
                foreach (var (u, w) in new[] { (a, b), (b, c), (c, a) })
                {
                    float su = Along(u), sw = Along(w);
                    if (su == sw || (su - along) * (sw - along) > 0f) continue;
                    low = MathF.Min(low, u.Y + (w.Y - u.Y) * (along - su) / (sw - su));
                }
            }
            return (low, top);
        }

        private float Across(Vector3 p) => (alongX ? p.Z : p.X) - at;

        private float Along(Vector3 p) => alongX ? p.X : p.Z;
    }
}

/// <summary>Levels change in flight every few seconds, so a change must allocate nothing on the frame's thread.</summary>
[Collection(AllocationMeter.Collection)]
public class TerrainLevelAllocationTests
{
    [Fact]
    public async Task A_level_change_in_flight_allocates_nothing_once_the_edges_are_found()
    {
        var terrain = IslandTerrain.Default;
        const float chunk = IslandMeshes.ChunkCells * IslandTerrain.CellSize;
        const float seamZ = 1450f, west = -800f;
        var cx = (int)((west - IslandTerrain.Origin.X) / chunk);
        var cz = (int)((seamZ - IslandTerrain.Origin.Y) / chunk);
        Mesh?[] Levels(int x, int z) => [.. IslandMeshes.LevelSteps.ToArray().Select(step => IslandMeshes.Chunk(terrain, x, z, step))];
        var south = Levels(cx, cz - 1);
        var north = Levels(cx, cz);
        var onSeam = new Vector3(west + chunk / 2f, 100f, seamZ);
        var least = long.MaxValue;
        // A fresh terrain object each time, so no run finds the edges a run before it already found.
        for (var run = 0; run < 5; run++)
        {
            using var t = new TestHost();
            var (_, camera) = TerrainLevelTests.IslandTerrainIn(t, [0.375f * chunk, 0.75f * chunk], [(cx, cz - 1, south), (cx, cz, north)]);
            // On the seam both chunks are in full detail: the first frame needs no edges, the worker finds them all.
            camera.Transform.Position = onSeam;
            t.Frame();
            var levels = t.Scene.Find("Terrain")!.GetComponent<TerrainLevels>()!;
            await levels.EdgesFound.WaitAsync(TimeSpan.FromSeconds(10));
            var before = GC.GetAllocatedBytesForCurrentThread();
            camera.Transform.Position = onSeam with { Z = seamZ - chunk + 10f }; // the northern chunk goes coarse
            t.Frame();
            var coarse = levels.LevelOf(1);
            camera.Transform.Position = onSeam;
            t.Frame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal((0, 2, 0), (levels.LevelOf(0), coarse, levels.LevelOf(1)));
        }
        Assert.Equal(0, least);
    }
}
