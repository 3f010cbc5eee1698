using System.Numerics;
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

    /// <summary>The Jitter2 mesh with the object's scale baked in, built once per source and scale.</summary>
    internal TriangleMesh? GetMesh(Vector3 scale)
    {
        if (vertices is null || triangles is null || triangles.Length < 3) return null;
        if (built is not null && builtScale == scale) return built;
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
