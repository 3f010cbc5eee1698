namespace ReefAir.Engine.Physics;

/// <summary>The rigid-body world of one host (filled in by the physics layer).</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(GameHost host) => Host = host;

    public GameHost Host { get; }

    /// <summary>Advances the simulation by one fixed step.</summary>
    internal void Step(float dt) { }

    /// <summary>Delivers the wheel and collision-begin reports of the step just taken.</summary>
    internal void DispatchReports() { }

    /// <summary>Stores the poses drawn between steps (called once per frame after the fixed steps).</summary>
    internal void Interpolate(float fraction) { }
}
