using System.Numerics;

namespace ReefAir.Game.World.Island;

/// <summary>
/// The island's height field sampled once on a regular grid, and the surface every mesh of it is built
/// from. <see cref="HeightAt"/> interpolates the grid over the same two triangles per cell as the drawn
/// mesh and the collider, so it returns exactly the height an aircraft would hit. One instance per seed is
/// made on first use and kept for the process (generation takes tens of milliseconds); it is immutable
/// and safe to read from any thread.
/// </summary>
public sealed class IslandTerrain
{
    /// <summary>The seed of the game's island.</summary>
    public const int DefaultSeed = 7;

    /// <summary>Grid spacing in metres.</summary>
    public const float CellSize = 20f;

    /// <summary>Cells along each axis; the grid spans 4.8 km, the island and a ring of sea bed around it.</summary>
    public const int Cells = 240;

    /// <summary>South-west corner of the grid.</summary>
    public static readonly Vector2 Origin = new(-2400f, -1750f);

    private static readonly Lock CacheGate = new();
    private static readonly Dictionary<int, IslandTerrain> Cache = [];

    private readonly float[] heights;
    private readonly TerrainSurface[] faces;
    private readonly IslandHeightField heightField;

    private IslandTerrain(int seed)
    {
        heightField = new IslandHeightField(seed);
        const int n = Cells + 1;
        heights = new float[n * n];
        // Rows are independent and each point is a pure function of the seed, so the parallel result is
        // the same as a sequential one; it keeps the first scene load short.
        Parallel.For(0, n, iz =>
        {
            for (var ix = 0; ix < n; ix++)
                heights[iz * n + ix] = heightField.Height(Origin.X + ix * CellSize, Origin.Y + iz * CellSize);
        });
        var peak = 0;
        for (var i = 1; i < heights.Length; i++)
            if (heights[i] > heights[peak]) peak = i;
        Peak = GridPoint(peak % n, peak / n, heights[peak]);

        faces = new TerrainSurface[Cells * Cells * 2];
        Parallel.For(0, Cells, iz =>
        {
            for (var ix = 0; ix < Cells; ix++)
            {
                var p00 = GridPointAt(ix, iz);
                var p10 = GridPointAt(ix + 1, iz);
                var p01 = GridPointAt(ix, iz + 1);
                var p11 = GridPointAt(ix + 1, iz + 1);
                faces[(iz * Cells + ix) * 2] = ClassifyFace(p00, p01, p11);
                faces[(iz * Cells + ix) * 2 + 1] = ClassifyFace(p00, p11, p10);
            }
        });
    }

    public static IslandTerrain Default => Get(DefaultSeed);

    public int Seed => heightField.Seed;

    /// <summary>The highest grid point: the mountain's summit.</summary>
    public Vector3 Peak { get; }

    public static RunwayInfo Runway => IslandLayout.Runway;

    /// <summary>The terrain of <paramref name="seed"/>, made on the first request and shared afterwards.</summary>
    public static IslandTerrain Get(int seed)
    {
        lock (CacheGate)
        {
            if (!Cache.TryGetValue(seed, out var t)) Cache[seed] = t = new IslandTerrain(seed);
            return t;
        }
    }

    /// <summary>A terrain of <paramref name="seed"/> made now and shared with nobody: the benchmarks time the
    /// shipped island's own terrain, which <see cref="Get"/> makes only once per process.</summary>
    internal static IslandTerrain CreateUnshared(int seed) => new(seed);

    /// <summary>The height of grid point (<paramref name="ix"/>, <paramref name="iz"/>), each 0..<see cref="Cells"/>.</summary>
    public float GridHeight(int ix, int iz) => heights[iz * (Cells + 1) + ix];

    public static Vector3 GridPoint(int ix, int iz, float height) => new(Origin.X + ix * CellSize, height, Origin.Y + iz * CellSize);

