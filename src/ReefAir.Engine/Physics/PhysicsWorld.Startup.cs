using Jitter2;

namespace ReefAir.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Runs the warm-up of a host's world in a throwaway world of its own, so that whichever thread calls
    /// this pays what the physics code costs the first time it runs in a process (loading its types,
    /// binding its precompiled code, compiling what is not): the game calls it on a worker while its window
    /// opens, and the host's own warm-up, which sizes that host's tables, then took 110 ms less on the main
    /// thread. Safe on any thread: the world is this call's alone, and Jitter2 hands out its ids atomically.
    /// </summary>
    public static void WarmUpCode()
    {
        var world = CreateWorld();
        WarmUp(world);
        world.Dispose();
    }
}
