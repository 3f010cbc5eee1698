using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.World;

/// <summary>
/// Keeps the large far sea plane under the camera, so the horizon is sea wherever the player flies. It
/// checks only every <see cref="UpdateInterval"/> seconds and moves the plane only once the camera has
/// drifted more than <see cref="DistanceSnap"/> from it horizontally: a plane ten times that wide never
/// shows its edge, and it is not moved every frame (its texture would swim under the camera if it were).
/// </summary>
public sealed class WaterplaneFollow : Component
{
    /// <summary>Horizontal distance from the camera beyond which the plane is moved.</summary>
    public float DistanceSnap = 1000f;

    /// <summary>Seconds between checks.</summary>
    public float UpdateInterval = 2f;

    /// <summary>The animated sea nearer in (its <see cref="QEVWater"/>): while it is drawn, the plane leaves open the
    /// square it covers (<see cref="QEVWater.CoveredArea"/>), whose pixels the plane only drew to lose them behind
    /// that sea or the land. Under the woods, with the island's sea between the plane and the horizon, the plane
    /// had Mesa's rasteriser test half the screen's pixels against the depth of the ground in front: 0.6-1.3 ms a
    /// frame in three runs of the bench, each alternating the plane with and without its hole. Unset, the whole
    /// plane is drawn.</summary>
    public GameObject? NearSea;

    private Vector3 initialPosition;
    private float distanceSnapSq;
    private float timeUntilNextUpdate;
    private MeshRenderer? plane;
    private Mesh? whole;
    private QEVWater? nearSea;
    private readonly Mesh open = new("Far sea, open over the near sea");
    private (Vector2 Min, Vector2 Max) openOver;
    private Vector3 openAt = new(float.NaN);

    public Vector3 InitialPosition => initialPosition;

    protected override void Start()
    {
        initialPosition = Transform.Position;
        distanceSnapSq = DistanceSnap * DistanceSnap;
        plane = GetComponent<MeshRenderer>();
        whole = plane?.Mesh;
        nearSea = NearSea?.GetComponent<QEVWater>();
    }

    protected override void LateUpdate()
    {
        if (plane is null || whole is null || nearSea is null) return;
        plane.Mesh = nearSea.CoveredArea is { } area && Open(area) ? open : whole;
    }

    // Makes `open` the whole plane less `area` (world x, z) where the plane stands now; false when that leaves
    // nothing to take out (the area misses the plane) or the plane is turned or scaled.
    private bool Open((Vector2 Min, Vector2 Max) area)
    {
        var at = Transform.Position;
        if (area == openOver && at == openAt) return true;
        var m = Transform.LocalToWorld;
        if (m.M11 != 1f || m.M22 != 1f || m.M33 != 1f || m.M13 != 0f || m.M31 != 0f) return false;
        var bounds = whole!.Bounds;
        var min = new Vector2(bounds.Min.X, bounds.Min.Z);
        var max = new Vector2(bounds.Max.X, bounds.Max.Z);
        var holeMin = Vector2.Max(area.Min - new Vector2(at.X, at.Z), min);
        var holeMax = Vector2.Min(area.Max - new Vector2(at.X, at.Z), max);
        if (holeMin.X >= holeMax.X || holeMin.Y >= holeMax.Y) return false;
        // Three columns and three rows of rectangles, the middle one left out: 16 corners, 16 triangles, filled in
        // place (the plane moves every kilometre of flight, and a flight allocates nothing a frame).
        Span<float> xs = [min.X, holeMin.X, holeMax.X, max.X];
        Span<float> zs = [min.Y, holeMin.Y, holeMax.Y, max.Y];
        var y = bounds.Center.Y;
        var vertices = open.Vertices.Length == 16 ? open.Vertices : new Vector3[16];
        var uv = open.Uv.Length == 16 ? open.Uv : new Vector2[16];
        for (var j = 0; j < 4; j++)
            for (var i = 0; i < 4; i++)
            {
                vertices[j * 4 + i] = new Vector3(xs[i], y, zs[j]);
                uv[j * 4 + i] = new Vector2((xs[i] - min.X) / (max.X - min.X), (zs[j] - min.Y) / (max.Y - min.Y));
            }
        open.Vertices = vertices;
        open.Uv = uv;
        if (open.Triangles.Length == 0)
        {
            var triangles = new List<int>(48);
            for (var j = 0; j < 3; j++)
                for (var i = 0; i < 3; i++)
                {
                    if (i == 1 && j == 1) continue;
                    var c = j * 4 + i;
                    // As the plane's own grid winds them: facing up.
                    triangles.AddRange([c, c + 4, c + 5, c, c + 5, c + 1]);
                }
            open.Triangles = [.. triangles];
            open.Normals = [.. Enumerable.Repeat(Vector3.UnitY, 16)];
            if (whole.Colors.Length > 0) open.SetColor(whole.Colors[0]);
        }
        open.RecalculateBounds();
        (openOver, openAt) = (area, at);
        return true;
    }

    protected override void Update()
    {
        timeUntilNextUpdate -= Time.DeltaTime;
        if (timeUntilNextUpdate > 0f) return;
        if (Host.Rendering.MainCamera is { } camera)
        {
            var p = Transform.Position;
            var c = camera.Transform.Position;
            var q = new Vector3(c.X, p.Y, c.Z);
            if (Vector3.DistanceSquared(q, p) > distanceSnapSq) Transform.Position = q;
        }
        timeUntilNextUpdate = UpdateInterval;
    }

    /// <summary>Moves the plane back to where it started (a flight starts, the main menu, a crash); the timer goes on.</summary>
    public void Reset() => Transform.Position = initialPosition;
}
