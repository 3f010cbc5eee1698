using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.World.Island;

/// <summary>
/// Draws each terrain chunk under this object at the level of detail its distance from the main camera asks
/// for, keeps neighbouring chunks at different levels joined, and lends the chunks their colours: the
/// <see cref="Surface"/> map joins the host's textures as <see cref="SurfaceName"/>, which the terrain materials read.
/// <para>
/// How to use it in a scene: put it on the terrain's parent; give each chunk child a <see cref="MeshRenderer"/>
/// (its material) and a <see cref="TerrainChunk"/> with its place in the grid of chunks and its meshes from the
/// finest to the coarsest, in world coordinates. A chunk uses level k + 1 from <see cref="Distances"/>[k] on,
/// measured from the camera to the nearest point of its finest mesh's bounds, so the chunk under the aircraft is
/// always drawn in full; it comes back to level k only inside <see cref="Hysteresis"/> of that distance, so a
/// camera hovering at a switch does not flicker.
/// </para>
/// <para>
/// Where a chunk meets a coarser neighbour, the edge points the neighbour does not have are moved onto the
/// neighbour's edge line, so the two surfaces meet along the whole seam instead of leaving a step (the skirts
/// under the chunks' edges then stay hidden behind the ground). Only the edge of a chunk whose neighbour is
/// coarser moves, and that neighbour is at least the first switch distance away, so the ground near the
/// aircraft is always the full grid the collider is made of. The moved points go back when the levels change
/// again or the terrain is destroyed: the meshes are shared through the asset cache.
/// </para>
/// <para>
/// Cost: a few multiplications per chunk per frame and no allocation; a chunk's renderer and the edges it shares
/// with its four neighbours are touched only in the frame its level changes. Which vertices lie on a mesh's edges
/// is found once per mesh (a pass over its few hundred vertices and a few small arrays): for the meshes the first
/// frame shows, when they are first shown; for all the others on a worker right after, so loading the island
/// waits for none of it (8 ms warm, 26 ms cold) and a level change in flight allocates nothing.
/// </para>
/// </summary>
public sealed class TerrainLevels : Component
{
    private const float OnSeam = 1e-2f;

    /// <summary>Distances in metres, ascending, at which a chunk switches to its next coarser mesh.</summary>
    public float[] Distances = [];

    /// <summary>The fraction of a switch distance the camera must come back inside before a chunk refines again.</summary>
    public float Hysteresis = 0.05f;

    /// <summary>The south-west corner (x, z) of chunk (0, 0).</summary>
    public Vector2 Origin;

    /// <summary>The side of a chunk in metres.</summary>
    public float ChunkSize = 400f;

    /// <summary>The map of the terrain's colours the chunks' materials read; optional.</summary>
    public Texture? Surface;

    /// <summary>The name <see cref="Surface"/> goes by among the host's textures.</summary>
    public string SurfaceName = "";

    private Chunk[] chunks = [];
    // Guards the chunks' edge arrays, which the main thread and the edge worker both fill.
    private readonly Lock edgeGate = new();
    private Task? edgesAhead;
    private int[] grid = [];
    private int gridX;
    private int gridZ;

    public int ChunkCount => chunks.Length;

    /// <summary>Done once every chunk's edges are known (tests wait on it; the game never needs to).</summary>
    internal Task EdgesFound => edgesAhead ?? Task.CompletedTask;

    /// <summary>The level chunk <paramref name="chunk"/> (in the order of the chunks under this object) is drawn at now.</summary>
    public int LevelOf(int chunk) => chunks[chunk].Level;

    protected override void Start()
    {
        // Before the first frame is drawn: the materials look their texture up by name when drawing.
        if (Surface is not null && SurfaceName.Length > 0) Host.Rendering.Textures[SurfaceName] = Surface;

        var found = GameObject.GetComponentsInChildren<TerrainChunk>(includeInactive: true);
        var list = new List<Chunk>(found.Count);
        foreach (var c in found)
        {
            if (c.Levels.Length == 0 || c.Levels[0] is not { } finest || c.GetComponent<MeshRenderer>() is not { } renderer) continue;
            var offset = c.Transform.Position;
            var b = finest.Bounds;
            list.Add(new Chunk(c, renderer, b.Center - b.Extents + offset, b.Center + b.Extents + offset, offset, new Edge[]?[c.Levels.Length]));
        }
        chunks = [.. list];

        gridX = gridZ = 0;
        foreach (var c in chunks)
        {
            gridX = Math.Max(gridX, c.Source.X + 1);
            gridZ = Math.Max(gridZ, c.Source.Z + 1);
        }
        grid = new int[gridX * gridZ];
        Array.Fill(grid, -1);
        for (var i = 0; i < chunks.Length; i++)
            if (chunks[i].Source.X >= 0 && chunks[i].Source.Z >= 0) grid[chunks[i].Source.Z * gridX + chunks[i].Source.X] = i;

        var eye = Host.Rendering.MainCamera?.Transform.Position;
        for (var i = 0; i < chunks.Length; i++)
            chunks[i].Level = eye is { } e ? ChooseLevel(DistanceTo(chunks[i], e), 0, Distances, Hysteresis) : 0;
        for (var i = 0; i < chunks.Length; i++) Show(i);
        // Levels change in flight; finding those edges then allocated about 40 arrays of 1–20 KB on a route.
        edgesAhead = Task.Run(FindEveryEdge);
    }

