using System.Numerics;
using ReefAir.Engine.Rendering;
using ReefAir.Game.World.Island;

namespace ReefAir.Game.Content.Meshes;

/// <summary>
/// The island's meshes from its terrain grid: drawn chunks, flat-shaded with one colour per triangle, and
/// the collider, which shares its vertices. Cells deep under the sea are left out of both: the sea surface
/// covers them and the sea's own collider stops anything that comes down there.
/// </summary>
public static class IslandMeshes
{
    /// <summary>Cells per chunk side; 60 × 60 cells give 21,600 vertices, within 16-bit indices, and 16 chunks for culling.</summary>
    public const int ChunkCells = 60;

    public const int ChunksPerSide = IslandTerrain.Cells / ChunkCells;

    /// <summary>A cell whose corners all lie deeper than this is dropped.</summary>
    public const float DeepestKept = -15f;

    private static readonly Color SeabedShallow = Color.FromHex("D9CC94");
    private static readonly Color SeabedDeep = Color.FromHex("2E7F95");
    private static readonly Color Sand = Color.FromHex("F0DE9E");
    private static readonly Color GrassLow = Color.FromHex("63A347");
    private static readonly Color GrassHigh = Color.FromHex("86A055");
    private static readonly Color Forest = Color.FromHex("3B7F37");
    private static readonly Color Rock = Color.FromHex("948A80");
    private static readonly Color RockHigh = Color.FromHex("A8A29C");
    private static readonly Color Snow = Color.FromHex("F5F7FB");

    public static bool KeepsCell(IslandTerrain t, int ix, int iz) =>
        t.GridHeight(ix, iz) >= DeepestKept || t.GridHeight(ix + 1, iz) >= DeepestKept
        || t.GridHeight(ix, iz + 1) >= DeepestKept || t.GridHeight(ix + 1, iz + 1) >= DeepestKept;

    /// <summary>
    /// Drawn chunk (<paramref name="chunkX"/>, <paramref name="chunkZ"/>), 0..<see cref="ChunksPerSide"/> − 1 from
    /// the south-west, in world coordinates (its object stays at the origin). Every triangle has its own three
    /// vertices so it can carry its own colour.
    /// </summary>
    public static Mesh Chunk(IslandTerrain terrain, int chunkX, int chunkZ)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(chunkX);
        ArgumentOutOfRangeException.ThrowIfNegative(chunkZ);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(chunkX, ChunksPerSide);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(chunkZ, ChunksPerSide);
        var kept = 0;
        for (var iz = chunkZ * ChunkCells; iz < (chunkZ + 1) * ChunkCells; iz++)
            for (var ix = chunkX * ChunkCells; ix < (chunkX + 1) * ChunkCells; ix++)
                if (KeepsCell(terrain, ix, iz)) kept++;

        var vertices = new Vector3[kept * 6];
        var normals = new Vector3[kept * 6];
        var colors = new Color[kept * 6];
        var k = 0;
        for (var iz = chunkZ * ChunkCells; iz < (chunkZ + 1) * ChunkCells; iz++)
        {
            for (var ix = chunkX * ChunkCells; ix < (chunkX + 1) * ChunkCells; ix++)
            {
                if (!KeepsCell(terrain, ix, iz)) continue;
                var p00 = Point(terrain, ix, iz);
                var p10 = Point(terrain, ix + 1, iz);
                var p01 = Point(terrain, ix, iz + 1);
                var p11 = Point(terrain, ix + 1, iz + 1);
                Face(terrain.FaceSurface(ix, iz, true), p00, p01, p11, Hash(ix, iz, 0), vertices, normals, colors, ref k);
                Face(terrain.FaceSurface(ix, iz, false), p00, p11, p10, Hash(ix, iz, 1), vertices, normals, colors, ref k);
            }
        }
        var triangles = new int[k];
        for (var i = 0; i < k; i++) triangles[i] = i;
        var mesh = new Mesh($"Island {chunkX},{chunkZ}")
        {
            Vertices = vertices,
            Normals = normals,
            Colors = colors,
            Triangles = triangles,
            Uv = new Vector2[vertices.Length],
        };
        mesh.RecalculateBounds();
        return mesh;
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

    private static void Face(TerrainSurface surface, Vector3 a, Vector3 b, Vector3 c, uint hash, Vector3[] v, Vector3[] n, Color[] col, ref int k)
    {
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var centre = (a + b + c) / 3f;
        // A small brightness jitter per face makes the facets read even where the slope is uniform.
        var jitter = 0.94f + (hash & 0xFF) / 255f * 0.1f;
        var color = SurfaceColor(surface, centre) * jitter;
        v[k] = a;
        v[k + 1] = b;
        v[k + 2] = c;
        for (var i = 0; i < 3; i++)
        {
            n[k + i] = normal;
            col[k + i] = color;
        }
        k += 3;
    }

    private static uint Hash(int x, int z, int s)
    {
        var h = (uint)x * 0x8DA6B343u ^ (uint)z * 0xD8163841u ^ (uint)s * 0xCB1AB31Fu;
        h ^= h >> 13;
        h *= 0x5BD1E995u;
        return h ^ (h >> 15);
    }
}
