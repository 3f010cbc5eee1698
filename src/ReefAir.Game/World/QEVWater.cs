using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.SceneData;
using ReefAir.Game.World.Island;

namespace ReefAir.Game.World;

/// <summary>
/// The animated sea around the island: a grid whose heights flow one row per refresh, so wave crests travel
/// across it along local +x. Row 0 takes fresh noise each refresh; every other row becomes a blend of the
/// row before it and itself (<see cref="m_lerpValue"/>: 0 is a pure shift, 1 freezes the rows). A refresh
/// falls on every (<see cref="m_FPS"/> + 1)-th frame; in between the sea costs a counter increment.
/// <para>
/// The object's <see cref="MeshRenderer"/> gets a mesh of its own, marked dynamic. A refresh fills the
/// height map's spare buffer, rewrites the vertex positions in place and recomputes the normals, and the
/// backend then re-sends positions and normals only: nothing is allocated per refresh (the shipped grid
/// measures well under a millisecond). The tangents computed at set-up are kept; as the surface moves the
/// water shader re-orthogonalises them against the current normal, which is all its ripples need.
/// The grid is drawn as tiles submitted in the renderer's place (see <see cref="TileCells"/>), each refreshed
/// from the grid's mesh, and far tiles in a form with a quarter of the triangles.
/// </para>
/// </summary>
public sealed class QEVWater : Component, IRenderSource
{
#pragma warning disable IDE1006 // the sea's tuning names are its scene contract
    /// <summary>Grid rows (along local x) and columns (along local z).</summary>
    public int m_worldWidth;
    public int m_worldHeight;

    /// <summary>Spacing of grid points in local units; also the noise frequency of the initial map.</summary>
    public float m_scale;

    /// <summary>Amplitude of the fresh noise fed into row 0 at each refresh.</summary>
    public float m_waveHeight;

    /// <summary>Wrap limit of the noise origin.</summary>
    public float m_patternRepeatTime;

    /// <summary>Step of the noise origin per refresh, and half the range of the jitter of row 0's noise.</summary>
    public float m_patternAggresivness;

    /// <summary>Frames between refreshes: a refresh falls on every (m_FPS + 1)-th frame.</summary>
    public int m_FPS;

    /// <summary>Noise origin; drifts at every refresh.</summary>
    public float xOrg;
    public float yOrg;

    /// <summary>Blend factor of the flow, used clamped to [0, 1].</summary>
    public float m_lerpValue;
#pragma warning restore IDE1006

    /// <summary>Seed of the sea's noise and jitter, so a scene and a test always get the same sea.</summary>
    [SceneField] private int seed = 11;

    /// <summary>
    /// Seed of the island whose land hides the sea, or -1 for none. Cells that lie wholly under land standing
    /// clear of the tallest wave are left out of the mesh: never seen, their triangles still cost the vertex
    /// stage, which a software rasteriser runs on one thread (the full grid took about 4 ms of a 26 ms frame
    /// over the woods).
    /// </summary>
    [SceneField] internal int landSeed = -1;

    // How far land must stand above the tallest wave for the sea under it to be left out: room for the terrain's
    // coarser far levels, whose surface may dip a little below the one sampled here.
    private const float LandClearance = 2f;

    // The grid is drawn as tiles of this many cells a side, each a mesh of its own, so the render list culls the
    // tiles out of view like any other item: the whole grid was one 6 km mesh, never culled, whose vertex stage a
    // software rasteriser runs on one thread.
    internal const int TileCells = 25;

    // Beyond this distance from the camera (to a tile's centre) a tile is drawn in its far form, with a quarter
    // of the triangles: the ripples are gone by then and the swell is under a pixel high.
    internal const float FarFormDistance = 1200f;

    private readonly List<Tile> tiles = [];
    private MeshRenderer? renderer;
    private float[,] m_heightMap = new float[0, 0];
    private float[,] spare = new float[0, 0];
    private int m_currentFPS;
    private Mesh? m_mesh;
    private QEVMeshData? m_meshData;
    private IslandNoise noise = null!;
    private Random random = null!;

    public float[,] HeightMap => m_heightMap;

    public Mesh? Mesh => m_mesh;

    public QEVMeshData? MeshData => m_meshData;

    /// <summary>Refreshes done so far (for tests and the frame readout).</summary>
    public int Refreshes { get; private set; }

