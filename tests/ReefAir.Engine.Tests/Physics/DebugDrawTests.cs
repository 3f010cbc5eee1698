/*
 * Runs the physics debug drawing into a list-backed line sink and tells body, wheel and static
 * mesh lines apart by their colour, once with the default options and once with meshes included.
 */
using System.Numerics;
using ReefAir.Engine.Physics;

namespace ReefAir.Engine.Tests.Physics;

public sealed class DebugDrawTests
{
    private sealed class Lines : IDebugLines
    {
        public List<(Vector3 From, Vector3 To, uint Color)> All { get; } = [];

        public void Line(Vector3 from, Vector3 to, uint rgba) => All.Add((from, to, rgba));
    }

    [Fact]
    public void Wire_frame_covers_colliders_and_wheel_rays_and_leaves_meshes_out_unless_asked()
    {
        using var t = PhysicsFixture.StepHost();
        t.Load(s =>
        {
            PhysicsFixture.Terrain(s, 4, 10, static (_, _) => 0);
            PhysicsFixture.Tricycle(s, new Vector3(0, 0.9f, 0), out _, out _, out _);
        });
        // 0.4 s for the wheels to find the ground, as the grounded colour is expected from all
        // three.
        t.Frames(20);
        var lines = new Lines();
        t.Host.Physics.DebugDraw(lines);
        var body = lines.All.Where(l => l.Color == PhysicsWorld.DebugBodyColor).ToList();
        Assert.NotEmpty(body);
        // The fuselage (1 × 0.5 × 3 around y ≈ 0.9) is drawn where it is.
        Assert.All(body, l => Assert.InRange(l.From.Y, 0.5f, 1.3f));
        Assert.Equal(3, lines.All.Count(l => l.Color == PhysicsWorld.DebugWheelGroundedColor));
        Assert.DoesNotContain(lines.All, l => l.Color == PhysicsWorld.DebugStaticColor);

        // A fresh sink, because Lines only accumulates. The terrain has 4 × 4 cells of two
        // triangles, 32 in all, and each triangle draws its three edges, shared ones included: 96
        // lines.
        var withMeshes = new Lines();
        t.Host.Physics.DebugDraw(withMeshes, includeMeshes: true);
        Assert.Equal(32 * 3, withMeshes.All.Count(l => l.Color == PhysicsWorld.DebugStaticColor));
    }
}
