using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Maths;

namespace ReefAir.Game.Flight;

/// <summary>
/// The chase camera. After all frame updates it places the camera in one of three modes and looks at the
/// target: orbit (menus), track (keep the next ring or the landing area in view, with a two-second swing
/// in), or follow (behind the heading, damped). The mode is chosen afresh every frame in that priority.
/// </summary>
public sealed class SmoothFollow : Component
{
    private const float Tan20 = 0.36397022f;

    public GameObject? Target;
    public float Distance = 6f;
    public float Height = 0.8f;
    public float HeightDamping = 2f;
    public float RotationDamping = 3f;
    public float AutoRotateAngularSpeed = 10f;
    public float ChangeTrackingSpeed = 0.5f;

    private float lastTime = -1f;
    private GameObject? trackOther;
    private float trackTransitionAnim;
    private Vector3 pinnedDirection;

    public bool AutoRotateAroundTarget { get; set; }

    public GameObject? TrackOther => trackOther;

    /// <summary>Keeps <paramref name="other"/> in view behind the target; none returns to follow at once.</summary>
    public void SetTrackOther(GameObject? other)
    {
        trackOther = other;
        trackTransitionAnim = other is not null ? MathF.PI : 0f;
    }

    protected override void LateUpdate() => Follow(Time.RealtimeSinceStartup, Time.DeltaTime);

    /// <summary>One frame of the camera law with the real-time clock <paramref name="now"/> and frame time <paramref name="dt"/>.</summary>
    internal void Follow(float now, float dt)
    {
        var elapsed = now < lastTime || lastTime < 0f ? 0f : now - lastTime;
        lastTime = now;
        if (Target is null || Target.IsDestroyed) return;

        var cam = Transform;
        // The target's drawn pose: a rigid body shows its pose interpolated between physics steps, so the
        // camera moves smoothly at any frame rate.
        Host.Physics.GetRenderPose(Target.Transform, out var target, out var targetRotation);

        if (AutoRotateAroundTarget)
        {
            var r = Vector3.Distance(cam.Position, target);
            var turned = Vector3.Transform(cam.Forward, Yaw(elapsed * AutoRotateAngularSpeed));
            cam.Position = target - turned * r;
        }
        else if (trackOther is not null && !trackOther.IsDestroyed && Vector3.Distance(trackOther.Transform.Position, target) is var d && d > Distance * 0.5f)
        {
            var dir = Mathx.Normalise(trackOther.Transform.Position - Vector3.UnitY * d * Tan20 - target);
            if (trackTransitionAnim > 0f)
            {
                if (trackTransitionAnim == MathF.PI) pinnedDirection = cam.Forward;
                trackTransitionAnim = Mathx.Clamp(trackTransitionAnim - ChangeTrackingSpeed * MathF.PI * dt, 0f, MathF.PI);
                if (trackTransitionAnim > 0f) dir = Mathx.SlerpVector(pinnedDirection, dir, (MathF.Cos(trackTransitionAnim) + 1f) * 0.5f);
            }
            cam.Position = target - dir * Distance;
        }
        else
        {
            var heading = Mathx.LerpAngle(Heading(cam.Rotation), Heading(targetRotation), RotationDamping * dt);
            var h = Mathx.Lerp(cam.Position.Y, target.Y + Height, HeightDamping * dt);
            var p = target - Vector3.Transform(Vector3.UnitZ, Yaw(heading)) * Distance;
            cam.Position = new Vector3(p.X, h, p.Z);
        }

        var look = target - cam.Position;
        if (look.LengthSquared() > 1e-10f) cam.Rotation = Mathx.LookRotation(look, Vector3.UnitY);
    }

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Mathx.Deg2Rad);

    /// <summary>The Y angle, in degrees, of a rotation's Euler angles.</summary>
    private static float Heading(Quaternion q) => Euler.FromQuaternion(q).Y;
}
