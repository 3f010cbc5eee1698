using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Maths;

namespace ReefAir.Game.Flight;

/// <summary>
/// The chase camera. After all frame updates it places the camera in one of three modes and looks at the
/// target: orbit (menus), track (keep the next ring or the landing area in view, with a two-second swing
/// in), or follow (behind the heading, damped). The mode is chosen afresh every frame in that priority.
/// <para>Two things keep the view useful in flight. The camera is pulled in along its line to the target
/// when terrain, a tree, a building or the sea stands in between, so it never shows the inside of a hill;
/// the law itself goes on from the unobstructed place, so the pull-in neither drags the height damping nor
/// shrinks the orbit. And in follow and track mode it aims <see cref="FramingPitch"/> degrees above the
/// target, so the aircraft sits below the centre of the picture and the way ahead shows above it.</para>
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

    /// <summary>Degrees the view is tilted up from the target in follow and track mode (0: the target in the centre).</summary>
    public float FramingPitch;

    /// <summary>Whether the camera is pulled in when something solid stands between it and the target.</summary>
    public bool PullIn = true;

    /// <summary>How far (m) the pulled-in camera stays in front of what blocked its line, and at least from the target.</summary>
    public float PullInMargin = 1f;

    public float MinDistance = 2f;

    private float lastTime = -1f;
    // Where the camera law last put the camera before any pull-in, and where the camera was then placed:
    // while nothing else has moved the camera, the law goes on from the former.
    private Vector3 lawPosition;
    private Vector3 placedPosition;
    private bool placedByLaw;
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
        var from = placedByLaw && cam.Position == placedPosition ? lawPosition : cam.Position;
        var framing = 0f;

        Vector3 wanted;
        if (AutoRotateAroundTarget)
        {
            var r = Vector3.Distance(from, target);
            var turned = Vector3.Transform(Aim(cam.Rotation), Yaw(elapsed * AutoRotateAngularSpeed));
            wanted = target - turned * r;
        }
        else if (trackOther is not null && !trackOther.IsDestroyed && Vector3.Distance(trackOther.Transform.Position, target) is var d && d > Distance * 0.5f)
        {
            var dir = Mathx.Normalise(trackOther.Transform.Position - Vector3.UnitY * d * Tan20 - target);
            if (trackTransitionAnim > 0f)
            {
                if (trackTransitionAnim == MathF.PI) pinnedDirection = Aim(cam.Rotation);
                trackTransitionAnim = Mathx.Clamp(trackTransitionAnim - ChangeTrackingSpeed * MathF.PI * dt, 0f, MathF.PI);
                if (trackTransitionAnim > 0f) dir = Mathx.SlerpVector(pinnedDirection, dir, (MathF.Cos(trackTransitionAnim) + 1f) * 0.5f);
            }
            wanted = target - dir * Distance;
            framing = FramingPitch;
        }
        else
        {
            var heading = Mathx.LerpAngle(Heading(cam.Rotation), Heading(targetRotation), RotationDamping * dt);
            var h = Mathx.Lerp(from.Y, target.Y + Height, HeightDamping * dt);
            var p = target - Vector3.Transform(Vector3.UnitZ, Yaw(heading)) * Distance;
            wanted = new Vector3(p.X, h, p.Z);
            framing = FramingPitch;
        }

        lawPosition = wanted;
        var placed = PullIn ? Unobstructed(target, wanted) : wanted;
        cam.Position = placed + ShakeOffset(cam.Rotation, dt);
        placedPosition = cam.Position;
        placedByLaw = true;
        appliedFraming = framing;

        var look = target - cam.Position;
        if (look.LengthSquared() > 1e-10f)
        {
            var rotation = Mathx.LookRotation(look, Vector3.UnitY);
            // Tilting up about the camera's own right axis keeps the heading and the horizon level.
            cam.Rotation = framing == 0f ? rotation : Quaternion.Normalize(rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -framing * Mathx.Deg2Rad));
        }
    }

    private float appliedFraming;
    private float shakeLeft;
    private float shakeSeconds;
    private float shakeAmplitude;
    private float shakeClock;

    /// <summary>
    /// Shakes the view for <paramref name="seconds"/> of game time, by up to <paramref name="amplitude"/> metres
    /// at first and less and less after (an impact). A stronger shake replaces a weaker one still running.
    /// </summary>
    public void Shake(float amplitude, float seconds)
    {
        if (!(amplitude > 0f) || !(seconds > 0f)) return;
        var current = shakeLeft > 0f ? shakeAmplitude * (shakeLeft / shakeSeconds) : 0f;
        if (amplitude < current) return;
        shakeAmplitude = amplitude;
        shakeSeconds = shakeLeft = seconds;
    }

    /// <summary>True while a shake runs.</summary>
    public bool Shaking => shakeLeft > 0f;

    /// <summary>This frame's shake, across the view: a sum of unrelated sines reads as a jolt, not a wobble.</summary>
    private Vector3 ShakeOffset(Quaternion rotation, float dt)
    {
        if (shakeLeft <= 0f) return Vector3.Zero;
        shakeLeft -= dt;
        shakeClock += dt;
        var fade = Mathx.Clamp01(shakeLeft / shakeSeconds);
        var a = shakeAmplitude * fade * fade;
        var t = shakeClock;
        var x = MathF.Sin(t * 47f) * 0.6f + MathF.Sin(t * 83f + 1.3f) * 0.4f;
        var y = MathF.Sin(t * 59f + 0.7f) * 0.6f + MathF.Sin(t * 97f + 2.1f) * 0.4f;
        return (Vector3.Transform(Vector3.UnitX, rotation) * x + Vector3.Transform(Vector3.UnitY, rotation) * y) * a;
    }

    /// <summary>The direction the camera law aims along: its facing without the framing tilt.</summary>
    private Vector3 Aim(Quaternion rotation) => appliedFraming == 0f
        ? Vector3.Transform(Vector3.UnitZ, rotation)
        : Vector3.Transform(Vector3.UnitZ, rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, appliedFraming * Mathx.Deg2Rad));

    /// <summary>
    /// <paramref name="wanted"/>, or the point on the line from the target towards it just in front of the
    /// first solid thing on that line. One ray a frame (about a microsecond), skipping the target's own layer.
    /// </summary>
    private Vector3 Unobstructed(Vector3 target, Vector3 wanted)
    {
        var offset = wanted - target;
        var length = offset.Length();
        if (!(length > 1e-3f)) return wanted;
        var mask = ~(1 << (Target!.Layer & 31));
        // A hit at the very start means the target itself is inside something (a wreck settled into the
        // water): that is no wall between it and the camera.
        if (!Host.Physics.Raycast(target, offset, length + PullInMargin, mask, out var hit) || hit.Distance < 0.05f) return wanted;
        var reach = MathF.Min(length, MathF.Max(MathF.Min(MinDistance, length), hit.Distance - PullInMargin));
        return target + offset / length * reach;
    }

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Mathx.Deg2Rad);

    /// <summary>The Y angle, in degrees, of a rotation's Euler angles.</summary>
    private static float Heading(Quaternion q) => Euler.FromQuaternion(q).Y;
}
