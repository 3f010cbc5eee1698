using System.Numerics;
using ReefAir.Engine.Rendering;

namespace ReefAir.Engine.Particles;

/// <summary>Where a burst's particles head off to.</summary>
public enum BurstShape
{
    /// <summary>Every direction.</summary>
    Sphere,

    /// <summary>The half of the sphere on the side of the burst's axis (smoke and spray thrown up off a surface).</summary>
    Hemisphere,

    /// <summary>Outwards in the plane across the axis (a ring's flash of sparks).</summary>
    Disc,
}

/// <summary>
/// One burst of particles, as scene data: how many, which way and how fast they fly, how long they live,
/// how they grow and fade, and how gravity and air drag act on them. A class with public fields so scene
/// files can fill it; emitting reads it and never changes it.
/// </summary>
public sealed class ParticleBurst
{
    public int Count = 40;

    public BurstShape Shape = BurstShape.Sphere;

    /// <summary>Speed range at emission, m/s.</summary>
    public float MinSpeed = 2f;

    public float MaxSpeed = 8f;

    /// <summary>Life range, seconds.</summary>
    public float MinLife = 1f;

    public float MaxLife = 2f;

    /// <summary>Edge length of a particle's square at birth and at death, metres.</summary>
    public float StartSize = 1f;

    public float EndSize = 3f;

    /// <summary>How much of the emitter's size range a particle's size may vary by (0: all alike, 0.5: ±50 %).</summary>
    public float SizeJitter = 0.3f;

    public Color StartColor = Color.White;

    /// <summary>The colour at death; its alpha is how much is left of the particle (0 fades it out).</summary>
    public Color EndColor = new(1f, 1f, 1f, 0f);

    /// <summary>Multiple of the world's gravity: 1 falls like a stone, negative rises like hot smoke.</summary>
    public float Gravity;

    /// <summary>Air drag per second: the velocity is divided by 1 + Drag·dt every frame.</summary>
    public float Drag = 1f;

    /// <summary>How much of the emitter's own velocity the particles keep (0 to 1).</summary>
    public float InheritVelocity;

    /// <summary>Radius of the sphere the particles start in, metres.</summary>
    public float Radius = 0.5f;

    /// <summary>Checks the ranges: a burst from a scene file must not make particles that never die or that divide by zero.</summary>
    public bool IsValid(out string problem)
    {
        problem = "";
        if (Count < 0) problem = $"Count {Count} is negative";
        else if (!(MinLife > 0f) || !(MaxLife >= MinLife) || !float.IsFinite(MaxLife)) problem = $"life {MinLife}..{MaxLife} s is not a positive range";
        else if (!(MinSpeed >= 0f) || !(MaxSpeed >= MinSpeed) || !float.IsFinite(MaxSpeed)) problem = $"speed {MinSpeed}..{MaxSpeed} is not a range from 0 up";
        else if (!(StartSize >= 0f) || !(EndSize >= 0f)) problem = "sizes must not be negative";
        else if (!(Drag >= 0f)) problem = $"Drag {Drag} is negative";
        return problem.Length == 0;
    }

    /// <summary>A unit direction for one particle of this shape around <paramref name="axis"/>.</summary>
    internal Vector3 Direction(ref ParticleRandom rng, Vector3 axis)
    {
        var d = rng.OnSphere();
        switch (Shape)
        {
            case BurstShape.Hemisphere:
                if (Vector3.Dot(d, axis) < 0f) d = Vector3.Reflect(d, axis);
                return d;
            case BurstShape.Disc:
                d -= axis * Vector3.Dot(d, axis);
                var l = d.Length();
                return l > 1e-4f ? d / l : Perpendicular(axis);
            default:
                return d;
        }
    }

    private static Vector3 Perpendicular(Vector3 axis)
    {
        var other = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(axis, other));
    }
}