    private void FindEveryEdge()
    {
        for (var i = 0; i < chunks.Length; i++)
            for (var level = 0; level < chunks[i].Edges.Length; level++)
                EdgesOf(i, level);
    }

    protected override void LateUpdate()
    {
        if (Host.Rendering.MainCamera is not { } camera) return;
        var eye = camera.Transform.Position;
        var changed = false;
        for (var i = 0; i < chunks.Length; i++)
        {
            var level = ChooseLevel(DistanceTo(chunks[i], eye), chunks[i].Level, Distances, Hysteresis);
            if (level == chunks[i].Level) continue;
            chunks[i].Level = level;
            MarkAround(i);
            changed = true;
        }
        if (!changed) return;
        for (var i = 0; i < chunks.Length; i++)
        {
            if (!chunks[i].Dirty) continue;
            chunks[i].Dirty = false;
            Show(i);
        }
    }

    protected override void OnDestroy()
    {
        edgesAhead?.Wait();
        if (Surface is not null && SurfaceName.Length > 0
            && Host.Rendering.Textures.TryGetValue(SurfaceName, out var t) && ReferenceEquals(t, Surface))
            Host.Rendering.Textures.Remove(SurfaceName);
        foreach (var c in chunks)
            for (var l = 0; l < c.Edges.Length; l++)
                if (c.Source.Levels[l] is { } mesh && c.Edges[l] is { } edges)
                    foreach (var e in edges)
                        if (Restore(e, mesh)) mesh.MarkChanged(MeshParts.Positions);
    }

    /// <summary>
    /// The level for a chunk at <paramref name="distance"/> drawn at <paramref name="current"/> now: coarser from
    /// each of <paramref name="distances"/> on, finer again only below (1 − <paramref name="hysteresis"/>) of it.
    /// </summary>
    public static int ChooseLevel(float distance, int current, ReadOnlySpan<float> distances, float hysteresis)
    {
        var level = Math.Clamp(current, 0, distances.Length);
        while (level < distances.Length && distance >= distances[level]) level++;
        while (level > 0 && distance < distances[level - 1] * (1f - hysteresis)) level--;
        return level;
    }

    private static float DistanceTo(in Chunk c, Vector3 eye) => Vector3.Distance(eye, Vector3.Clamp(eye, c.Min, c.Max));

    // The chunk and its four neighbours, whose shared edges depend on its level.
    private void MarkAround(int i)
    {
        chunks[i].Dirty = true;
        for (var side = 0; side < 4; side++)
            if (Neighbour(i, side) is var j and >= 0) chunks[j].Dirty = true;
    }

    private int Neighbour(int i, int side)
    {
        var (x, z) = (chunks[i].Source.X, chunks[i].Source.Z);
        (x, z) = side switch { 0 => (x - 1, z), 1 => (x + 1, z), 2 => (x, z - 1), _ => (x, z + 1) };
        return x < 0 || z < 0 || x >= gridX || z >= gridZ ? -1 : grid[z * gridX + x];
    }

    // Shows chunk i at its level, its edges laid on the lines of any coarser neighbours.
    private void Show(int i)
    {
        var level = Shown(chunks[i]);
        if (chunks[i].Source.Levels[level] is not { } mesh) return;
        chunks[i].Renderer.Mesh = mesh;
        // A chunk's edges are found the first time they matter: when a neighbour is coarser, or to put them back.
        var coarser = false;
        for (var side = 0; side < 4; side++) coarser |= Neighbour(i, side) is var j and >= 0 && Shown(chunks[j]) > level;
        bool known;
        lock (edgeGate) known = chunks[i].Edges[level] is not null;
        if (!coarser && !known) return;
        var edges = EdgesOf(i, level);
        var moved = false;
        for (var side = 0; side < edges.Length; side++)
        {
            var j = Neighbour(i, side);
            var other = j >= 0 && Shown(chunks[j]) > level ? EdgesOf(j, Shown(chunks[j])) : [];
            moved |= other.Length == 0 ? Restore(edges[side], mesh) : Lay(edges[side], other[Opposite(side)], mesh);
        }
        if (moved) mesh.MarkChanged(MeshParts.Positions);
    }

    // A mesh's vertices only move once its own edges are known, so the worker always reads them as generated.
    private Edge[] EdgesOf(int i, int level)
    {
        var c = chunks[i];
        lock (edgeGate)
            return c.Edges[level] ??= c.Source.Levels[level] is { } mesh ? Edges(mesh, c.Source.X, c.Source.Z, c.Offset) : [];
    }

    // The mesh index a chunk draws: a chunk with fewer meshes than levels stays at its coarsest, a missing one at the finest.
    private static int Shown(in Chunk c)
    {
        var l = Math.Min(c.Level, c.Source.Levels.Length - 1);
        return c.Source.Levels[l] is null ? 0 : l;
    }

