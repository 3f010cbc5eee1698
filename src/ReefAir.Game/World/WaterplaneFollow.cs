using System.Numerics;
using ReefAir.Engine;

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

    private Vector3 initialPosition;
    private float distanceSnapSq;
    private float timeUntilNextUpdate;

    public Vector3 InitialPosition => initialPosition;

    protected override void Start()
    {
        initialPosition = Transform.Position;
        distanceSnapSq = DistanceSnap * DistanceSnap;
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
