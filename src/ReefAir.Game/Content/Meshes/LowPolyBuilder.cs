using System.Numerics;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.Content.Meshes;

/// <summary>
/// Builds flat-shaded low-poly meshes: every triangle gets its own three vertices with the face normal,
/// so the facets read crisply under the sun. Triangles are wound so their face normal points away from
/// the point <c>inside</c> given with them, whatever order the caller gives the corners in.
/// <para>For a material with flat shading, which lights each face from its own screen-space slope and never
/// reads the vertex normals, faces of one colour can share their corners instead (<see cref="SharedVertex"/>
/// and the index overload of <see cref="Triangle(int, int, int, Vector3)"/>): the same picture from a third of
/// the vertices, which a software renderer transforms one by one on a single thread.</para>
/// </summary>
internal sealed class LowPolyBuilder
{
    private readonly List<Vector3> vertices;
    private readonly List<Vector3> normals;
    private readonly List<Color> colors;
    private readonly List<int> triangles;
    private readonly List<int> shared = [];

    /// <param name="triangleCapacity">Triangles expected, so a large mesh is not copied each time its lists grow.</param>
    public LowPolyBuilder(int triangleCapacity = 0)
    {
        var n = 3 * Math.Max(triangleCapacity, 0);
        vertices = new List<Vector3>(n);
        normals = new List<Vector3>(n);
        colors = new List<Color>(n);
        triangles = new List<int>(n);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        var centre = (a + b + c) / 3f;
        // The engine's front faces have cross(b − a, c − a) pointing out of the solid.
        if (Vector3.Dot(n, centre - inside) < 0) (b, c) = (c, b);
        n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        Add(a, n, color);
        Add(b, n, color);
        Add(c, n, color);
    }

    /// <summary>A vertex for triangles to share; its normal becomes the mean of theirs (for a material without flat shading).</summary>
    public int SharedVertex(Vector3 p, Color c)
    {
        shared.Add(vertices.Count);
        vertices.Add(p);
        normals.Add(Vector3.Zero);
        colors.Add(c);
        return vertices.Count - 1;
    }

    /// <summary>A triangle over three <see cref="SharedVertex"/> corners, wound to face away from <paramref name="inside"/>.</summary>
    public void Triangle(int a, int b, int c, Vector3 inside)
    {
        var (pa, pb, pc) = (vertices[a], vertices[b], vertices[c]);
        var n = Vector3.Cross(pb - pa, pc - pa);
        if (n.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(n, (pa + pb + pc) / 3f - inside) < 0)
        {
            (b, c) = (c, b);
            n = -n;
        }
        n = Vector3.Normalize(n);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
        normals[a] += n;
        normals[b] += n;
        normals[c] += n;
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 inside)
    {
        Triangle(a, b, c, color, inside);
        Triangle(a, c, d, color, inside);
    }

    private void Add(Vector3 p, Vector3 n, Color c)
    {
        triangles.Add(vertices.Count);
        vertices.Add(p);
        normals.Add(n);
        colors.Add(c);
    }

    public Mesh Build(string name)
    {
        foreach (var i in shared)
            if (normals[i] != Vector3.Zero) normals[i] = Vector3.Normalize(normals[i]);
        var mesh = new Mesh(name)
        {
            Vertices = [.. vertices],
            Normals = [.. normals],
            Colors = [.. colors],
            Triangles = [.. triangles],
            Uv = new Vector2[vertices.Count],
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