    /// <summary>
    /// Height of the terrain surface at (x, z): the grid's triangles, or beyond the grid (open sea) the
    /// sea bed of the continuous height function.
    /// </summary>
    public float HeightAt(float x, float z)
    {
        var gx = (x - Origin.X) / CellSize;
        var gz = (z - Origin.Y) / CellSize;
        if (!(gx >= 0f && gz >= 0f && gx <= Cells && gz <= Cells)) return heightField.Height(x, z);
        var ix = Math.Min((int)gx, Cells - 1);
        var iz = Math.Min((int)gz, Cells - 1);
        var fx = gx - ix;
        var fz = gz - iz;
        var h00 = GridHeight(ix, iz);
        var h11 = GridHeight(ix + 1, iz + 1);
        // The cell's diagonal runs from (0, 0) to (1, 1), as in the meshes.
        if (fz >= fx)
        {
            var h01 = GridHeight(ix, iz + 1);
            return h00 + fz * (h01 - h00) + fx * (h11 - h01);
        }
        var h10 = GridHeight(ix + 1, iz);
        return h00 + fx * (h10 - h00) + fz * (h11 - h10);
    }

    /// <summary>Upward unit normal of the terrain triangle under (x, z).</summary>
    public Vector3 NormalAt(float x, float z)
    {
        var gx = Math.Clamp((x - Origin.X) / CellSize, 0f, Cells - 1e-3f);
        var gz = Math.Clamp((z - Origin.Y) / CellSize, 0f, Cells - 1e-3f);
        var ix = (int)gx;
        var iz = (int)gz;
        var upper = gz - iz >= gx - ix;
        return upper
            ? FaceNormal(GridPointAt(ix, iz), GridPointAt(ix, iz + 1), GridPointAt(ix + 1, iz + 1))
            : FaceNormal(GridPointAt(ix, iz), GridPointAt(ix + 1, iz + 1), GridPointAt(ix + 1, iz));
    }

    /// <summary>What covers the ground at (x, z): the surface of the terrain triangle there, as drawn.</summary>
    public TerrainSurface SurfaceAt(float x, float z)
    {
        var gx = (x - Origin.X) / CellSize;
        var gz = (z - Origin.Y) / CellSize;
        if (!(gx >= 0f && gz >= 0f && gx < Cells && gz < Cells)) return TerrainSurface.Seabed;
        var ix = (int)gx;
        var iz = (int)gz;
        return FaceSurface(ix, iz, gz - iz >= gx - ix);
    }

    /// <summary>
    /// The surface of one of cell (<paramref name="ix"/>, <paramref name="iz"/>)'s triangles: the
    /// <paramref name="upper"/> one has corners (0, 0), (0, 1), (1, 1), the other (0, 0), (1, 1), (1, 0).
    /// </summary>
    public TerrainSurface FaceSurface(int ix, int iz, bool upper) => faces[(iz * Cells + ix) * 2 + (upper ? 0 : 1)];

    private TerrainSurface ClassifyFace(Vector3 a, Vector3 b, Vector3 c)
    {
        var centre = (a + b + c) / 3f;
        return Classify(centre.X, centre.Z, centre.Y, FaceNormal(a, b, c).Y);
    }

    /// <summary>By height, slope and a patchwork of woods: the surface of a face centred at (x, h, z) with upward normal component <paramref name="up"/>.</summary>
    private TerrainSurface Classify(float x, float z, float h, float up)
    {
        if (h < 0f) return TerrainSurface.Seabed;
        // Snow and rock lines waver a little, so they do not follow contour lines exactly.
        var wobble = heightField.Noise.Fbm(x / 160f, z / 160f, 2);
        if (h > 440f + 15f * wobble && up > 0.45f) return TerrainSurface.Snow;
        if (up < 0.74f + 0.05f * wobble || h > 380f + 30f * wobble) return TerrainSurface.Rock;
        if (h < 2.6f && heightField.CoastDistance(x, z) < 0.08f) return TerrainSurface.Sand;
        if (h > 12f && h < 330f && up > 0.8f && Woods(x, z) > 0.1f && !IslandLayout.KeptClearOfTrees(x, z)) return TerrainSurface.Forest;
        return TerrainSurface.Grass;
    }

    /// <summary>The patchwork of woods: positive inside a wood; the forest generator thins trees towards its edge.</summary>
    public float Woods(float x, float z) => heightField.Noise.Fbm(x / 420f - 71.3f, z / 420f + 44.1f, 3);

    /// <summary>The continuous function the grid was sampled from (between grid points it differs from <see cref="HeightAt"/>).</summary>
    public float FieldHeight(float x, float z) => heightField.Height(x, z);

    private Vector3 GridPointAt(int ix, int iz) => GridPoint(ix, iz, GridHeight(ix, iz));

    private static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Normalize(Vector3.Cross(b - a, c - a));
}
