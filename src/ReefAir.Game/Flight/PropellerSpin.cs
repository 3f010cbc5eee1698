using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Maths;
using ReefAir.Engine.SceneData;

namespace ReefAir.Game.Flight;

/// <summary>
/// Turns the propeller about its own nose axis at a rate that follows the engine: slow at idle, a blur of
/// turns at full thrust. Drawing only; the flight model knows nothing of it.
/// </summary>
public sealed class PropellerSpin : Component
{
    /// <summary>Turns per second at idle and at full thrust (kept low enough not to strobe badly at 60 Hz).</summary>
    [SceneField] private float idleTurnsPerSecond = 3f;
    [SceneField] private float fullTurnsPerSecond = 11f;

    private AircraftController? aircraft;

    protected override void Start() => aircraft = GameObject.GetComponentInParent<AircraftController>();

    protected override void Update()
    {
        if (aircraft is null) return;
        var t = Mathx.InverseLerp(0f, aircraft.MaxEngineThrust, aircraft.EngineThrust);
        var turns = aircraft.Crashed && aircraft.Throttle <= 0f ? 0f : Mathx.Lerp(idleTurnsPerSecond, fullTurnsPerSecond, t);
        var angle = turns * MathF.Tau * Time.DeltaTime;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }
}
