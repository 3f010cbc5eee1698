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

    [WindowFact]
    public void A_frames_split_lies_within_the_frame_in_the_order_it_went()
    {
        using var island = IslandWindow.OnRoute2(display, 640, 360, autopilot: false);
        var host = island.Host;
        var renderer = island.Renderer;
        renderer.TargetFrameRate = 0;
        for (var i = 0; i < 5; i++) host.Frame(1f / 60f);

        for (var i = 0; i < 10; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Frame(1f / 60f);
            var frame = Stopwatch.GetElapsedTime(start);
            var s = renderer.LastFrameSplit;
            TimeSpan[] parts = [s.ShadowMap, s.Show, s.World, s.Interface];
            Assert.All(parts, p => Assert.True(p >= TimeSpan.Zero, $"a part of the split is {p.TotalMilliseconds:0.000} ms"));
            var sum = parts.Aggregate(TimeSpan.Zero, (a, b) => a + b);
            Assert.True(sum <= frame, $"the split adds up to {sum.TotalMilliseconds:0.00} ms of a {frame.TotalMilliseconds:0.00} ms frame");
            // The frame before was waiting to be shown, and showing it is in its place in the split.
            Assert.Equal(renderer.LastFrameTail, s.Show);
            Assert.True(s.World > TimeSpan.Zero, "the island's world took no time to hand over");
            if (!OperatingSystem.IsLinux()) continue;
            var thread = Assert.NotNull(s.WorldThread);
            // The thread's processor time within the world's wall time; its clock ticks in coarser steps.
            Assert.True(thread > TimeSpan.Zero && thread <= s.World + TimeSpan.FromMilliseconds(0.5),
                $"the game's thread ran {thread.TotalMilliseconds:0.00} ms of the world's {s.World.TotalMilliseconds:0.00} ms");
        }
    }
}
