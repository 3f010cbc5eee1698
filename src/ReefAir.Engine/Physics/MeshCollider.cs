using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using ReefAir.Engine.Logging;

namespace ReefAir.Engine.Physics;

/// <summary>
/// A static triangle mesh (terrain, runway). Triangles are one-sided for ray casts: a triangle (a, b, c)
/// faces the side that is clockwise when seen from the front in the world's left-handed frame
/// (normal (b − a) × (c − a)), the usual front face of the game's meshes. A mesh collider never joins a
/// rigid body; it stays where its object is, and a teleport of the object moves it.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>
    /// Simulated meshes built ahead by <see cref="PrepareAhead"/>, by the source's vertex array. Weak keys: a
    /// source nobody holds any more takes its mesh with it. The meshes are never changed once built, so
    /// colliders of any host may share them.
    /// </summary>
    private static readonly ConditionalWeakTable<Vector3[], TriangleMesh> Prepared = new();

    private Vector3[]? vertices;
    private int[]? triangles;
    private TriangleMesh? built;
    private Vector3 builtScale;

    /// <summary>Vertex positions (object-local) of the current source, or null.</summary>
    public Vector3[]? Vertices => vertices;

    /// <summary>Triangle indices of the current source, or null.</summary>
    public int[]? Triangles => triangles;

    /// <summary>Setting a source copies nothing: the arrays are read when the collider is (re)built.</summary>
    public ITriangleSource? Source
    {
        set => SetTriangles(value?.Vertices, value?.Triangles);
    }

    /// <summary>Replaces the triangles; the simulated mesh is rebuilt (costly for large meshes: do it at load).</summary>
    public void SetTriangles(Vector3[]? newVertices, int[]? newTriangles)
    {
        vertices = newVertices;
        triangles = newTriangles;
        built = null;
        ShapeChanged();
    }

    internal override bool CanJoinRigidbody => false;

    internal override RigidBodyShape? CreateShape(Vector3 scale) => null;

    /// <summary>
    /// Builds the simulated mesh of <paramref name="source"/> at its own scale now, on the calling thread, for
    /// the colliders that take this source unscaled: a terrain's mesh made on a worker ahead of its scene
    /// then costs its collider nothing to build (the island's took 50–80 ms on the main thread). Safe on any
    /// thread; returns <paramref name="source"/>.
    /// </summary>
    public static T PrepareAhead<T>(T source) where T : ITriangleSource
    {
        ArgumentNullException.ThrowIfNull(source);
        var v = source.Vertices;
        var t = source.Triangles;
        if (v is null || t is null || t.Length < 3 || t.Length % 3 != 0) return source;
        try
        {
            Prepared.AddOrUpdate(v, TriangleMesh.Create<Vector3>([.. v], t, ignoreDegenerated: true));
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException or InvalidOperationException)
        {
            // Left to the collider, which reports it when it builds the mesh itself.
        }
        return source;
    }

    /// <summary>The mesh built ahead for the current source, when it still matches the arrays point for point.</summary>
    private TriangleMesh? PreparedMesh()
    {
        if (!Prepared.TryGetValue(vertices!, out var mesh)) return null;
        // The source's arrays may have been changed in place since: only an exact match is taken.
        if (mesh.Vertices.Length != vertices!.Length || mesh.Indices.Length * 3 != triangles!.Length) return null;
        for (var i = 0; i < vertices.Length; i++)
            if ((Vector3)mesh.Vertices[i] != vertices[i]) return null;
        for (var i = 0; i < mesh.Indices.Length; i++)
        {
            ref readonly var tri = ref mesh.Indices[i];
            if (tri.IndexA != triangles[3 * i] || tri.IndexB != triangles[3 * i + 1] || tri.IndexC != triangles[3 * i + 2]) return null;
        }
        return mesh;
    }

    /// <summary>The Jitter2 mesh with the object's scale baked in, built once per source and scale.</summary>
    internal TriangleMesh? GetMesh(Vector3 scale)
    {
        if (vertices is null || triangles is null || triangles.Length < 3) return null;
        if (built is not null && builtScale == scale) return built;
        if (scale == Vector3.One && PreparedMesh() is { } ready)
        {
            built = ready;
            builtScale = scale;
            return built;
        }
        var scaled = new Vector3[vertices.Length];
        for (var i = 0; i < vertices.Length; i++) scaled[i] = vertices[i] * scale;
        var count = triangles.Length - triangles.Length % 3;
        var idx = triangles;
        if (count != triangles.Length || scale.X * scale.Y * scale.Z < 0)
        {
            // A mirrored object turns its triangles inside out: swap two corners so they keep facing out.
            idx = new int[count];
            var flip = scale.X * scale.Y * scale.Z < 0;
            for (var t = 0; t < count; t += 3)
            {
                idx[t] = triangles[t];
                idx[t + 1] = flip ? triangles[t + 2] : triangles[t + 1];
                idx[t + 2] = flip ? triangles[t + 1] : triangles[t + 2];
            }
        }
        try
        {
            built = TriangleMesh.Create<Vector3>(scaled, idx, ignoreDegenerated: true);
            builtScale = scale;
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException or InvalidOperationException)
        {
            Log.Write($"MeshCollider on '{Name}' has invalid triangles: {ex.Message}");
            built = null;
        }
        return built;
    }
}
