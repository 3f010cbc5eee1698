using System.Numerics;
using ReefAir.Engine.Rendering;
using ReefAir.Game.World;
using ReefAir.Game.World.Island;

namespace ReefAir.Game.Content.Meshes;

public static partial class IslandForest
{
    /// <summary>Most chunks one forest may be cut into: each becomes a few scene objects.</summary>
    public const int MaxChunks = 1024;

    /// <summary>
    /// The trees of <see cref="Build"/> with the same arguments, placed once and cut into squares of
    /// <paramref name="chunkSize"/> from <paramref name="min"/> by where each trunk stands, so the camera's
    /// frustum and the sun's box can leave out whole squares. Every square with trees gets its near mesh (the
    /// trees exactly as <see cref="Build"/> draws them) and its far mesh (<see cref="AddFar"/>); the far forms
    /// of all trees also come as one mesh, for when the whole forest is far away.
    /// </summary>
    public static ForestChunks BuildChunks(IslandTerrain terrain, int seed, Vector2 min, Vector2 max, float woodsDensity, float grassDensity, float chunkSize)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        var (nx, nz) = ChunkCounts(min, max, chunkSize);
        if (nx * nz > MaxChunks) throw new ArgumentOutOfRangeException(nameof(chunkSize), $"{nx} × {nz} chunks: at most {MaxChunks}");
        var trees = Place(terrain, seed, min, max, woodsDensity, grassDensity);

        // Counting sort by chunk keeps each chunk's trees in placement order, as the whole-area mesh has them.
        var cellOf = new int[trees.Count];
        var starts = new int[nx * nz + 1];
        for (var i = 0; i < trees.Count; i++)
        {
            var cx = Math.Clamp((int)((trees[i].At.X - min.X) / chunkSize), 0, nx - 1);
            var cz = Math.Clamp((int)((trees[i].At.Z - min.Y) / chunkSize), 0, nz - 1);
            cellOf[i] = cz * nx + cx;
            starts[cellOf[i] + 1]++;
        }
        for (var c = 0; c < nx * nz; c++) starts[c + 1] += starts[c];
        var order = new int[trees.Count];
        var fill = starts[..^1];
        for (var i = 0; i < trees.Count; i++) order[fill[cellOf[i]]++] = i;

        var chunks = new List<ForestChunk>();
        for (var c = 0; c < nx * nz; c++)
        {
            if (starts[c] == starts[c + 1]) continue;
            var count = starts[c + 1] - starts[c];
            var near = new LowPolyBuilder(count * NearTrianglesAtMost);
            var far = new LowPolyBuilder(count * FarTriangles);
            var ground = 0f;
            for (var k = starts[c]; k < starts[c + 1]; k++)
            {
                var t = trees[order[k]];
                AddNear(near, t);
                AddFar(far, t);
                ground += t.At.Y;
            }
            var (cx, cz) = (c % nx, c / nx);
            var centre = new Vector3(min.X + (cx + 0.5f) * chunkSize, ground / count, min.Y + (cz + 0.5f) * chunkSize);
            chunks.Add(new ForestChunk(cx, cz, centre, count, near.Build("Forest"), far.Build("Forest far")));
        }
        return new ForestChunks(chunks, Merge(chunks, "Forest far"));
    }

    // The chunks' far meshes copied end to end: a fraction of the cost of building the trees again.
    private static Mesh Merge(List<ForestChunk> chunks, string name)
    {
        var (vertexCount, indexCount) = (0, 0);
        foreach (var c in chunks)
        {
            vertexCount += c.Far.Vertices.Length;
            indexCount += c.Far.Triangles.Length;
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = new Color[vertexCount];
        var triangles = new int[indexCount];
        var (v, t) = (0, 0);
        foreach (var c in chunks)
        {
            var m = c.Far;
            m.Vertices.CopyTo(vertices, v);
            m.Normals.CopyTo(normals, v);
            m.Colors.CopyTo(colors, v);
            foreach (var i in m.Triangles) triangles[t++] = v + i;
            v += m.Vertices.Length;
        }
        var mesh = new Mesh(name) { Vertices = vertices, Normals = normals, Colors = colors, Triangles = triangles, Uv = new Vector2[vertexCount] };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Chunks along x and z for an area cut into squares of <paramref name="chunkSize"/> (a last sliver
    /// under a hundredth of a chunk wide is folded into the one before).</summary>
    public static (int X, int Z) ChunkCounts(Vector2 min, Vector2 max, float chunkSize)
    {
        if (!(chunkSize > 0f)) throw new ArgumentOutOfRangeException(nameof(chunkSize), "a chunk must have a size");
        static int Count(float length, float size) => Math.Max(1, (int)MathF.Ceiling(MathF.Min(length / size, MaxChunks + 1) - 0.01f));
        return (Count(max.X - min.X, chunkSize), Count(max.Y - min.Y, chunkSize));
    }

    // The far form is the same tree as seen from beyond a kilometre, where a crown is a few pixels wide:
    // crowns of four sides instead of six, no underside on a conifer's lower tier, and the trunk as a
    // three-sided spike (a pixel wide there, but a row of broadleaf crowns without their trunks visibly
    // floats above a hillside), so a tree costs 11 triangles instead of 18 to 24. The four-sided crowns are
    // widened so their silhouette, averaged over the turns, is as wide as the six-sided one's (perimeters
    // 6r and 4√2·r).
    private const int FarSides = 4;
    private static readonly float FarWiden = 6f / (4f * MathF.Sqrt(2f));

    // A conifer's trunk, two tiers and the lower tier's underside.
    private const int NearTrianglesAtMost = 6 + 6 + 6 + 6;

    /// <summary>Triangles of one tree's far form.</summary>
    public const int FarTriangles = 3 + 2 * FarSides;

    /// <summary>Adds the far form of <paramref name="t"/>: same place, size, turn and colours as the near tree, fewer triangles.</summary>
    private static void AddFar(LowPolyBuilder b, in Tree t)
    {
        if (t.Conifer)
        {
            var s = t.Size * ConiferScale;
            Spike(b, t.At, 0.35f * s, 4f * s, t.Turn);
            var green = Conifer * t.Shade;
            Cone(b, t.At + new Vector3(0f, 1.8f * s, 0f), 2.8f * s * FarWiden, 5.2f * s, FarSides, t.Turn, green, underside: false);
            Cone(b, t.At + new Vector3(0f, 4.4f * s, 0f), 2.0f * s * FarWiden, 4.6f * s, FarSides, t.Turn + 0.5f, green * 1.06f, underside: false);
        }
        else
        {
            var s = t.Size * BroadleafScale;
            Spike(b, t.At, 0.4f * s, 5.2f * s, t.Turn);
            RoundCrown(b, t.At, s, FarSides, FarWiden, t.Turn, Broadleaf * t.Shade);
        }
    }

    // The trunk's three sides narrowed to a point hidden inside the crown. Its foot is widened by 1.6 so that
    // the part showing below the crown (the lower half or so) is about as wide as the near trunk.
    private static void Spike(LowPolyBuilder b, Vector3 foot, float trunkRadius, float height, float turn)
    {
        var ring = Ring(b, foot, trunkRadius * 1.6f, 3, turn, 1f, 0f, Trunk);
        var top = b.SharedVertex(foot + new Vector3(0f, height, 0f), Trunk);
        var inside = foot + new Vector3(0f, height * 0.3f, 0f);
        for (var i = 0; i < 3; i++) b.Triangle(ring + i, ring + (i + 1) % 3, top, inside);
    }
}
