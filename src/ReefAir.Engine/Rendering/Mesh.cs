using System.Numerics;

namespace ReefAir.Engine.Rendering;

/// <summary>
/// Triangle geometry in the object's left-handed frame. Front faces wind clockwise seen from the front,
/// so a face normal is (v1 − v0) × (v2 − v0), the same rule the physics uses for triangle meshes.
/// <para>
/// The backend keeps one GPU copy per mesh and refreshes it when <see cref="Version"/> changes. Setting an
/// array bumps the version; code that edits an array in place (the animated sea, every frame) calls
/// <see cref="MarkChanged()"/> instead of allocating a new one, and the backend then updates its buffers in
/// place as long as the vertex and triangle counts stay the same. Naming the parts that changed
/// (<see cref="MarkChanged(MeshParts)"/>) lets that update send only those: the sea re-sends its positions
/// and normals, not its unchanging texture coordinates and triangles.
/// </para>
/// </summary>
public sealed class Mesh : Physics.ITriangleSource
{
    private Vector3[] vertices = [];
    private int[] triangles = [];
    private Vector2[] uv = [];
    private Vector3[] normals = [];
    private Vector4[] tangents = [];
    private Color[] colors = [];

    public Mesh() { }

    public Mesh(string name) => Name = name;

    public string Name { get; set; } = "";

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? []; MarkChanged(MeshParts.Positions); }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => triangles;
        set { triangles = value ?? []; MarkChanged(MeshParts.Triangles); }
    }

    public Vector2[] Uv
    {
        get => uv;
        set { uv = value ?? []; MarkChanged(MeshParts.Uv); }
    }

    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? []; MarkChanged(MeshParts.Normals); }
    }

    /// <summary>Tangents with the bitangent sign in W.</summary>
    public Vector4[] Tangents
    {
        get => tangents;
        set { tangents = value ?? []; MarkChanged(MeshParts.Tangents); }
    }

    /// <summary>Per-vertex colours, multiplied with the material colour (flat-shaded low-poly art).</summary>
    public Color[] Colors
    {
        get => colors;
        set { colors = value ?? []; MarkChanged(MeshParts.Colors); }
    }

    public Bounds Bounds { get; set; }

    /// <summary>Hint that the mesh changes often, so the backend keeps its buffers updatable.</summary>
    public bool Dynamic { get; set; }

    /// <summary>Changes whenever the geometry does; the backend re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; }

    public int VertexCount => vertices.Length;

    public int TriangleCount => triangles.Length / 3;

    /// <summary>The parts changed since the backend last took them (<see cref="TakeChanges"/>).</summary>
    public MeshParts ChangedParts { get; private set; } = MeshParts.All;

    /// <summary>Declares that arrays were edited in place.</summary>
    public void MarkChanged() => MarkChanged(MeshParts.All);

    /// <summary>Declares that the arrays of <paramref name="parts"/> were edited in place.</summary>
    public void MarkChanged(MeshParts parts)
    {
        ChangedParts |= parts;
        Version++;
    }

    /// <summary>For the backend: the parts changed since the last call, then none.</summary>
    public MeshParts TakeChanges()
    {
        var parts = ChangedParts;
        ChangedParts = MeshParts.None;
        return parts;
    }

    /// <summary>
    /// Smooth vertex normals: the area-weighted sum of the adjacent face normals. Reuses the normal array
    /// when it already has the right length, so calling this every frame on an animated mesh allocates nothing.
    /// </summary>
    public void RecalculateNormals()
    {
        if (normals.Length != vertices.Length) normals = new Vector3[vertices.Length];
        else Array.Clear(normals);
        var t = triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            // The unnormalised cross product is twice the triangle's area, which is the weight we want.
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++)
        {
            var len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        MarkChanged(MeshParts.Normals);
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        for (var i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Fills every vertex colour with <paramref name="color"/> (reusing the array when it fits).</summary>
    public void SetColor(Color color)
    {
        if (colors.Length != vertices.Length) colors = new Color[vertices.Length];
        Array.Fill(colors, color);
        MarkChanged(MeshParts.Colors);
    }

    /// <summary>Throws when an index is out of range or an attribute array has the wrong length.</summary>
    public void Validate()
    {
        if (triangles.Length % 3 != 0) throw new InvalidOperationException($"Mesh '{Name}': triangle indices are not a multiple of 3.");
        for (var i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)vertices.Length)
                throw new InvalidOperationException($"Mesh '{Name}': index {triangles[i]} at {i} is outside the {vertices.Length} vertices.");
        Check(uv.Length, nameof(Uv));
        Check(normals.Length, nameof(Normals));
        Check(tangents.Length, nameof(Tangents));
        Check(colors.Length, nameof(Colors));

        void Check(int length, string what)
        {
            if (length != 0 && length != vertices.Length)
                throw new InvalidOperationException($"Mesh '{Name}': {what} has {length} entries for {vertices.Length} vertices.");
        }
    }
}

/// <summary>The arrays of a <see cref="Mesh"/>, for saying which of them changed.</summary>
[Flags]
public enum MeshParts
{
    None = 0,
    Positions = 1,
    Triangles = 2,
    Uv = 4,
    Normals = 8,
    Tangents = 16,
    Colors = 32,
    All = Positions | Triangles | Uv | Normals | Tangents | Colors,
}
