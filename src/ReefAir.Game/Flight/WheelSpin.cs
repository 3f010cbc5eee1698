using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Physics;

namespace ReefAir.Game.Flight;

/// <summary>Rolls a drawn wheel at the speed its simulated wheel rolls on the ground (drawing only).</summary>
public sealed class WheelSpin : Component
{
    /// <summary>The simulated wheel whose roll this mesh shows.</summary>
    public WheelCollider? Wheel;

    protected override void Update()
    {
        if (Wheel is null || !Wheel.IsGrounded) return;
        var degrees = Wheel.RotationSpeed * Time.DeltaTime;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Mathx.Deg2Rad);
    }
}
