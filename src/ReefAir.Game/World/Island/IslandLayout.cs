using System.Numerics;

namespace ReefAir.Game.World.Island;

/// <summary>
/// The fixed plan of the island, the same for every seed: the seed only changes the noise of hills and
/// coast. World frame: +X east, +Z north, +Y up, sea level at y = 0.
/// <para>
/// The runway runs east–west along z = 0, from x = +850 to x = −850, 1,700 m long and 40 m wide. Its
/// paved surface is at y = 4.2, 0.2 m above the flattened ground at 4.0. Take-off starts at the east end
/// and runs towards −X; the start marker stands 50 m inside the east threshold, at (800, 4.2, 0), facing −X.
/// North of it lie the parallel taxiway, the apron and the buildings; the mountain and the valleys are
/// further north, and the land beyond both thresholds is kept below the approach paths down to the sea.
/// </para>
/// </summary>
public static class IslandLayout
{
    /// <summary>Height of the flattened ground under the airfield.</summary>
    public const float AirfieldGround = 4.0f;

    /// <summary>Height of every paved surface (runway, taxiway, apron) above <see cref="AirfieldGround"/>.</summary>
    public const float PavementRise = 0.2f;

    /// <summary>Thickness of the paved slabs; they sink into the ground below their top.</summary>
    public const float PavementThickness = 0.4f;

    public const float RunwayLength = 1700f;

    public const float RunwayWidth = 40f;

    public static readonly RunwayInfo Runway = new(
        Threshold: new Vector3(RunwayLength * 0.5f, AirfieldGround + PavementRise, 0f),
        HeadingDegrees: 270f,
        Length: RunwayLength,
        Width: RunwayWidth,
        Elevation: AirfieldGround + PavementRise);

    /// <summary>Where a route's take-off marker goes: on the runway's centre line, 50 m past the east threshold.</summary>
    public static readonly Vector3 TakeoffStart = Runway.Threshold + Runway.Direction * 50f;

    /// <summary>
    /// The ground held exactly at <see cref="AirfieldGround"/> (min x, min z, max x, max z): runway with its
    /// strip and approach ends, taxiway, apron and buildings, with a margin wider than a terrain cell so
    /// that every terrain triangle under a paved surface is level.
    /// </summary>
    public static readonly Vector4 FlatArea = new(-1000f, -90f, 1000f, 330f);

    /// <summary>Width of the blend from the flat area back to the natural ground.</summary>
    public const float FlatBlend = 170f;

    /// <summary>Ground beyond the flat area stays this far below the 3° approach path, as a fraction of its height.</summary>
    public const float ApproachClearance = 0.45f;

    /// <summary>Island outline: an ellipse around this centre with these half-axes, frayed by noise.</summary>
    public static readonly Vector2 IslandCenter = new(0f, 650f);

    public static readonly Vector2 IslandRadii = new(1750f, 1550f);

    public static readonly Vector2 MountainPosition = new(-300f, 1500f);

    /// <summary>Height of the mountain's cone; the summit ends within a few tens of metres of it, whatever the seed.</summary>
    public const float MountainHeight = 470f;

    public const float MountainRadius = 380f;

    /// <summary>
    /// Valleys to fly through at low level: polylines of (x, z, floor height). The first runs from the west
    /// coast past the mountain's south flank to the north-east coast, the second branches off it to the north.
    /// </summary>
    public static readonly Vector3[][] Valleys =
    [
        [new(-1950f, 700f, 1f), new(-1150f, 850f, 18f), new(-600f, 920f, 38f), new(0f, 1000f, 52f), new(500f, 1250f, 44f), new(1000f, 1600f, 28f), new(1800f, 1950f, 1f)],
        [new(0f, 1000f, 52f), new(260f, 1600f, 44f), new(420f, 2100f, 24f), new(520f, 2700f, 1f)],
    ];

    /// <summary>Half-width of a valley's floor and of the whole cut, metres.</summary>
    public const float ValleyFloorHalfWidth = 110f;

    public const float ValleyHalfWidth = 330f;

    /// <summary>Paved areas besides the runway (min x, min z, max x, max z), at the runway's height.</summary>
    public static readonly Vector4[] Taxiways =
    [
        new(-620f, 100f, 620f, 118f), // parallel taxiway
        new(-620f, 20f, -602f, 100f), // west link
        new(602f, 20f, 620f, 100f), // east link
        new(-9f, 20f, 9f, 100f), // middle link, straight out of the apron
    ];

    public static readonly Vector4 Apron = new(-170f, 118f, 170f, 230f);

    /// <summary>Ground kept clear of trees around the paved areas and buildings.</summary>
    public static readonly Vector4 TreeFreeArea = new(-960f, -100f, 960f, 320f);

    /// <summary>True on the airfield and under the approaches out to 1.5 km, where a tree would stand in an aircraft's way.</summary>
    public static bool KeptClearOfTrees(float x, float z)
    {
        var free = TreeFreeArea;
        if (x >= free.X && x <= free.Z && z >= free.Y && z <= free.W) return true;
        var beyond = MathF.Abs(x - Runway.Center.X) - Runway.Length * 0.5f;
        // The corridor widens outwards, as the ground it protects does.
        return beyond > 0f && beyond < 1500f && MathF.Abs(z - Runway.Center.Z) < 200f + 0.15f * beyond;
    }
}