    protected override void Awake()
    {
        noise = new IslandNoise(seed);
        random = new Random(seed);
        renderer = GetComponent<MeshRenderer>();
        // Its own mesh, so animating it never touches a mesh another object shares. The renderer keeps its
        // material and shadow settings but draws nothing itself: the tiles are submitted in its place.
        m_mesh = new Mesh("Sea") { Dynamic = true };
        if (renderer is not null)
        {
            renderer.Mesh = m_mesh;
            renderer.Enabled = false;
        }

        m_heightMap = GenerateHeightMap(m_worldWidth, m_worldHeight, m_scale);
        m_meshData = new QEVMeshData(m_worldWidth, m_worldHeight);
        m_meshData.InitializeComponents(m_heightMap, m_scale, landSeed < 0 ? null : OpenWater(IslandTerrain.Get(landSeed)));
        m_meshData.UpdateMesh(m_mesh);
        TangentSolver(m_mesh);
        SetBounds(m_mesh);
        BuildTiles();
    }

    protected override void OnEnable()
    {
        if (renderer is not null) Host.Rendering.AddSource(this);
    }

    protected override void OnDisable() => Host.Rendering.RemoveSource(this);

    /// <summary>The meshes the sea is drawn with near the camera, each a square of the grid (for tests).</summary>
    public IEnumerable<Mesh> Tiles => tiles.Select(t => t.Near.Mesh);

    /// <summary>The same squares in their far form (for tests).</summary>
    public IEnumerable<Mesh> FarTiles => tiles.Select(t => t.Far.Mesh);

    void IRenderSource.Submit(RenderList list)
    {
        if (renderer?.Material is not { } material) return;
        var world = Transform.LocalToWorld;
        var layer = GameObject.Layer;
        var eye = Host.Rendering.MainCamera?.Transform.Position;
        foreach (var tile in tiles)
        {
            var mesh = tile.Near.Mesh;
            if (eye is { } e && Vector3.DistanceSquared(Vector3.Transform(mesh.Bounds.Center, world), e) > FarFormDistance * FarFormDistance) mesh = tile.Far.Mesh;
            list.Add(mesh, material, world, layer, renderer.CastShadows, renderer.ReceiveShadows, this, renderer.MaxDrawDistance);
        }
    }

    // Each tile copies its square of the grid's vertices (the rows and columns on its edges shared with its
    // neighbours) and the triangles of its cells that the grid kept; tiles with none are dropped. Its far form
    // spans two cells a side per triangle pair over the same corner heights.
    private void BuildTiles()
    {
        tiles.Clear();
        if (m_mesh is null || m_worldWidth < 2 || m_worldHeight < 2) return;
        var fine = Split(m_mesh.Triangles);
        var coarse = Split(CoarseTriangles(m_mesh.Triangles));
        for (var t = 0; t < fine.Length; t++)
        {
            if (fine[t] is not { } near) continue;
            tiles.Add(new Tile(near, coarse[t] ?? near));
        }
        CopyToTiles();
        foreach (var tile in tiles)
        {
            SetBounds(tile.Near.Mesh);
            SetBounds(tile.Far.Mesh);
        }
    }

    // The grid's triangles over cells of 2 × 2: one wherever any of the four cells under it was kept.
    private int[] CoarseTriangles(int[] grid)
    {
        var w = m_worldWidth;
        var h = m_worldHeight;
        var kept = new bool[w * h];
        for (var k = 0; k + 2 < grid.Length; k += 3) kept[Math.Min(grid[k], Math.Min(grid[k + 1], grid[k + 2]))] = true;
        var triangles = new List<int>();
        for (var a = 0; a + 2 < w; a += 2)
        {
            for (var j = 0; j + 2 < h; j += 2)
            {
                var c00 = a * h + j;
                if (!(kept[c00] || kept[c00 + 1] || kept[c00 + h] || kept[c00 + h + 1])) continue;
                var c01 = c00 + 2;
                var c10 = c00 + 2 * h;
                var c11 = c10 + 2;
                triangles.AddRange([c01, c10, c00, c01, c11, c10]);
            }
        }
        return [.. triangles];
    }

