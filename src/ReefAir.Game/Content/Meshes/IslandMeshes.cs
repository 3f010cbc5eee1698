using System.Numerics;
using ReefAir.Engine.Rendering;
using ReefAir.Game.World.Island;

namespace ReefAir.Game.Content.Meshes;

/// <summary>
/// The island's meshes from its terrain grid: drawn chunks at three levels of detail with the map of their
/// colours, one per triangle (<see cref="SurfaceTexture"/>), and the collider, which has the full grid's triangles. Cells deep under the sea are left out of both: the sea surface
/// covers them and the sea's own collider stops anything that comes down there.
/// </summary>
public static class IslandMeshes
{
    /// <summary>
    /// Cells per chunk side: 20 × 20 cells (400 m) make 144 chunks, small enough that the ones near the camera
    /// stay detailed while those beyond drop to a coarser level, and a multiple of <see cref="CoarsestStep"/>.
    /// Against 800 m chunks the view draws 15% fewer triangles from the runway (54,200 against 63,800) and 9% fewer
    /// over the woods, and only the few chunks under the sun's box read the shadow map, for 10-22 more draws.
    /// </summary>
    public const int ChunkCells = 20;

    public const int ChunksPerSide = IslandTerrain.Cells / ChunkCells;

    /// <summary>The coarsest drawn level uses every fourth grid point.</summary>
    public const int CoarsestStep = 4;

    /// <summary>A cell whose corners all lie deeper than this is dropped.</summary>
    public const float DeepestKept = -15f;

    /// <summary>
    /// How far a chunk's skirt hangs below its edges. The edges of neighbours at different levels are laid on one
    /// line when drawn, so the skirt only has to fill the pinholes rasterising leaves where a finer edge's points
    /// sit on a coarser edge; it is kept this shallow because at the runway's grazing view skirts deep enough to
    /// close the seams themselves (up to several metres on the hills) faced the camera over whole seams and were
    /// shaded before the ground in front hid them.
    /// </summary>
    public const float SkirtDepth = 0.5f;

    /// <summary>How far inside its chunk a skirt reads its colour, in cells: clear of the neighbour's cells.</summary>
    private const float SkirtColorInset = 0.01f;

    private static readonly int[] Steps = [1, 2, CoarsestStep];

    private static readonly Color SeabedShallow = Color.FromHex("D9CC94");
    private static readonly Color SeabedDeep = Color.FromHex("2E7F95");
    private static readonly Color Sand = Color.FromHex("F0DE9E");
    private static readonly Color GrassLow = Color.FromHex("63A347");
    private static readonly Color GrassHigh = Color.FromHex("86A055");
    private static readonly Color Forest = Color.FromHex("3B7F37");
    private static readonly Color Rock = Color.FromHex("948A80");
    private static readonly Color RockHigh = Color.FromHex("A8A29C");
    private static readonly Color Snow = Color.FromHex("F5F7FB");

    /// <summary>The grid steps a chunk can be drawn at: every grid point, every second, every fourth.</summary>
    public static ReadOnlySpan<int> LevelSteps => Steps;

    public static bool KeepsCell(IslandTerrain t, int ix, int iz) =>
        t.GridHeight(ix, iz) >= DeepestKept || t.GridHeight(ix + 1, iz) >= DeepestKept
        || t.GridHeight(ix, iz + 1) >= DeepestKept || t.GridHeight(ix + 1, iz + 1) >= DeepestKept;