    private static int Opposite(int side) => side ^ 1;

    private static bool Restore(Edge e, Mesh mesh)
    {
        if (!e.Moved) return false;
        var v = mesh.Vertices;
        for (var k = 0; k < e.Index.Length; k++) v[e.Index[k]].Y = e.Height[k];
        e.Moved = false;
        return true;
    }

    // Moves the edge's points onto the coarser neighbour's edge line, keeping each skirt point as far below its edge point.
    private static bool Lay(Edge e, Edge coarser, Mesh mesh)
    {
        var v = mesh.Vertices;
        for (var k = 0; k < e.Index.Length; k++)
        {
            var line = coarser.LineAt(e.Along[k]);
            v[e.Index[k]].Y = float.IsNaN(line) ? e.Height[k] : line - e.Drop[k];
        }
        e.Moved = true;
        return true;
    }

    // The four edges (west, east, south, north) of a chunk's mesh: the vertices on each side of its square, found in one pass.
    private Edge[] Edges(Mesh mesh, int x, int z, Vector3 offset)
    {
        var west = Origin.X + x * ChunkSize - offset.X;
        var south = Origin.Y + z * ChunkSize - offset.Z;
        var sides = new List<int>[] { [], [], [], [] };
        var v = mesh.Vertices;
        for (var i = 0; i < v.Length; i++)
        {
            if (MathF.Abs(v[i].X - west) < OnSeam) sides[0].Add(i);
            else if (MathF.Abs(v[i].X - west - ChunkSize) < OnSeam) sides[1].Add(i);
            if (MathF.Abs(v[i].Z - south) < OnSeam) sides[2].Add(i);
            else if (MathF.Abs(v[i].Z - south - ChunkSize) < OnSeam) sides[3].Add(i);
        }
        var edges = new Edge[4];
        for (var side = 0; side < 4; side++) edges[side] = Edge.Of(v, [.. sides[side]], alongX: side >= 2);
        return edges;
    }

    private record struct Chunk(TerrainChunk Source, MeshRenderer Renderer, Vector3 Min, Vector3 Max, Vector3 Offset, Edge[]?[] Edges)
    {
        public int Level;
        public bool Dirty;
    }

    /// <summary>
    /// The vertices of one side of a chunk's mesh, sorted along it, with their heights as generated and how far
    /// each lies below the surface's edge (a skirt's lower points), and that edge as a line of (along, height).
    /// </summary>
    private sealed class Edge
    {
        public required int[] Index;
        public required float[] Along;
        public required float[] Height;
        public required float[] Drop;
        public required float[] LineAlong;
        public required float[] LineHeight;
        public bool Moved;

        public static Edge Of(Vector3[] v, int[] index, bool alongX)
        {
            var along = new float[index.Length];
            var height = new float[index.Length];
            for (var k = 0; k < index.Length; k++) along[k] = alongX ? v[index[k]].X : v[index[k]].Z;
            Array.Sort(along, index);
            for (var k = 0; k < index.Length; k++) height[k] = v[index[k]].Y;
            // Points at the same place along the edge: the highest is the surface's, any below it a skirt's.
            var lineAlong = new List<float>(index.Length);
            var lineHeight = new List<float>(index.Length);
            for (var k = 0; k < index.Length; k++)
            {
                if (lineAlong.Count > 0 && MathF.Abs(lineAlong[^1] - along[k]) < OnSeam) lineHeight[^1] = MathF.Max(lineHeight[^1], height[k]);
                else
                {
                    lineAlong.Add(along[k]);
                    lineHeight.Add(height[k]);
                }
            }
            var e = new Edge
            {
                Index = index,
                Along = along,
                Height = height,
                Drop = new float[index.Length],
                LineAlong = [.. lineAlong],
                LineHeight = [.. lineHeight],
            };
            for (var k = 0; k < index.Length; k++) e.Drop[k] = e.LineAt(along[k]) - height[k];
            return e;
        }

        /// <summary>The edge line's height at <paramref name="along"/>; NaN beyond its ends.</summary>
        public float LineAt(float along)
        {
            var n = LineAlong.Length;
            if (n == 0 || along < LineAlong[0] - OnSeam || along > LineAlong[n - 1] + OnSeam) return float.NaN;
            var k = Array.BinarySearch(LineAlong, along);
            if (k >= 0) return LineHeight[k];
            k = ~k;
            if (k == 0) return LineHeight[0];
            if (k == n) return LineHeight[n - 1];
            var t = (along - LineAlong[k - 1]) / (LineAlong[k] - LineAlong[k - 1]);
            return LineHeight[k - 1] + (LineHeight[k] - LineHeight[k - 1]) * t;
        }
    }
}

/// <summary>
/// One terrain chunk for <see cref="TerrainLevels"/> on a parent: its place (<see cref="X"/>, <see cref="Z"/>) in
/// the grid of chunks and its meshes, from the finest to the coarsest.
/// </summary>
public sealed class TerrainChunk : Component
{
    public int X;

    public int Z;

    public Mesh?[] Levels = [];
}
