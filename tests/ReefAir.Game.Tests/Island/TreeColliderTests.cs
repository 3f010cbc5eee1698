using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Physics;
using ReefAir.Game.Content.Meshes;
using ReefAir.Game.Flight;
using ReefAir.Game.Routes;
using ReefAir.Game.World.Island;

namespace ReefAir.Game.Tests.Island;

/// <summary>The woods are solid: their colliders stand where the trees are drawn, and flying into one is a crash, once.</summary>
public sealed class TreeColliderTests
{
    // The central wood of the island scene, as its file gives it.
    private static readonly Vector2 Min = new(-667, 133);
    private static readonly Vector2 Max = new(667, 1467);
    private const int Seed = 5;

    private static List<IslandForest.Tree> Trees() => IslandForest.Place(IslandTerrain.Default, Seed, Min, Max, 20f, 0.4f);

    [Fact]
    public void Each_tree_has_a_trunk_and_a_crown_reaching_as_high_and_as_wide_as_the_drawn_tree()
    {
        var trees = Trees();
        Assert.True(trees.Count > 300, $"{trees.Count} trees");
        var shapes = IslandForest.BuildCollider(IslandTerrain.Default, Seed, Min, Max, 20f, 0.4f).Primitives;
        Assert.Equal(trees.Count * 2, shapes.Count);

        // Every drawn vertex of one tree lies within its two shapes' reach, and the shapes reach no more than
        // a metre beyond the drawn tree: compare their tops and widths with the drawn mesh of that tree alone.
        foreach (var conifer in new[] { true, false })
        {
            var i = trees.FindIndex(t => t.Conifer == conifer && t.Size > 1.4f);
            var t = trees[i];
            var one = DrawnBounds(t);
            var crown = shapes[2 * i + 1];
            var trunk = shapes[2 * i];
            Assert.Equal(t.At, trunk.Bottom);
            Assert.Equal(one.Max.Y, crown.Bottom.Y + crown.Height, 0.05f * (one.Max.Y - one.Min.Y));
            var drawnRadius = MathF.Max(one.Max.X - t.At.X, one.Max.Z - t.At.Z);
            Assert.InRange(crown.Radius, drawnRadius * 0.9f, drawnRadius * 1.1f);
        }
    }

    /// <summary>The corners of the box around the drawn vertices of tree <paramref name="t"/> (those nearer to it than to any other tree).</summary>
    private static (Vector3 Min, Vector3 Max) DrawnBounds(IslandForest.Tree t)
    {
        var trees = Trees();
        var mesh = IslandForest.Build(IslandTerrain.Default, Seed, Min, Max, 20f, 0.4f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            if (MathF.Abs(v.X - t.At.X) > 6f * t.Size || MathF.Abs(v.Z - t.At.Z) > 6f * t.Size) continue;
            var nearest = trees.MinBy(o => Vector2.DistanceSquared(new(o.At.X, o.At.Z), new(v.X, v.Z)));
            if (nearest != t) continue;
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    [Fact]
    public void Flying_into_a_tree_is_one_crash_on_the_trees()
    {
        using var t = GameScenes.Load("island");
        t.Frame();
        var a = t.Scene.FindFirst<AircraftController>()!;
        var body = a.GetComponent<Rigidbody>()!;
        var routes = t.Scene.FindFirst<FlightRoutesManager>()!;
        var trees = t.Host.Layers.NameToLayer("Trees");
        Assert.True(trees > 0);
        // A tall tree in the wood; the aircraft comes at its crown from 80 m east, level, at 60 m/s.
        var tree = Trees().Where(x => x.Size > 1.4f).MaxBy(x => x.At.Y)!;
        var crownHeight = tree.At.Y + 5f * tree.Size * 1.6f;
        a.Transform.SetPositionAndRotation(new Vector3(tree.At.X + 80f, crownHeight, tree.At.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f));
        body.Velocity = -Vector3.UnitX * 60f;
        body.AngularVelocity = Vector3.Zero;
        var crashMessages = 0;
        for (var i = 0; i < 60 * 4; i++)
        {
            var before = routes.CrtCheckpoint;
            t.Frame();
            if (before != FlightRoutesManager.FlagLanded && routes.CrtCheckpoint == FlightRoutesManager.FlagLanded) crashMessages++;
        }

        Assert.True(a.Crashed, $"flew through the trees to {a.Transform.Position}");
        Assert.Equal(trees, a.CrashLayer);
        Assert.Equal(1, a.CrashCount);
        Assert.Equal(1, crashMessages);
        // It struck near where it was aimed, not somewhere past the wood.
        Assert.InRange(a.CrashPoint.X, tree.At.X - 15f, tree.At.X + 15f);
    }

    [Fact]
    public void A_ray_down_onto_a_tree_stops_at_its_crown_not_at_the_ground()
    {
        using var t = GameScenes.Load("island");
        t.Frame();
        var tree = Trees().Where(x => !x.Conifer).MaxBy(x => x.Size)!;
        var top = tree.At.Y + 8.6f * tree.Size * 1.6f;
        Assert.True(t.Host.Physics.Raycast(new Vector3(tree.At.X, top + 50f, tree.At.Z), -Vector3.UnitY, 200f, -1, out var hit));
        Assert.Equal("Trees", t.Host.Layers.NameOf(hit.GameObject.Layer));
        Assert.Equal(top, hit.Point.Y, 0.3f);
    }
}
