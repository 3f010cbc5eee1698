using System.Numerics;
using ReefAir.Engine.Physics;

namespace ReefAir.Engine.Tests.Physics;

public sealed class FastBodyTests
{
    [Theory]
    // glide angle below the horizon (degrees), heading (degrees), spin about the roll axis (rad/s)
    [InlineData(90f, 0f, 0f)]
    [InlineData(45f, 30f, 0f)]
    [InlineData(10f, 120f, 3f)]
    [InlineData(3f, 200f, 0f)]
    [InlineData(1f, 300f, 8f)]
    public void Body_at_250_metres_per_second_does_not_pass_through_the_terrain(float glide, float heading, float spin)
    {
        using var t = PhysicsFixture.StepHost();
        Rigidbody rb = null!;
        t.Load(s =>
        {
            PhysicsFixture.Terrain(s, 128, 4, PhysicsFixture.Hills);
            // An aircraft-sized compound: fuselage and a thin wing (20 cm, 5 cm steps at 10 m/s would already skip it).
            var g = s.CreateObject("Fast");
            g.Transform.Position = new Vector3(0, 40, 0);
            g.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 4);
            var wing = s.CreateObject("Wing", g.Transform);
            wing.AddComponent<BoxCollider>().Size = new Vector3(6, 0.2f, 1);
            rb = g.AddComponent<Rigidbody>();
        });
        float a = glide * MathF.PI / 180, h = heading * MathF.PI / 180;
        var dir = new Vector3(MathF.Sin(h) * MathF.Cos(a), -MathF.Sin(a), MathF.Cos(h) * MathF.Cos(a));
        // Start 150 m out, 3 m above the ground, flying towards the middle of the terrain.
        var flat = Vector3.Normalize(new Vector3(dir.X, 0, dir.Z) + new Vector3(1e-6f, 0, 0));
        var start = -flat * 150;
        start.Y = PhysicsFixture.Hills(start.X, start.Z) + 3;
        rb.Transform.SetPositionAndRotation(start, Quaternion.CreateFromAxisAngle(Vector3.UnitY, h));
        rb.Velocity = dir * 250;
        rb.AngularVelocity = rb.Transform.Forward * spin;
        var lowest = float.MaxValue;
        for (var i = 0; i < 80; i++)
        {
            t.Frame();
            var p = rb.Position;
            if (MathF.Abs(p.X) < 250 && MathF.Abs(p.Z) < 250) lowest = MathF.Min(lowest, p.Y - PhysicsFixture.Hills(p.X, p.Z));
        }
        // The centre never goes more than a little below the surface (half the fuselage is 0.5 m).
        Assert.True(lowest > -0.6f, $"centre went {-lowest} m under the ground");
        Assert.True(rb.Position.Y > -10, "fell through");
    }
}
