using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Maths;

namespace ReefAir.Game.Routes;

/// <summary>
/// One gate of a route: an outer and an inner ring that wait at full size, grow and spin while current,
/// then hold and shrink once collected or missed. The ring detects nothing itself; the route manager
/// judges a pass from the ring's position and forward axis (the direction to fly through it).
/// </summary>
public sealed class FlightCheckpoint : Component
{
    public enum State
    {
        Inactive = 0,
        Active = 1,
        Disabled = 2,
    }

    public const float DefaultInnerRigScale = 0.55f;
    public const float StateChangeAnimSpeed = 0.8333333f;
    public const float WaitTimeBeforeDisable = 1.0f;
    public const float RotationSpeed = 45f;

    /// <summary>Base scale of the ring object and the inner ring; z is the ring's depth (forward) axis.</summary>
    public static readonly Vector3 NonUniformScale = new(1f, 1f, 1.01f);

    /// <summary>Colour of the flight-direction line drawn by debug views.</summary>
    public static readonly Vector4 GizmoColor = new(1f, 0.5f, 0f, 1f);

    /// <summary>Order within the route: rings are flown in ascending Id.</summary>
    public int Id;

    public GameObject? OuterRing;

    public GameObject? InnerRing;

    private State crtState = State.Inactive;
    private float anim;

    public State CrtState => crtState;

    public float Anim => anim;

    /// <summary>Reset (true) restores the waiting look; advance (false) steps Inactive → Active → Disabled.</summary>
    public void SetNextState(bool reset)
    {
        if (reset)
        {
            crtState = State.Inactive;
            Transform.LocalScale = NonUniformScale;
            if (OuterRing is not null) OuterRing.Transform.LocalRotation = Quaternion.Identity;
            if (InnerRing is not null)
            {
                InnerRing.Transform.LocalRotation = Quaternion.Identity;
                InnerRing.Transform.LocalScale = NonUniformScale * DefaultInnerRigScale;
            }
            anim = 0f;
            return;
        }
        if (crtState == State.Disabled) return;
        crtState++;
        anim = 1f;
    }

    protected override void Update() => Animate(Time.DeltaTime);

    /// <summary>One frame of the ring's animation for <paramref name="dt"/> seconds.</summary>
    internal void Animate(float dt)
    {
        switch (crtState)
        {
            case State.Active when anim > 0f:
                anim -= StateChangeAnimSpeed * dt;
                if (InnerRing is not null)
                    InnerRing.Transform.LocalScale = NonUniformScale * (1f - (1f - DefaultInnerRigScale) * Mathx.Clamp01(anim));
                break;
            case State.Active:
                Spin(OuterRing, RotationSpeed * dt);
                Spin(InnerRing, -RotationSpeed * dt);
                break;
            case State.Disabled when anim <= 0f:
                break;
            case State.Disabled when anim > 0.5f:
                anim -= 0.5f * dt;
                break;
            case State.Disabled:
                anim -= 0.5f * StateChangeAnimSpeed * dt;
                Transform.LocalScale = NonUniformScale * Mathx.Clamp(2f * anim, 0f, 1f);
                break;
        }
    }

    private static void Spin(GameObject? ring, float degrees)
    {
        if (ring is null) return;
        // About the ring's own z axis, relative to its current orientation.
        var t = ring.Transform;
        t.LocalRotation = t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathx.Deg2Rad);
    }
}
