using System.Numerics;
using ReefAir.Engine.Rendering;
using ReefAir.Game.Content.Meshes;

namespace ReefAir.Game.Tests.Island;

/// <summary>Faces over shared corners are wound outwards like separate ones, and their corners keep a usable normal.</summary>
public sealed class LowPolyBuilderTests
{
    public static TheoryData<bool> Orders => new() { false, true };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Shared_corners_make_outward_faces_whichever_order_they_are_given_in(bool reversed)
    {
        // A tetrahedron over four shared corners, each face given once clockwise and once the other way round.
        var b = new LowPolyBuilder();
        Vector3[] p = [new(0, 0, 0), new(4, 0, 0), new(0, 0, 4), new(0, 4, 0)];
        var v = p.Select(x => b.SharedVertex(x, Color.White)).ToArray();
        var inside = p.Aggregate(Vector3.Zero, (a, x) => a + x) / 4f;
        int[][] faces = [[0, 1, 2], [0, 1, 3], [0, 2, 3], [1, 2, 3]];
        foreach (var f in faces)
        {
            if (reversed) b.Triangle(v[f[2]], v[f[1]], v[f[0]], inside);
            else b.Triangle(v[f[0]], v[f[1]], v[f[2]], inside);
        }
        b.Triangle(v[0], v[0], v[1], inside); // a degenerate face is dropped
        var mesh = b.Build("Tetrahedron");

        Assert.Equal(4, mesh.Vertices.Length);
        Assert.Equal(4, mesh.TriangleCount);
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var (a, c, d) = (mesh.Vertices[t[i]], mesh.Vertices[t[i + 1]], mesh.Vertices[t[i + 2]]);
            var n = Vector3.Cross(c - a, d - a);
            Assert.True(Vector3.Dot(n, (a + c + d) / 3f - inside) > 0f, $"face {i / 3} faces inwards");
        }
        // Each corner's normal is the unit mean of its faces': out of the solid, away from the centre.
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(1f, mesh.Normals[i].Length(), 1e-5f);
            Assert.True(Vector3.Dot(mesh.Normals[i], p[i] - inside) > 0f);
        }
    }
}