    /// <summary>
    /// Drawn chunk (<paramref name="chunkX"/>, <paramref name="chunkZ"/>), 0..<see cref="ChunksPerSide"/> − 1 from
    /// the south-west, in world coordinates (its object stays at the origin), over every <paramref name="step"/>-th
    /// grid point (1, 2 or 4). The grid points are shared by the triangles around them: the faceted look comes
    /// from the shader, which takes each face's normal from the slope of its position and its colour from the
    /// surface map (<see cref="SurfaceTexture"/>) by the grid coordinates each vertex carries as its UV. So a coarse
    /// chunk keeps the colours of the full grid, triangle by triangle, and only its relief is simpler. A coarse
    /// cell is kept when any of the cells it covers is.
    /// <para>
    /// Neighbouring chunks may be drawn at different steps, where their edges no longer meet on their own: the
    /// finer one's edge is then laid on the coarser one's line when drawn (see <see cref="TerrainLevels"/>). Each
    /// chunk also hangs a shallow skirt (<see cref="SkirtDepth"/>), facing outwards, from every edge it shares with
    /// another chunk, for the pinholes left where the finer edge's extra points sit on the coarser edge.
    /// </para>
    /// </summary>
    public static Mesh Chunk(IslandTerrain terrain, int chunkX, int chunkZ, int step = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(chunkX);
        ArgumentOutOfRangeException.ThrowIfNegative(chunkZ);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(chunkX, ChunksPerSide);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(chunkZ, ChunksPerSide);
        if (Array.IndexOf(Steps, step) < 0) throw new ArgumentOutOfRangeException(nameof(step), step, "a chunk's step is 1, 2 or 4");

        var cells = ChunkCells / step;
        var n = cells + 1;
        var x0 = chunkX * ChunkCells;
        var z0 = chunkZ * ChunkCells;
        var kept = new bool[cells * cells];
        for (var j = 0; j < cells; j++)
            for (var i = 0; i < cells; i++)
                kept[j * cells + i] = KeepsArea(terrain, x0 + i * step, z0 + j * step, step);

        // Surface vertices at most n², skirts two per edge point on up to four sides.
        var vertices = new Vector3[n * n + 8 * n];
        var skirtTop = new int[n];
        var skirtLow = new int[n];
        var uv = new Vector2[vertices.Length];
        var triangles = new int[cells * cells * 6 + cells * 24];
        var corners = 0;
        var index = new int[n * n];
        Array.Fill(index, -1);
        var count = 0;
        for (var j = 0; j < cells; j++)
        {
            for (var i = 0; i < cells; i++)
            {
                if (!kept[j * cells + i]) continue;
                var v00 = Vertex(i, j);
                var v10 = Vertex(i + 1, j);
                var v01 = Vertex(i, j + 1);
                var v11 = Vertex(i + 1, j + 1);
                Triangle(v00, v01, v11);
                Triangle(v00, v11, v10);
            }
        }

        if (chunkX > 0) Skirt(0, 0, 0, 1, new Vector3(-1f, 0f, 0f), new Vector2(SkirtColorInset, 0f));
        if (chunkX < ChunksPerSide - 1) Skirt(cells, 0, 0, 1, new Vector3(1f, 0f, 0f), new Vector2(-SkirtColorInset, 0f));
        if (chunkZ > 0) Skirt(0, 0, 1, 0, new Vector3(0f, 0f, -1f), new Vector2(0f, SkirtColorInset));
        if (chunkZ < ChunksPerSide - 1) Skirt(0, cells, 1, 0, new Vector3(0f, 0f, 1f), new Vector2(0f, -SkirtColorInset));

        var mesh = new Mesh(step == 1 ? $"Island {chunkX},{chunkZ}" : $"Island {chunkX},{chunkZ} step {step}")
        {
            Vertices = vertices[..count],
            Uv = uv[..count],
            Triangles = triangles[..corners],
        };
        mesh.RecalculateBounds();
        return mesh;

        void Triangle(int a, int b, int c)
        {
            triangles[corners++] = a;
            triangles[corners++] = b;
            triangles[corners++] = c;
        }

        int Vertex(int i, int j)
        {
            ref var slot = ref index[j * n + i];
            if (slot < 0) slot = Add(x0 + i * step, z0 + j * step, 0f, Vector2.Zero);
            return slot;
        }

        int Add(int gx, int gz, float drop, Vector2 inset)
        {
            var p = Point(terrain, gx, gz);
            vertices[count] = new Vector3(p.X, p.Y - drop, p.Z);
            uv[count] = new Vector2(gx, gz) + inset;
            return count++;
        }

        // The skirt under the edge from coarse point (i, j) along (di, dj), hanging from the kept cells beside it.
        void Skirt(int i, int j, int di, int dj, Vector3 outward, Vector2 inset)
        {
            // The cells on the inner side of this edge: for the east and north edges, one row back.
            var ci = i == cells ? cells - 1 : i;
            var cj = j == cells ? cells - 1 : j;
            Array.Fill(skirtTop, -1);
            Array.Fill(skirtLow, -1);
            for (var k = 0; k < cells; k++)
            {
                if (!kept[(cj + dj * k) * cells + ci + di * k]) continue;
                var a = SkirtVertex(k, low: false);
                var b = SkirtVertex(k + 1, low: false);
                var aLow = SkirtVertex(k, low: true);
                var bLow = SkirtVertex(k + 1, low: true);
                // Front faces wind so that (v1 − v0) × (v2 − v0) points out of the chunk.
                if (Vector3.Dot(Vector3.Cross(vertices[b] - vertices[a], vertices[bLow] - vertices[a]), outward) < 0f)
                {
                    (a, b) = (b, a);
                    (aLow, bLow) = (bLow, aLow);
                }
                Triangle(a, b, bLow);
                Triangle(a, bLow, aLow);
            }

            // Skirt vertices have their own colour inset, so they are not the surface's, but they are shared along the edge.
            int SkirtVertex(int k, bool low)
            {
                ref var slot = ref (low ? skirtLow : skirtTop)[k];
                if (slot < 0) slot = Add(x0 + (i + di * k) * step, z0 + (j + dj * k) * step, low ? SkirtDepth : 0f, inset);
                return slot;
            }
        }
    }

