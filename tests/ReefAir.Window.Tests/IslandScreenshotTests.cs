namespace ReefAir.Window.Tests;

/// <summary>
/// The island game scene from the air, 18 s into route 1 flown by the scripted pilot: the chase camera
/// looks down the runway past the aircraft at the rings. The current ring glows amber; the rings still
/// waiting are pale, so the next target reads at a glance.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class IslandScreenshotTests(DisplayFixture display)
{
    private const int Width = 1280;
    private const int Height = 720;

    private static bool IsAmber((int R, int G, int B) c) => c.R > 190 && c.G is > 110 and < 200 && c.B < 90;

    // Near-white with at most a faint tint (the distance fog cools it); sky and sea are far bluer.
    private static bool IsPaleRing((int R, int G, int B) c) => c.R > 225 && c.G > 225 && c.B > 200 && Math.Abs(c.R - c.B) <= 30;

    private static bool IsAsphalt((int R, int G, int B) c) => c.R is > 40 and < 110 && Math.Abs(c.R - c.G) < 12 && c.B - c.R is >= 0 and < 25;

    [WindowFact]
    public void From_the_air_the_runway_and_the_rings_show_with_the_current_ring_distinct()
    {
        Assert.True(display.Display is not null, display.Problem ?? "no display");
        var file = Path.Combine(Path.GetTempPath(), $"reefair-island-{Environment.ProcessId}.png");
        var run = GameProcess.Run(display.Display, "--scene", "island", "--autopilot", "--route", "1", "--warp", "18",
            "--width", $"{Width}", "--height", $"{Height}", "--hidden-window", "--screenshot", file, "--frames", "5");
        Assert.True(run.ExitCode == 0 && File.Exists(file), $"exit {run.ExitCode}: {run.StdErr}");
        var p = Picture.Load(file);
        File.Delete(file);

        var amber = p.Find(IsAmber);
        Assert.True(amber.Count >= 20, $"no amber current ring ({amber.Count} px)");
        Assert.True(amber.Y < Height * 0.5, $"current ring at y {amber.Y:F0}: below the horizon");
        // The aircraft (white too) fills the middle of the picture: look for waiting rings beside it.
        var pale = p.Find(c => IsPaleRing(c), x => x < Width * 0.3 || x > Width * 0.7);
        Assert.True(pale.Count >= 15, $"no pale waiting ring ({pale.Count} px)");
        // The waiting ring is elsewhere on screen than the current one: a different colour in a different place.
        Assert.True(Math.Abs(pale.X - amber.X) > 40 || Math.Abs(pale.Y - amber.Y) > 40, "waiting and current rings are not told apart");
        var runway = p.Find(IsAsphalt);
        Assert.True(runway.Count > Width * Height / 40, $"runway not in view ({runway.Count} px)");
        Assert.True(runway.Y > Height / 2, "the runway should lie below the horizon");
    }
}
