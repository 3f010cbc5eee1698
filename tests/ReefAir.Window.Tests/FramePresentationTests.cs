using System.Diagnostics;
using ReefAir.Engine.Rendering;

namespace ReefAir.Window.Tests;

/// <summary>
/// The window shows each frame as the next one is drawn, so that the driver shades one frame while the game steps
/// the next; the first frame is shown at once. The frame-rate limit and the game's clock, which raylib keeps when
/// it shows a frame at its end, must hold all the same: every frame waits out its share of the limit, and the
/// frames' seconds add up to the time that passed.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class FramePresentationTests(DisplayFixture display)
{
    private const int Limit = 30;

    [WindowFact]
    public void Shown_as_the_next_is_drawn_frames_keep_to_the_frame_rate_limit_and_their_seconds_add_up()
    {
        using var island = IslandWindow.OnRoute2(display, 640, 360, autopilot: false);
        var host = island.Host;
        var renderer = island.Renderer;
        Assert.True(renderer.PresentsLate, "frames are shown at their end");
        renderer.TargetFrameRate = Limit;

        // Seating the pilot on the route drew the window's first frame.
        Assert.False(renderer.FramePending, "the first frame was not shown at once");
        for (var i = 0; i < 5; i++) host.Frame(1f / 60f);
        Assert.True(renderer.FramePending, "no frame waits to be shown as the next is drawn");

        const int frames = 15;
        var seconds = new float[frames];
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            host.Frame(1f / 60f);
            seconds[i] = renderer.FrameSeconds;
        }
        var passed = Stopwatch.GetElapsedTime(start).TotalSeconds;

        // A frame drawn in 10-20 ms here waits out the rest of its 33 ms; without the wait it is shown as soon as
        // it is drawn.
        var shortest = seconds.Min();
        Assert.True(shortest > 1f / Limit - 0.002f, $"a frame took {shortest * 1000:0.0} ms under a limit of {Limit} a second");
        var sum = seconds.Sum();
        Assert.True(Math.Abs(sum - passed) < passed * 0.1, $"the frames' seconds add up to {sum:0.000} s of {passed:0.000} s");
    }
}
