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

        Assert.True(tail > 0, "the frame's tail was not timed");
        // Here the tail was 1.5 ms of 14-17 ms of drawing; timed from the start of the drawing it would leave the
        // handing over nothing.
        Assert.True(drawing - tail > drawing / 4, $"a tail of {tail:0.00} ms leaves {drawing - tail:0.00} ms of {drawing:0.00} ms of drawing to the handing over");
    }
}
