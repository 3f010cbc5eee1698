using System.Numerics;
using ReefAir.Engine.Physics;

namespace ReefAir.Engine.Tests.Physics;

public sealed class InterpolationTests
{
    private static (Testing.TestHost Host, Rigidbody Body, Transform Child) Mover(float frameSeconds)
    {
        var t = new Testing.TestHost(frameSeconds);
        Rigidbody rb = null!;
        Transform child = null!;
        t.Load(s =>
        {
            rb = PhysicsFixture.Box(s, Vector3.Zero, Vector3.One);
            rb.UseGravity = false;
            rb.Velocity = new Vector3(10, 0, 0);
            child = s.CreateObject("Nose", rb.Transform).Transform;
            child.LocalPosition = new Vector3(0, 0, 2);
        });
        return (t, rb, child);
    }

    [Fact]
    public void Transform_holds_the_simulated_pose_and_the_drawn_pose_lies_between_the_last_two_steps()
    {
        var (t, rb, child) = Mover(0.03f); // 1.5 steps per frame
        using var scope = t;
        t.Frame(); // one step (x = 0.2), 0.01 s left over: drawn half-way between 0 and 0.2
        Assert.Equal(0.2f, rb.Transform.Position.X, 4);
        Assert.Equal(0.1f, rb.InterpolatedPosition.X, 4);
        t.Frame(); // two more steps (x = 0.6), nothing left over: drawn at the start of the last step
        Assert.Equal(0.6f, rb.Transform.Position.X, 4);
        Assert.Equal(0.4f, rb.InterpolatedPosition.X, 4);
        t.Frame(); // x = 0.8, half a step over: drawn at 0.7
        Assert.Equal(0.8f, rb.Transform.Position.X, 4);
        Assert.Equal(0.7f, rb.InterpolatedPosition.X, 4);

        // Objects riding on the body are drawn with it.
        var m = t.Host.Physics.GetRenderMatrix(child);
        Assert.Equal(0.7f, m.Translation.X, 4);
        Assert.Equal(2f, m.Translation.Z, 4);
        t.Host.Physics.GetRenderPose(child, out var p, out _);
        Assert.Equal(0.7f, p.X, 4);
    }

    [Fact]
    public void Teleport_jumps_the_drawn_pose_without_smearing()
    {
        var (t, rb, _) = Mover(0.03f);
        using var scope = t;
        t.Frames(3);
        rb.Transform.Position = new Vector3(100, 0, 0);
        Assert.Equal(100f, rb.InterpolatedPosition.X, 4);
        t.Frame(); // one or two steps on from 100: drawn between 100 and 100.4, never back near 0.6
        Assert.InRange(rb.InterpolatedPosition.X, 100f, 100.4f);
    }

    [Fact]
    public void Rotation_set_by_the_simulation_each_step_keeps_the_drawn_motion_smooth()
    {
        var t = new Testing.TestHost(0.03f);
        using var scope = t;
        Rigidbody rb = null!;
        t.Load(s =>
        {
            rb = PhysicsFixture.Box(s, Vector3.Zero, Vector3.One);
            rb.UseGravity = false;
            rb.GameObject.AddComponent<Turner>();
        });
        t.Frames(4);
        // Turned 0.1 rad per step: after 6 steps (4 frames × 1.5) with nothing left over, drawn at the true angle;
        // after the next frame (1 step, half a step left over) drawn half a step behind.
        t.Frame();
        var drawn = 2 * MathF.Acos(Math.Clamp(rb.InterpolatedRotation.W, -1, 1));
        var actual = 2 * MathF.Acos(Math.Clamp(rb.Rotation.W, -1, 1));
        Assert.Equal(0.7f, actual, 3);
        Assert.Equal(0.65f, drawn, 3);
    }

    private sealed class Turner : Component
    {
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f) * rb.Rotation;
        }
    }
}