    // The triangles of the grid sorted into tiles, each tile's a mesh with its own copy of the vertices it uses.
    private (Mesh Mesh, int[] Source)?[] Split(int[] grid)
    {
        var h = m_worldHeight;
        var across = (m_worldHeight - 2) / TileCells + 1;
        var count = ((m_worldWidth - 2) / TileCells + 1) * across;
        var triangles = new List<int>[count];
        var sources = new List<int>[count];
        var locals = new Dictionary<int, int>[count];
        for (var k = 0; k + 2 < grid.Length; k += 3)
        {
            // A triangle belongs to the cell of its lowest-numbered corner.
            var first = Math.Min(grid[k], Math.Min(grid[k + 1], grid[k + 2]));
            var t = first / h / TileCells * across + first % h / TileCells;
            var tri = triangles[t] ??= [];
            var source = sources[t] ??= [];
            var local = locals[t] ??= [];
            for (var c = 0; c < 3; c++)
            {
                if (!local.TryGetValue(grid[k + c], out var at))
                {
                    at = source.Count;
                    local.Add(grid[k + c], at);
                    source.Add(grid[k + c]);
                }
                tri.Add(at);
            }
        }
        var uv = m_mesh!.Uv;
        var tangents = m_mesh.Tangents;
        var result = new (Mesh, int[])?[count];
        for (var t = 0; t < count; t++)
        {
            if (sources[t] is not { } source) continue;
            var map = source.ToArray();
            var mesh = new Mesh($"Sea {t / across},{t % across}")
            {
                Dynamic = true,
                Vertices = new Vector3[map.Length],
                Normals = new Vector3[map.Length],
                Uv = [.. map.Select(i => uv[i])],
                Tangents = tangents.Length == uv.Length ? [.. map.Select(i => tangents[i])] : [],
                Triangles = [.. triangles[t]],
            };
            result[t] = (mesh, map);
        }
        return result;
    }

    private void CopyToTiles()
    {
        if (m_mesh is null) return;
        foreach (var tile in tiles)
        {
            Copy(tile.Near);
            if (tile.Far.Mesh != tile.Near.Mesh) Copy(tile.Far);
        }

        void Copy((Mesh Mesh, int[] Source) part)
        {
            var vertices = m_mesh!.Vertices;
            var normals = m_mesh.Normals;
            var v = part.Mesh.Vertices;
            var n = part.Mesh.Normals;
            var map = part.Source;
            for (var i = 0; i < map.Length; i++)
            {
                v[i] = vertices[map[i]];
                n[i] = normals[map[i]];
            }
            part.Mesh.MarkChanged(MeshParts.Positions | MeshParts.Normals);
        }
    }

    private sealed record Tile((Mesh Mesh, int[] Source) Near, (Mesh Mesh, int[] Source) Far);

    protected override void Update()
    {
        // The sea is only a picture: a host that draws no world (headless runs, route flights, tests) skips the
        // refresh, which cost 127 µs a frame there, about a third of a headless route frame.
        if (!Host.Renderer.DrawsWorld) return;
        if (m_currentFPS > m_FPS) Refresh();
        m_currentFPS++;
    }

    /// <summary>One refresh: flow the map, rebuild the positions and normals. The benchmark calls it directly.</summary>
    public void Refresh()
    {
        if (m_meshData is null || m_mesh is null) return;
        m_heightMap = FlowHeightMap(m_heightMap, m_worldWidth, m_worldHeight, m_scale);
        m_meshData.LoadVertices(m_heightMap, m_scale);
        m_meshData.UpdateMesh(m_mesh);
        CopyToTiles();
        m_currentFPS = 0;
        Refreshes++;
    }

    /// <summary>
    /// Whether a grid cell can show: false when the land is above the tallest wave everywhere over it. The land is
    /// sampled every half terrain cell, finer than the terrain's grid, between whose points its surface is straight.
    /// </summary>
    private Func<int, int, bool> OpenWater(IslandTerrain land)
    {
        var toWorld = Transform.LocalToWorld;
        var top = MathF.Max(m_waveHeight, 1f);
        var steps = Math.Max(1, (int)MathF.Ceiling(m_scale / (IslandTerrain.CellSize * 0.5f)));
        var scale = m_scale;
        return (i, j) =>
        {
            for (var a = 0; a <= steps; a++)
            {
                for (var b = 0; b <= steps; b++)
                {
                    var p = Vector3.Transform(new Vector3((i + (float)a / steps) * scale, top, (j + (float)b / steps) * scale), toWorld);
                    if (land.HeightAt(p.X, p.Z) < p.Y + LandClearance) return true;
                }
            }
            return false;
        };
    }

    /// <summary>Perlin noise in about [0, 1].</summary>
    private float Perlin(float x, float y) => Math.Clamp(noise.Sample(x, y) * 0.5f + 0.5f, 0f, 1f);

    internal float[,] GenerateHeightMap(int width, int height, float scale)
    {
        width = Math.Max(width, 0);
        height = Math.Max(height, 0);
        var map = new float[width, height];
        for (var i = 0; i < width; i++)
        {
            for (var j = 0; j < height; j++)
            {
                var a = random.Next(2);
                var b = random.Next(2);
                var x = (float)i / width * scale + (xOrg + a);
                var y = (float)j / height * scale + (yOrg + b);
                map[i, j] = Perlin(x, y);
            }
        }
        return map;
    }

