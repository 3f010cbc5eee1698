/*
 * Checks mesh data and the small types around it: the built-in primitives, bounds, normals,
 * validation, change tracking, hex colours and material lookup. A mesh hands out its own arrays,
 * so code that writes into them must call MarkChanged itself, while assigning a property or
 * recalculating normals records the change on its own. That record has two forms: a version number
 * that moves, and a set of changed parts that TakeChanges returns and clears.
 */
using System.Numerics;
using ReefAir.Engine.Rendering;

namespace ReefAir.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Each name needs a case in Build. A shape that doesn't surround the origin also needs its own
    /// inner point in the test below.
    /// </summary>
    public static TheoryData<string> PrimitiveNames => ["box", "grid", "sphere", "cylinder", "cone", "torus", "wedge"];

    private static Mesh Build(string name) => name switch
    {
        "box" => Primitives.Box(new Vector3(2, 1, 3)),
        "grid" => Primitives.Grid(4, 4, 3, 2),
        "sphere" => Primitives.Sphere(1f, 10, 6),
        "cylinder" => Primitives.Cylinder(0.5f, 2f, 8),
        "cone" => Primitives.Cone(0.5f, 2f, 8),
        "torus" => Primitives.Torus(2f, 0.4f, 12, 6),
        "wedge" => Primitives.Wedge(new Vector3(1, 1, 2)),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(PrimitiveNames))]
    public void Primitives_are_valid_and_face_outwards(string name)
    {
        var mesh = Build(name);
        mesh.Validate();
        // Without this an empty mesh would pass, since the loop below would check nothing.
        Assert.True(mesh.TriangleCount > 0);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges gives the direction the winding order faces, and its
            // length is twice the area, so zero means the corners lie on one line or coincide.
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(n.LengthSquared() > 0, $"{name}: degenerate triangle {i / 3}");
            // The inner point is compared with this centroid. For the grid it lies 1 below, so the
            // test becomes "faces up"; for the torus, dropping Z and scaling to 2 finds the
            // nearest point of the core circle.
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // Outward from the solid: away from the centre, or away from the ring's core circle for the torus.
            var inside = name switch
            {
                "grid" => centroid - Vector3.UnitY,
                "torus" => Vector3.Normalize(centroid with { Z = 0 }) * 2f,
                "wedge" => new Vector3(0, -0.25f, 0.5f), // the slope passes through the centre: use a point under it
                _ => Vector3.Zero,
            };
            Assert.True(Vector3.Dot(n, centroid - inside) > 0, $"{name}: triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Bounds_cover_the_vertices()
    {
        var mesh = Primitives.Box(new Vector3(2, 4, 6));
        // The box is centred on the origin, so a size of (2, 4, 6) reaches half of that each way.
        Assert.Equal(new Vector3(-1, -2, -3), mesh.Bounds.Min);
        Assert.Equal(new Vector3(1, 2, 3), mesh.Bounds.Max);
    }

    [Fact]
    public void Recalculated_normals_of_a_flat_grid_point_up_and_reuse_the_array()
    {
        var mesh = Primitives.Grid(10, 10, 4, 4);
        var before = mesh.Normals;
        mesh.RecalculateNormals();
        // The same array must be refilled, not replaced, so a reference taken earlier sees the new
        // normals.
        Assert.Same(before, mesh.Normals);
        Assert.All(mesh.Normals, n => Assert.True(Vector3.Distance(n, Vector3.UnitY) < 1e-5f));
    }

    [Fact]
    public void Recalculated_normals_follow_a_tilted_surface()
    {
        var mesh = Primitives.Grid(10, 10, 2, 2);
        var v = mesh.Vertices;
        // Writes straight into the mesh's vertex array, which the mesh can't notice; hence the
        // MarkChanged that follows.
        for (var i = 0; i < v.Length; i++) v[i].Y = v[i].X; // a 45° slope rising towards +X
        mesh.MarkChanged();
        mesh.RecalculateNormals();
        // The surface y = x climbs along (1, 1, 0), and (−1, 1, 0) is the upward direction at
        // right angles to it.
        var expected = Vector3.Normalize(new Vector3(-1, 1, 0));
        Assert.All(mesh.Normals, n => Assert.True(Vector3.Distance(n, expected) < 1e-5f, $"{n}"));
    }

    [Fact]
    public void Every_change_moves_the_version()
    {
        var mesh = Primitives.Cube();
        var v0 = mesh.Version;
        mesh.MarkChanged();
        var v1 = mesh.Version;
        mesh.Colors = new Color[mesh.VertexCount];
        // Only a difference is asked for, not a step of one, so callers should compare versions
        // for equality.
        Assert.True(v1 != v0 && mesh.Version != v1);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 5 }, "outside")]
    [InlineData(new[] { 0, 1 }, "multiple of 3")]
    public void Validate_names_the_fault(int[] triangles, string fragment)
    {
        // Three vertices allow indices 0 to 2, so 5 is outside. The second case has valid indices
        // but only two of them, so only the count is wrong.
        var mesh = new Mesh("bad") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = triangles };
        var ex = Assert.Throws<InvalidOperationException>(mesh.Validate);
        Assert.Contains(fragment, ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("FF8000", 255, 128, 0, 255)]
    [InlineData("#00ff0080", 0, 255, 0, 128)]
    public void Hex_colours_parse(string text, int r, int g, int b, int a)
    {
        // The leading # is optional, letter case doesn't matter, and a missing alpha means opaque:
        // six digits give 255, while a trailing 80 gives 128.
        Assert.True(Color.TryParseHex(text, out var c));
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), c.ToRgba32());
    }

    [Theory]
    [InlineData("FF80")]
    [InlineData("GG0000")]
    public void Malformed_hex_colours_are_refused(string text) => Assert.False(Color.TryParseHex(text, out _));

    [Fact]
    public void Material_library_finds_by_exact_name()
    {
        var lib = new MaterialLibrary();
        var m = lib.Add(new Material("Terrain_3_Bump", Color.White));
        Assert.Same(m, lib.Load("Terrain_3_Bump"));
        // The lookup is case-sensitive, and a miss returns null instead of throwing.
        Assert.Null(lib.Load("terrain_3_bump"));
    }

    [Fact]
    public void A_mesh_names_the_parts_changed_since_the_backend_last_took_them()
    {
        var mesh = Primitives.Grid(4, 4, 2, 2);
        Assert.Equal(MeshParts.All, mesh.TakeChanges()); // a new mesh is sent whole
        // Taking the changes clears them, so a second call with nothing in between reports none.
        Assert.Equal(MeshParts.None, mesh.TakeChanges());

        mesh.MarkChanged(MeshParts.Positions);
        mesh.RecalculateNormals();
        // Changes add up until they are taken: the marked positions and the recalculated normals
        // arrive together.
        Assert.Equal(MeshParts.Positions | MeshParts.Normals, mesh.TakeChanges());

        // Assigning the same array back still counts as a change, which is a way to report edits
        // made inside it.
        mesh.Uv = mesh.Uv;
        mesh.SetColor(Color.White);
        mesh.Tangents = new Vector4[mesh.VertexCount];
        Assert.Equal(MeshParts.Uv | MeshParts.Colors | MeshParts.Tangents, mesh.TakeChanges());

        var version = mesh.Version;
        // Without an argument the whole mesh counts as changed, and the version moves along with
        // the parts.
        mesh.MarkChanged();
        Assert.Equal(MeshParts.All, mesh.TakeChanges());
        Assert.NotEqual(version, mesh.Version);
    }
}
