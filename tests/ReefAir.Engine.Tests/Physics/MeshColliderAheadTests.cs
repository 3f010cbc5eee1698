using System.Numerics;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Physics;

/// <summary>A mesh collider's simulated mesh built ahead on another thread is taken only while it matches its source.</summary>
public sealed class MeshColliderAheadTests
{
    private sealed class Source((Vector3[] Vertices, int[] Triangles) grid) : ITriangleSource
    {
        public Vector3[] Vertices { get; } = grid.Vertices;

        public int[] Triangles { get; } = grid.Triangles;
    }

    public static TheoryData<string, float> Edits() => new()
    {
        { "none", 0f },
        { "a corner raised in place", 6f },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public async Task A_collider_of_a_source_built_ahead_stands_where_its_source_says(string edit, float raise)
    {
        var source = new Source(PhysicsFixture.Grid(8, 4, (_, _) => 1f));
        await Task.Run(() => MeshCollider.PrepareAhead(source));
        // The vertex nearest the ray's foot, on the grid's corner at (-16, -16).
        var corner = Array.FindIndex(source.Vertices, v => v.X < -15.9f && v.Z < -15.9f);
        source.Vertices[corner].Y += raise;

        using var t = PhysicsFixture.StepHost();
        MeshCollider? collider = null;
        t.Load(s => collider = s.CreateObject("Ground").AddComponent<MeshCollider>());
        collider!.Source = source;

        Assert.True(t.Host.Physics.Raycast(new Vector3(-16, 50, -16), -Vector3.UnitY, 100, -1, out var hit), edit);
        Assert.Equal(1f + raise, hit.Point.Y, 0.01f);
    }
}
