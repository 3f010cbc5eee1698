using System.Numerics;

namespace ReefAir.Game.Flight;

// The reset into the air, for practice runs that start on the approach to a ring.
public sealed partial class AircraftController
{
    /// <summary>
    /// Puts the aircraft at <paramref name="position"/> flying along <paramref name="rotation"/>'s nose at
    /// <paramref name="speed"/> m/s with the throttle at <paramref name="throttle"/>, gear up, not crashed.
    /// Unlike <see cref="ResetForTakeoff"/> the velocities are set, not held at zero, so it flies on at once.
    /// </summary>
    public void ResetInFlight(Vector3 position, Quaternion rotation, float speed, float throttle)
    {
        resetCounter = 0;
        Transform.SetPositionAndRotation(position, rotation);
        RollInput = PitchInput = YawInput = ThrottleInput = 0f;
        RollAngle = PitchAngle = 0f;
        Throttle = Math.Clamp(throttle, 0f, 1f);
        ForwardSpeed = MathF.Max(0f, speed);
        AirBrakes = false;
        Crashed = false;
        Gear(0f);
        if (gearAnimation?.Clip is { } clip)
        {
            gearAnimation.Stop();
            gearAnimation.Speed = 1f;
            gearAnimation.Sample(clip.Length);
            gearAnimation.PlaybackTime = clip.Length;
        }
        gearParentObject?.SetActive(false);
        if (body is null) return;
        body.Position = position;
        body.Rotation = rotation;
        body.Velocity = Vector3.Transform(Vector3.UnitZ, rotation) * ForwardSpeed;
        body.AngularVelocity = Vector3.Zero;
    }
}
