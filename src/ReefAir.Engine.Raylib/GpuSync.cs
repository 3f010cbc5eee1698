using Raylib_cs;

namespace ReefAir.Engine.Raylib;

/// <summary>
/// Waits for the graphics driver to finish everything drawn so far. Drawing calls return as soon as the
/// driver has queued them, so a frame timed without this wait leaves out the rasterising still to come.
/// </summary>
public static unsafe class GpuSync
{
    /// <summary>Blocks until every queued draw has reached the screen's buffers. Reading one pixel back
    /// does it on any GL driver (the read cannot start before the drawing it reads has ended) and costs
    /// a few microseconds; raylib has no portable finish call of its own.</summary>
    public static void Finish()
    {
        var pixel = Rlgl.ReadScreenPixels(1, 1);
        if (pixel != null) Raylib_cs.Raylib.MemFree(pixel);
    }
}
