using System.Numerics;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Testing;
using ReefAir.Game.World;

namespace ReefAir.Game.Tests.World;

/// <summary>
/// The shipped island's far sea plane leaves open the square its waves cover, and nothing else: wherever it
/// stands, whatever of it is drawn is the whole plane less that square, in the world's coordinates.
/// </summary>
public sealed class FarSeaTests
{
    public static TheoryData<string, Vector3?, bool> Cases => new()
    {
        // (what, where the plane is put before the frame, whether the waves are drawn)
        { "where the island starts it", null, true },
        { "moved under a camera far out to the north-east", new Vector3(6500f, -1.4f, 7200f), true },
        { "moved half over the waves' square", new Vector3(-1500f, -1.4f, 2500f), true },
        { "with the waves not drawn", null, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_far_sea_is_drawn_everywhere_on_its_plane_except_over_the_square_its_waves_cover(string what, Vector3? placed, bool wavesDrawn)
    {
        using var t = new TestHost(1f / 60f);
        GameSetup.LoadScene(t.Host, GameScenes.AssetsRoot, "island");
        t.Frame();
        var far = t.Host.Find("Far Sea")!;
        var plane = far.GetComponent<MeshRenderer>()!;
        var waves = t.Host.Find("Waves")!.GetComponent<QEVWater>()!;
        var covered = waves.CoveredArea;
        Assert.True(covered is not null, "the island's waves cover no square");
        if (placed is { } at) far.Transform.Position = at;
        if (!wavesDrawn) waves.Enabled = false;
        t.Frame();

        var (min, max) = covered.Value;
        var origin = far.Transform.Position;
        var bounds = plane.Mesh!.Bounds;
        var missing = 0;
        var drawnOverWaves = 0;
        // A point every 250 m over the whole plane, off the rectangles' edges by a metre so none lies on one.
        for (var x = bounds.Min.X + 1f; x < bounds.Max.X; x += 250f)
            for (var z = bounds.Min.Z + 1f; z < bounds.Max.Z; z += 250f)
            {
                var world = new Vector2(origin.X + x, origin.Z + z);
                var drawn = Covers(plane.Mesh, new Vector2(x, z));
                var underWaves = wavesDrawn && world.X > min.X && world.X < max.X && world.Y > min.Y && world.Y < max.Y;
                if (underWaves && drawn) drawnOverWaves++;
                if (!underWaves && !drawn) missing++;
            }
        Assert.True(missing == 0, $"{what}: the far sea leaves {missing} points open beside the waves' square");
        Assert.True(drawnOverWaves == 0, $"{what}: the far sea is drawn at {drawnOverWaves} points under the waves");
        // Facing up, as the whole plane's triangles do, so the drawn part is not culled from above.
        var v = plane.Mesh.Vertices;
        var tris = plane.Mesh.Triangles;
        for (var k = 0; k < tris.Length; k += 3)
        {
            var n = Vector3.Cross(v[tris[k + 1]] - v[tris[k]], v[tris[k + 2]] - v[tris[k]]);
            Assert.True(n.Y > 0f, $"{what}: triangle {k / 3} faces down");
        }
    }

    // Whether a triangle of `mesh` lies over the point (x, z) of its own axes.
    private static bool Covers(Mesh mesh, Vector2 p)
    {
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        for (var k = 0; k < tris.Length; k += 3)
        {
            Vector2 a = new(v[tris[k]].X, v[tris[k]].Z), b = new(v[tris[k + 1]].X, v[tris[k + 1]].Z), c = new(v[tris[k + 2]].X, v[tris[k + 2]].Z);
            var d1 = Side(p, a, b);
            var d2 = Side(p, b, c);
            var d3 = Side(p, c, a);
            if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0)) return true;
        }
        return false;

        static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
    }
}
