using ReefAir.Engine.Logging;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Core;

/// <summary>Frames longer than the cap are cut to it, and the log says so at most once every 15 s.</summary>
public sealed class ClockCapTests
{
    [Theory]
    [InlineData(0.25f, 40f, 3)]  // at 0, 15 and 30 s
    [InlineData(0.1f, 40f, 0)]   // exactly the cap: nothing is dropped
    [InlineData(0.016f, 40f, 0)]
    public void Capped_frames_are_logged_at_most_once_every_fifteen_seconds(float frameSeconds, float seconds, int lines)
    {
        using var t = new TestHost(frameSeconds);
        using var log = Log.StartCapture();
        var frames = (int)(seconds / frameSeconds);
        t.Frames(frames);
        Assert.Equal(lines, log.Lines.Count(l => l.StartsWith("A frame took", StringComparison.Ordinal)));
        Assert.Equal(MathF.Min(frameSeconds, 0.1f) * frames, t.Host.Time.Time, 1);
    }
}
