using System.Numerics;
using ReefAir.Engine.Physics;

namespace ReefAir.Engine.Tests.Physics;

/// <summary>Upright primitives merged into one static collider stand where they are declared, with the object's pose and scale.</summary>
public sealed class CompoundColliderTests
{
    public static TheoryData<PrimitiveKind, float, float> Kinds() => new()
    {
        // kind, radius, height: each stands on (3, 1, 4) in the object's frame.
        { PrimitiveKind.Cylinder, 0.5f, 3f },
        { PrimitiveKind.Cone, 2f, 6f },
        { PrimitiveKind.Capsule, 1f, 5f },
        { PrimitiveKind.Capsule, 1.5f, 2f }, // shorter than its diameter: a ball
        { PrimitiveKind.Sphere, 1.5f, 3f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_primitive_is_hit_at_its_top_and_its_side(PrimitiveKind kind, float radius, float height)
    {
        var t = PhysicsFixture.StepHost();
        using var scope = t;
        var objectAt = new Vector3(100f, 10f, -50f);
        var scale = new Vector3(2f, 1.5f, 2f);
        t.Load(s =>
        {
            var wood = s.CreateObject("Wood");
            wood.Transform.Position = objectAt;
            wood.Transform.LocalScale = scale;
            wood.AddComponent<CompoundCollider>().Source = new ShapeSet([
                new ColliderPrimitive(kind, new Vector3(3f, 1f, 4f), radius, height),
                new ColliderPrimitive(kind, new Vector3(30f, 0f, 0f), 0f, height), // no volume: left out
            ]);
        });
        t.Frame();
        var bottom = objectAt + new Vector3(3f, 1f, 4f) * scale;
        var r = radius * 2f;
        var h = kind == PrimitiveKind.Sphere || (kind == PrimitiveKind.Capsule && height < 2f * radius) ? 2f * r : height * 1.5f;
        var physics = t.Host.Physics;

        Assert.True(physics.Raycast(bottom + new Vector3(0, 100, 0), -Vector3.UnitY, 200f, -1, out var top));
        Assert.Equal(bottom.Y + h, top.Point.Y, 0.02f);
        // From the side at the widest level: the base of a cone, the middle of the rest.
        var level = kind == PrimitiveKind.Cone ? bottom.Y + 0.01f : bottom.Y + h * 0.5f;
        Assert.True(physics.Raycast(new Vector3(bottom.X + 50f, level, bottom.Z), -Vector3.UnitX, 100f, -1, out var side));
        Assert.Equal(bottom.X + r, side.Point.X, 0.05f);
        // Nothing where the primitive without volume would have been, nor above the top.
        Assert.False(physics.Raycast(objectAt + new Vector3(60f, 100f, 0f), -Vector3.UnitY, 200f, -1, out _));
        Assert.False(physics.Raycast(bottom + new Vector3(0, h + 0.2f, 0) + Vector3.UnitX * 50f, -Vector3.UnitX, 100f, -1, out _));
    }
}
