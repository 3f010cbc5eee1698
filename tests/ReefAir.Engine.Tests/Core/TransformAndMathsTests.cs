/*
 * Fixes the conventions of the maths helpers and of Transform: left-handed rotations in degrees,
 * the Euler order, and how a child's pose follows its parent. The maths tests call Euler and Mathx
 * directly, while the transform tests build objects in a TestHost and read poses without running a
 * frame. Results are compared with a tolerance where rounding is expected, and edge cases such as
 * equal ends, tiny vectors and opposite directions have a fixed outcome.
 */
using System.Numerics;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Core;

public class TransformAndMathsTests
{
    /// <summary>
    /// Compares by distance, so eps is an absolute error in world units and not relative to the
    /// size of the vectors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    // Left-hand rule: +Y carries +Z to +X, +X carries +Z to −Y, +Z carries +X to +Y.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    public void Positive_euler_rotations_follow_the_left_hand_rule(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz) =>
        Near(new Vector3(rx, ry, rz), Vector3.Transform(new Vector3(vx, vy, vz), Euler.ToQuaternion(ex, ey, ez)));

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 5)]
    [InlineData(30, 200, 100)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var back = Euler.FromQuaternion(Euler.ToQuaternion(x, y, z));
        var q1 = Euler.ToQuaternion(x, y, z);
        var q2 = Euler.ToQuaternion(back);
        // Rotations are compared instead of angles, because different angle triples can describe
        // the same rotation. The absolute value is needed since q and -q are the same rotation
        // too.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{back}");
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        var q = Euler.ToQuaternion(30, 40, 50);
        // In System.Numerics the right-hand factor of a quaternion product is applied first, so Y
        // * X * Z turns about Z, then X, then Y.
        var manual = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40 * Mathx.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * Mathx.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50 * Mathx.Deg2Rad);
        Assert.True(MathF.Abs(Quaternion.Dot(q, manual)) > 0.99999f);
    }

    [Fact]
    public void Child_world_pose_composes_with_its_parent_and_survives_reparenting()
    {
        using var t = new TestHost();
        GameObject parent = null!, child = null!;
        t.Load(s =>
        {
            parent = s.CreateObject("P");
            child = s.CreateObject("C", parent.Transform);
        });
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Euler.ToQuaternion(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local point (0, 0, 1) is scaled to (0, 0, 2), turned by 90 degrees about Y to (2, 0,
        // 0), then moved by 10 to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        var world = child.Transform.Position;
        // SetParent keeps the world pose and recomputes the local one, both when a parent is
        // removed and when one is set.
        child.Transform.SetParent(null);
        Near(world, child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.SetParent(parent.Transform);
        Near(new Vector3(1, 2, 3), child.Transform.Position);
        Near(new Vector3(1, 2, 3), parent.Transform.TransformPoint(parent.Transform.InverseTransformPoint(new Vector3(1, 2, 3))));
    }

    [Fact]
    public void Inverse_transform_direction_rotates_only()
    {
        using var t = new TestHost();
        GameObject go = null!;
        t.Load(s => go = s.CreateObject("G"));
        go.Transform.LocalRotation = Euler.ToQuaternion(0, 90, 0);
        go.Transform.LocalScale = new Vector3(5, 5, 5);
        go.Transform.LocalPosition = new Vector3(100, 0, 0);
        // Undoing a yaw of 90 degrees takes +X back to +Z. The scale of 5 and the offset of 100
        // are there to spoil the result if either were applied.
        Near(new Vector3(0, 0, 1), go.Transform.InverseTransformDirection(Vector3.UnitX));
    }

    [Fact]
    public void Find_child_by_name_and_path()
    {
        using var t = new TestHost();
        GameObject a = null!;
        t.Load(s =>
        {
            a = s.CreateObject("A");
            var b = s.CreateObject("B", a.Transform);
            s.CreateObject("C", b.Transform);
        });
        Assert.Equal("B", a.FindChild("B")!.Name);
        Assert.Equal("C", a.FindChild("B/C")!.Name);
        // A bare name matches direct children only. C lies one level deeper and needs the path
        // "B/C".
        Assert.Null(a.FindChild("C"));
    }

    /// <summary>
    /// The result is (v - a) / (b - a), held between 0 and 1. In the reversed case that is (2.5 -
    /// 10) / (0 - 10) = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(0f, 10f, 15f, 1f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)] // reversed ends fall as v rises
    [InlineData(3f, 3f, 3f, 0f)] // equal ends give 0
    public void Inverse_lerp(float a, float b, float v, float expected) => Assert.Equal(expected, Mathx.InverseLerp(a, b, v), 6);

    /// <summary>
    /// Zero counts as positive here, unlike MathF.Sign, which returns 0 for it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.0001f, -1f)]
    [InlineData(3f, 1f)]
    public void Sign_of_zero_is_plus_one(float v, float expected) => Assert.Equal(expected, Mathx.Sign(v));

    [Fact]
    public void Normalise_gives_zero_for_tiny_vectors_and_lerp_clamps()
    {
        // A vector this short has no dependable direction, so the result is zero instead of a unit
        // vector.
        Assert.Equal(Vector3.Zero, Mathx.Normalise(new Vector3(1e-6f, 0, 0)));
        Near(Vector3.UnitX, Mathx.Normalise(new Vector3(3, 0, 0)));
        Assert.Equal(10f, Mathx.Lerp(0, 10, 2));
        Assert.Equal(0f, Mathx.Lerp(0, 10, -1));
    }

    /// <summary>
    /// The result starts at a and is not wrapped into one turn. From 350 to 10 the shorter way is
    /// +20, so halfway is 360 and not 0. From -170 to 170 it is -20, which ends at -190.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)] // across 0 the short way
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(-170f, 170f, 1f, -190f)] // floored modulo for negative angles
    [InlineData(0f, 720f + 90f, 1f, 90f)]
    public void Lerp_angle_takes_the_shorter_way(float a, float b, float t, float expected) =>
        Assert.Equal(expected, Mathx.LerpAngle(a, b, t), 3);

    [Fact]
    public void Look_rotation_points_forward_along_f_with_up_nearest_u_and_handles_parallel_up()
    {
        var f = Vector3.Normalize(new Vector3(1, 0.5f, 2));
        var q = Mathx.LookRotation(f, Vector3.UnitY);
        Near(f, Vector3.Transform(Vector3.UnitZ, q));
        // f rises by about 0.22, so the best possible up vector still has a Y of about 0.98. The
        // next check, a level X axis, shows that the view has no roll.
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0.8f);
        Assert.True(Vector3.Transform(Vector3.UnitX, q).Y == 0 || MathF.Abs(Vector3.Transform(Vector3.UnitX, q).Y) < 1e-5f);

        // With up parallel to forward the cross product that gives the side axis is zero, so the
        // result must stay finite and still point along forward.
        var up = Mathx.LookRotation(Vector3.UnitY, Vector3.UnitY);
        Assert.True(Mathx.IsFinite(up));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, up));
    }

    [Fact]
    public void Vector_slerp_handles_parallel_and_opposite_directions()
    {
        Near(Vector3.UnitX, Mathx.SlerpVector(Vector3.UnitX, Vector3.UnitX, 0.5f));
        // Opposite directions have no single shortest arc, so any unit vector at right angles to X
        // is accepted as the halfway point.
        var half = Mathx.SlerpVector(Vector3.UnitX, -Vector3.UnitX, 0.5f);
        Assert.True(Mathx.IsFinite(half));
        Assert.Equal(1f, half.Length(), 4);
        Assert.True(MathF.Abs(half.X) < 1e-3f);
        var quarter = Mathx.SlerpVector(Vector3.UnitX, Vector3.UnitZ, 0.5f);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), quarter);
    }
}