    /// <summary>
    /// The next map, written into the spare buffer (which the previous map then becomes), so the flow
    /// allocates nothing once the buffers exist. <paramref name="scale"/> has no effect: row 0's fresh
    /// noise is taken without the initial map's frequency.
    /// </summary>
    internal float[,] FlowHeightMap(float[,] originalHeightMap, int width, int height, float scale)
    {
        _ = scale;
        width = Math.Max(width, 0);
        height = Math.Max(height, 0);
        if (spare.GetLength(0) != width || spare.GetLength(1) != height) spare = new float[width, height];
        var next = spare;
        var t = Math.Clamp(m_lerpValue, 0f, 1f);
        for (var i = 0; i < width; i++)
        {
            for (var j = 0; j < height; j++)
            {
                if (i == 0)
                {
                    var r1 = random.NextSingle() * 2f * m_patternAggresivness;
                    var r2 = random.NextSingle() * 2f * m_patternAggresivness;
                    next[0, j] = Perlin(0f / width + (xOrg + r1), (float)j / height + (yOrg + r2)) * m_waveHeight;
                }
                else
                {
                    var a = originalHeightMap[i - 1, j];
                    var b = originalHeightMap[i, j];
                    next[i, j] = a + (b - a) * t;
                }
            }
        }
        if (xOrg >= m_patternRepeatTime) xOrg = 0f;
        else xOrg += m_patternAggresivness;
        if (yOrg >= m_patternRepeatTime) yOrg = 0f;
        else yOrg += m_patternAggresivness;
        spare = ReferenceEquals(originalHeightMap, next) ? new float[width, height] : originalHeightMap;
        return next;
    }

    /// <summary>Per-vertex tangents by Lengyel's method, with the bitangent's sign in w.</summary>
    internal static void TangentSolver(Mesh theMesh)
    {
        var vertices = theMesh.Vertices;
        var normals = theMesh.Normals;
        var uv = theMesh.Uv;
        var triangles = theMesh.Triangles;
        var n = vertices.Length;
        if (normals.Length != n || uv.Length != n) return;
        var tan1 = new Vector3[n];
        var tan2 = new Vector3[n];
        for (var k = 0; k < triangles.Length / 3; k++)
        {
            int i1 = triangles[k * 3], i2 = triangles[k * 3 + 1], i3 = triangles[k * 3 + 2];
            var e1 = vertices[i2] - vertices[i1];
            var e2 = vertices[i3] - vertices[i1];
            var s1 = uv[i2].X - uv[i1].X;
            var s2 = uv[i3].X - uv[i1].X;
            var t1 = uv[i2].Y - uv[i1].Y;
            var t2 = uv[i3].Y - uv[i1].Y;
            var det = s1 * t2 - s2 * t1;
            // A triangle without texture-space area has no tangent direction; dividing by it would spread
            // infinities into every vertex it touches.
            if (MathF.Abs(det) < 1e-12f) continue;
            var r = 1f / det;
            var sdir = (e1 * t2 - e2 * t1) * r;
            var tdir = (e2 * s1 - e1 * s2) * r;
            tan1[i1] += sdir; tan1[i2] += sdir; tan1[i3] += sdir;
            tan2[i1] += tdir; tan2[i2] += tdir; tan2[i3] += tdir;
        }
        var tangents = new Vector4[n];
        for (var a = 0; a < n; a++)
        {
            var nrm = Vector3.Normalize(normals[a]);
            var t = tan1[a] - nrm * Vector3.Dot(nrm, tan1[a]);
            t = t.LengthSquared() > 1e-20f ? Vector3.Normalize(t) : Vector3.Zero;
            var w = Vector3.Dot(Vector3.Cross(nrm, t), tan2[a]) < 0f ? -1f : 1f;
            tangents[a] = new Vector4(t, w);
        }
        theMesh.Tangents = tangents;
    }

    // Fixed bounds with room for the tallest wave a refresh can feed in, so culling never needs them redone.
    private void SetBounds(Mesh mesh)
    {
        mesh.RecalculateBounds();
        if (mesh.VertexCount == 0) return;
        var b = mesh.Bounds;
        var top = MathF.Max(b.Max.Y, MathF.Max(m_waveHeight, 1f)) + 0.5f;
        var bottom = MathF.Min(b.Min.Y, MathF.Min(0f, -m_waveHeight)) - 0.5f;
        mesh.Bounds = Bounds.FromMinMax(new Vector3(b.Min.X, bottom, b.Min.Z), new Vector3(b.Max.X, top, b.Max.Z));
    }
}
