namespace ReefAir.Engine.Raylib;

/// <summary>
/// Where the game's thread spent one frame's drawing, in the order it went: the shadow map got ready
/// (<see cref="ShadowMap"/>), the frame before shown (<see cref="Show"/>: waiting for the driver to finish it, then
/// the swap), the world handed to the driver (<see cref="World"/>, with the forecast map drawn after it), and the
/// interface (<see cref="Interface"/>, up to its last batch). <see cref="WorldThread"/> is how much of the world's
/// wall time the thread was on the processor, where the system says (null elsewhere): near all of it when the
/// driver's work on the calling thread (every vertex shaded, every triangle set up and sorted into tiles) bounds
/// the frame, far less when the thread waits for the driver's own threads.
/// </summary>
public readonly record struct FrameSplit(TimeSpan ShadowMap, TimeSpan Show, TimeSpan World, TimeSpan? WorldThread, TimeSpan Interface);
