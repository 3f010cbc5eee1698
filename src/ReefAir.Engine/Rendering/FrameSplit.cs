namespace ReefAir.Engine.Rendering;

/// <summary>
/// Where the game's thread spent one frame's drawing, in the order it went, as a renderer that measures it says
/// (all zero from one that does not): the shadow map got ready (<see cref="ShadowMap"/>), the frame before shown
/// (<see cref="Show"/>: waiting for the driver to finish it, then the swap), the world handed to the driver
/// (<see cref="World"/>), and the interface (<see cref="Interface"/>, up to its last batch).
/// <see cref="WorldThread"/> is how much of the world's wall time the thread was on the processor, where the system
/// says (null elsewhere): near all of it when the driver's work on the calling thread (on a software driver every
/// vertex shaded, every triangle set up and sorted into tiles) bounds the frame, far less when the thread waits for
/// the driver's own threads.
/// </summary>
public readonly record struct FrameSplit(TimeSpan ShadowMap, TimeSpan Show, TimeSpan World, TimeSpan? WorldThread, TimeSpan Interface)
{
    /// <summary>Whether a renderer measured this frame at all.</summary>
    public bool Measured => World > TimeSpan.Zero;
}
