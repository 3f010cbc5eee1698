using ReefAir.Engine.Time;

namespace ReefAir.Window.Tests;

/// <summary>
/// The renderer times the end of each frame: from its last draw handed to the driver until the frame is shown
/// and, when asked, finished. The frame benchmark splits the frame there, so the tail must be the end of the
/// frame's drawing and not the whole of it: at the start of a route most of the drawing is the handing over of the
/// island's draws, which on a software driver includes the shading of every vertex.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class FrameTailTests(DisplayFixture display)
{
    [WindowFact]
    public void A_frames_tail_is_the_end_of_its_drawing_from_its_last_draw_to_its_showing()
    {
        using var island = IslandWindow.OnRoute2(display, 640, 360, autopilot: false);
        var host = island.Host;
        var renderer = island.Renderer;
        renderer.FinishEachFrame = true;
        // Each kind of surface's own program is compiled after a frame, one a frame: none is left to compile in
        // the frame timed.
        for (var i = 0; i < 200 && (i < 5 || renderer.ProgramsToCompile > 0); i++) host.Frame(1f / 60f);
        Assert.Equal(0, renderer.ProgramsToCompile);

        host.Frame(1f / 60f);
        var drawing = host.Timings.LastMicroseconds(FramePhase.Draw) / 1000.0;
        var tail = renderer.LastFrameTail.TotalMilliseconds;

        var world = renderer.LastFrameSplit.World.TotalMilliseconds;

        Assert.True(tail > 0, "the frame's tail was not timed");
        Assert.True(world > 0, "the world's handing over was not timed");
        // The tail follows the world's handing over, so the two fit in the drawing side by side; timed from the start
        // of the drawing, the tail alone would fill it. Here the tail was 1.5 ms of 14-17 ms of drawing; on a busy
        // machine 24.9 ms of 33, which a bound on the tail's share of the drawing took for the fault.
        Assert.True(tail + world <= drawing + 0.05, $"a tail of {tail:0.00} ms and the world's {world:0.00} ms of handing over overlap in {drawing:0.00} ms of drawing");
    }
}
