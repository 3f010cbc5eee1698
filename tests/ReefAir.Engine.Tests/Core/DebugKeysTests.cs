/*
 * Tests the F2 and F3 keys and the frame-time readout that F2 shows. Key tests tap through the
 * host's test input and run frames. Readout tests first run two frames so that timings exist, then
 * draw FrameStats onto a RecordingCanvas and examine the recorded calls for position, text and
 * order. SplitRenderer stands in where the readout should break the draw phase down further.
 */
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Input;
using ReefAir.Engine.Testing;
using ReefAir.Engine.Time;

namespace ReefAir.Engine.Tests.Core;

/// <summary>The window's debug keys act through the host, whatever renderer draws.</summary>
public sealed class DebugKeysTests
{
    [Fact]
    public void F3_flips_the_debug_lines_and_F2_the_frame_time_readout_once_per_press()
    {
        using var t = new TestHost();
        t.Frame();
        Assert.False(t.Host.Rendering.DebugLines.Visible);
        Assert.False(t.Host.FrameStats.Visible);

        t.Input.Tap(Key.F3);
        t.Frames(3);
        Assert.True(t.Host.Rendering.DebugLines.Visible);
        t.Input.Tap(Key.F2);
        t.Frames(3);
        Assert.True(t.Host.FrameStats.Visible);
        t.Input.Tap(Key.F3);
        t.Input.Tap(Key.F2);
        // Both keys were tapped before the same frame, and that one frame has to handle them both.
        t.Frame();
        Assert.False(t.Host.Rendering.DebugLines.Visible);
        Assert.False(t.Host.FrameStats.Visible);
    }

    [Fact]
    public void The_readout_shows_the_frames_before_it_complete_with_their_draw_phase()
    {
        using var t = new TestHost();
        t.Frames(2);
        var timings = t.Host.Timings;
        // While a frame runs, its own draw phase is not finished: the completed frame before it is what shows.
        var total = 0.0;
        // A single phase may be too short to register, so only the sum and the draw phase are
        // required to be above zero.
        for (var i = 0; i < FrameTimings.PhaseCount; i++) total += timings.PreviousMicroseconds((FramePhase)i);
        Assert.True(total > 0);
        Assert.True(timings.PreviousMicroseconds(FramePhase.Draw) > 0);
    }

    [Theory]
    [InlineData(720)]
    [InlineData(1080)]
    [InlineData(768)]
    public void The_readout_sits_below_the_top_left_buttons_and_route_timer_with_every_phase_time_in_one_right_aligned_column(int height)
    {
        using var t = new TestHost();
        t.Frames(2);
        t.Host.FrameStats.Visible = true;
        // The width follows a 16:9 screen in whole pixels: 768 lines give 1365.
        var canvas = new RecordingCanvas(height * 16 / 9, height);
        t.Host.FrameStats.Draw(canvas);

        var box = canvas.Calls.Single(c => c.Kind == RecordingCanvas.Kind.RoundedRectangle).Rect;
        // The limit of 150 is for a 720-line screen and grows with the height: 225 at 1080 and 160
        // at 768.
        Assert.True(box.Y >= height * 150f / 720f, $"the readout starts {box.Y} px down, over the buttons or the route's timer");
        // The headline mentions fps and is left out, so only the phase rows are counted and
        // aligned.
        var times = canvas.Calls.Where(c => c.Kind == RecordingCanvas.Kind.Text && c.Text!.EndsWith(" ms", StringComparison.Ordinal) && !c.Text.Contains("fps", StringComparison.Ordinal)).ToList();
        Assert.Equal(FrameTimings.PhaseCount, times.Count);
        // Adding the measured width to the left edge gives the right edge of each text. Times of
        // different widths line up only if these agree.
        var ends = times.Select(c => c.Rect.X + canvas.MeasureText(c.Text!, c.Size).X).ToList();
        Assert.All(ends, e => Assert.Equal(ends[0], e, 0.01f));
    }

    [Fact]
    public void Under_the_draw_phase_the_readout_lists_where_a_measuring_renderers_drawing_went()
    {
        using var t = new TestHost();
        static TimeSpan Ms(double ms) => TimeSpan.FromMilliseconds(ms);
        t.Host.Renderer = new SplitRenderer { Split = new FrameSplit(Ms(0.5), Ms(2), Ms(6), Ms(4.5), Ms(0.25)) };
        t.Frames(2);
        t.Host.FrameStats.Visible = true;
        var canvas = new RecordingCanvas(1280, 720);
        t.Host.FrameStats.Draw(canvas);

        // After the headline, each row's name and then its time.
        var texts = canvas.Calls.Where(c => c.Kind == RecordingCanvas.Kind.Text).Skip(1).Select(c => c.Text!).ToList();
        // Names and times are drawn in turn, so even positions hold names and odd positions hold
        // their values.
        var names = texts.Where((_, i) => i % 2 == 0).ToList();
        var values = texts.Where((_, i) => i % 2 == 1).ToList();
        var phases = Enumerable.Range(0, FrameTimings.PhaseCount).Select(i => FrameTimings.NameOf((FramePhase)i)).ToList();
        var draw = phases.IndexOf(FrameTimings.NameOf(FramePhase.Draw));
        string[] parts = ["  shadow map", "  show last", "  world", "  interface", "  world busy"];
        // The parts must come directly after the draw row, with the other phases in their usual
        // order around them.
        Assert.Equal([.. phases.Take(draw + 1), .. parts, .. phases.Skip(draw + 1)], names);
        // The first four are times from the split given above. The last is a share: 4.5 ms busy
        // out of 6 ms for the world is 75%.
        Assert.Equal(["0.50 ms", "2.00 ms", "6.00 ms", "0.25 ms", "75%"], values.Skip(draw + 1).Take(parts.Length));
    }

    [Fact]
    public void A_renderer_that_measures_nothing_adds_no_rows_to_the_readout()
    {
        using var t = new TestHost();
        t.Host.Renderer = new SplitRenderer();
        t.Frames(2);
        t.Host.FrameStats.Visible = true;
        var canvas = new RecordingCanvas(1280, 720);
        t.Host.FrameStats.Draw(canvas);
        // One headline plus a name and a time for each phase. The split is left at its default,
        // which the readout must take as nothing measured.
        Assert.Equal(1 + 2 * FrameTimings.PhaseCount, canvas.Calls.Count(c => c.Kind == RecordingCanvas.Kind.Text));
    }

    // A headless renderer that reports a split of its frames' drawing, as the window's renderer measures one.
    private sealed class SplitRenderer : IRenderer
    {
        /// <summary>
        /// Does all the real work, so the host runs as it would with the null renderer; only the
        /// reported split differs.
        /// </summary>
        private readonly NullRenderer inner = new();

        public FrameSplit Split { get; init; }

        /// <summary>
        /// The same split is reported for every frame, so the expected rows do not depend on which
        /// frame the readout shows.
        /// </summary>
        public FrameSplit LastFrameSplit => Split;

        public void Render(GameHost host, Action immediateGui) => inner.Render(host, immediateGui);

        public bool SaveScreenshot(GameHost host, string path, int superSize = 1) => inner.SaveScreenshot(host, path, superSize);

        public bool DrawsWorld => inner.DrawsWorld;

        public int ScreenWidth => inner.ScreenWidth;

        public int ScreenHeight => inner.ScreenHeight;

        public ICanvas Canvas => inner.Canvas;

        public int TargetFrameRate
        {
            get => inner.TargetFrameRate;
            set => inner.TargetFrameRate = value;
        }
    }
}
