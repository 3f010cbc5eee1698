using System.Numerics;

namespace ReefAir.Game.World.Island;

/// <summary>
/// The island's continuous height function before it is sampled on the terrain grid: an elliptical island
/// with a frayed coast and beaches, hills of fractal and ridged noise, one mountain, carved valleys, the
/// levelled airfield and approach paths held low. Pure: the same seed and point always give the same height.
/// </summary>
public sealed class IslandHeightField
{
    private static readonly float ApproachSlope = MathF.Tan(3f * MathF.PI / 180f);

    private readonly IslandNoise noise;

    public IslandHeightField(int seed)
    {
        Seed = seed;
        noise = new IslandNoise(seed);
    }

    public int Seed { get; }

    internal IslandNoise Noise => noise;

    /// <summary>Height above sea level at (x, z), metres; negative over the sea bed.</summary>
    public float Height(float x, float z)
    {
        var coast = CoastDistance(x, z);
        var h = BaseProfile(coast);

        var dFlat = DistanceOutside(IslandLayout.FlatArea, x, z);
        // Hills fade out towards the airfield, so it sits on a coastal plain rather than in a bowl.
        var lowland = Smooth(100f, 650f, dFlat);
        var inland = Smooth(0.02f, 0.22f, coast);

        var rolling = noise.Fbm(x / 900f, z / 900f, 5);
        var hills = 190f * MathF.Pow(Math.Clamp(0.45f + 1.2f * rolling, 0f, 1.5f), 1.3f);
        var ridges = 120f * noise.Ridged(x / 700f, z / 700f, 4) * Smooth(0f, 0.5f, 0.45f + rolling);

        var m = new Vector2(x, z) - IslandLayout.MountainPosition;
        // A pointed profile rather than a bell, so the mountain ends in a peak and not a dome.
        var cone = MathF.Exp(-MathF.Pow(m.Length() / IslandLayout.MountainRadius, 1.25f));
        // Noise on the flanks gives the mountain ridges and gullies, but little at the summit, so its height stays put.
        var flank = cone * (1f - cone) * 4f;
        var mountain = IslandLayout.MountainHeight * cone + flank * 110f * (noise.Ridged(x / 300f, z / 300f, 4) - 0.45f);
        mountain *= Smooth(0f, 0.22f, coast);

        h += (hills + ridges) * inland * lowland * (1f - cone) + mountain;
        h = CarveValleys(x, z, h);
        h = HoldApproachesLow(x, z, h);

        // The airfield last: exactly level inside, blending back to the land around it.
        if (dFlat <= 0f) return IslandLayout.AirfieldGround;
        var t = Smooth(0f, IslandLayout.FlatBlend, dFlat);
        return IslandLayout.AirfieldGround + (h - IslandLayout.AirfieldGround) * t;
    }

    /// <summary>Distance inland from the coast in island radii: 0 on the coast, negative at sea, about 1 at the centre.</summary>
    public float CoastDistance(float x, float z)
    {
        var q = (new Vector2(x, z) - IslandLayout.IslandCenter) / IslandLayout.IslandRadii;
        var fray = 0.15f * noise.Fbm(x / 650f + 31.7f, z / 650f - 12.9f, 5);
        return 1f - q.Length() + fray;
    }

    /// <summary>Height by distance from the coast alone: sloping sea bed, a wide beach, then a low plain rising inland.</summary>
    private static float BaseProfile(float coast)
    {
        if (coast < 0f) return MathF.Max(-60f, coast * 160f) - 0.8f;
        var beach = Smooth(0f, 0.045f, coast) * 3.2f;
        return beach - 0.8f + Smooth(0.03f, 0.5f, coast) * 14f;
    }

    private static float CarveValleys(float x, float z, float h)
    {
        var p = new Vector2(x, z);
        foreach (var valley in IslandLayout.Valleys)
        {
            for (var i = 0; i + 1 < valley.Length; i++)
            {
                var a = new Vector2(valley[i].X, valley[i].Y);
                var b = new Vector2(valley[i + 1].X, valley[i + 1].Y);
                var ab = b - a;
                var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                var d = Vector2.Distance(p, a + ab * t);
                if (d >= IslandLayout.ValleyHalfWidth) continue;
                var floor = valley[i].Z + (valley[i + 1].Z - valley[i].Z) * t;
                if (h <= floor) continue;
                var s = Smooth(IslandLayout.ValleyFloorHalfWidth, IslandLayout.ValleyHalfWidth, d);
                // A gentle U: the walls rise with the square of the blend, the floor stays broad.
                h = floor + (h - floor) * s * s;
            }
        }
        return h;
    }

    /// <summary>Beyond each threshold the ground stays under a fraction of the 3° approach path, in a corridor that widens outwards.</summary>
    private static float HoldApproachesLow(float x, float z, float h)
    {
        var runway = IslandLayout.Runway;
        var beyond = MathF.Abs(x - runway.Center.X) - runway.Length * 0.5f;
        if (beyond <= 0f) return h;
        var halfWidth = 150f + 0.15f * beyond;
        var w = 1f - Smooth(halfWidth, halfWidth + 300f, MathF.Abs(z - runway.Center.Z));
        if (w <= 0f) return h;
        var ceiling = IslandLayout.AirfieldGround - 1f + IslandLayout.ApproachClearance * ApproachSlope * beyond;
        return h > ceiling ? h + (ceiling - h) * w : h;
    }

    private static float DistanceOutside(Vector4 rect, float x, float z)
    {
        var dx = MathF.Max(MathF.Max(rect.X - x, x - rect.Z), 0f);
        var dz = MathF.Max(MathF.Max(rect.Y - z, z - rect.W), 0f);
        return dx == 0f && dz == 0f ? 0f : MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Smoothstep from 0 at <paramref name="a"/> to 1 at <paramref name="b"/>.</summary>
    internal static float Smooth(float a, float b, float v)
    {
        var t = Math.Clamp((v - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