    /// <summary>
    /// The island's surface colours, one texel per grid triangle: row iz holds cell (ix, iz)'s upper triangle
    /// (corners (0, 0), (0, 1), (1, 1)) at column 2·ix and its lower one at 2·ix + 1. Read unfiltered by the
    /// terrain's shader; every level of every chunk takes its colours from here.
    /// </summary>
    public static Texture SurfaceTexture(IslandTerrain terrain)
    {
        const int width = IslandTerrain.Cells * 2;
        var pixels = new byte[width * IslandTerrain.Cells * 4];
        Parallel.For(0, IslandTerrain.Cells, iz =>
        {
            for (var ix = 0; ix < IslandTerrain.Cells; ix++)
            {
                var p00 = Point(terrain, ix, iz);
                var p10 = Point(terrain, ix + 1, iz);
                var p01 = Point(terrain, ix, iz + 1);
                var p11 = Point(terrain, ix + 1, iz + 1);
                var row = iz * width + ix * 2;
                Texel(pixels, row, FaceColor(terrain.FaceSurface(ix, iz, true), p00, p01, p11, Hash(ix, iz, 0)));
                Texel(pixels, row + 1, FaceColor(terrain.FaceSurface(ix, iz, false), p00, p11, p10, Hash(ix, iz, 1)));
            }
        });
        return new Texture($"Island surface {terrain.Seed}", width, IslandTerrain.Cells, pixels) { Smooth = false };
    }

    /// <summary>The collision surface: the same triangles as the drawn chunks over shared grid vertices.</summary>
    public static Mesh Collider(IslandTerrain terrain)
    {
        const int n = IslandTerrain.Cells + 1;
        var index = new int[n * n];
        Array.Fill(index, -1);
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var iz = 0; iz < IslandTerrain.Cells; iz++)
        {
            for (var ix = 0; ix < IslandTerrain.Cells; ix++)
            {
                if (!KeepsCell(terrain, ix, iz)) continue;
                var i00 = Vertex(ix, iz);
                var i10 = Vertex(ix + 1, iz);
                var i01 = Vertex(ix, iz + 1);
                var i11 = Vertex(ix + 1, iz + 1);
                triangles.AddRange([i00, i01, i11, i00, i11, i10]);
            }
        }
        var mesh = new Mesh("Island collider") { Vertices = [.. vertices], Triangles = [.. triangles] };
        mesh.RecalculateBounds();
        return mesh;

        int Vertex(int ix, int iz)
        {
            ref var slot = ref index[iz * n + ix];
            if (slot < 0)
            {
                slot = vertices.Count;
                vertices.Add(Point(terrain, ix, iz));
            }
            return slot;
        }
    }

    /// <summary>The colour of a face of <paramref name="surface"/> centred at <paramref name="c"/>, before shading.</summary>
    public static Color SurfaceColor(TerrainSurface surface, Vector3 c) => surface switch
    {
        TerrainSurface.Seabed => Color.Lerp(SeabedShallow, SeabedDeep, -c.Y / 10f),
        TerrainSurface.Sand => Sand,
        TerrainSurface.Forest => Forest,
        TerrainSurface.Rock => Color.Lerp(Rock, RockHigh, (c.Y - 150f) / 300f),
        TerrainSurface.Snow => Snow,
        _ => Color.Lerp(GrassLow, GrassHigh, (c.Y - 60f) / 260f),
    };

    private static Vector3 Point(IslandTerrain t, int ix, int iz) => IslandTerrain.GridPoint(ix, iz, t.GridHeight(ix, iz));

    // A cell of the coarse grid is drawn when any of the full grid's cells under it is.
    private static bool KeepsArea(IslandTerrain t, int ix, int iz, int step)
    {
        for (var j = 0; j < step; j++)
            for (var i = 0; i < step; i++)
                if (KeepsCell(t, ix + i, iz + j)) return true;
        return false;
    }

    private static Color FaceColor(TerrainSurface surface, Vector3 a, Vector3 b, Vector3 c, uint hash)
    {
        var centre = (a + b + c) / 3f;
        // A small brightness jitter per face makes the facets read even where the slope is uniform.
        var jitter = 0.94f + (hash & 0xFF) / 255f * 0.1f;
        return SurfaceColor(surface, centre) * jitter;
    }

    private static void Texel(byte[] pixels, int texel, Color color)
    {
        var (r, g, b, a) = color.ToRgba32();
        var k = texel * 4;
        pixels[k] = r;
        pixels[k + 1] = g;
        pixels[k + 2] = b;
        pixels[k + 3] = a;
    }

    private static uint Hash(int x, int z, int s)
    {
        var h = (uint)x * 0x8DA6B343u ^ (uint)z * 0xD8163841u ^ (uint)s * 0xCB1AB31Fu;
        h ^= h >> 13;
        h *= 0x5BD1E995u;
        return h ^ (h >> 15);
    }
}
