namespace ReefAir.Window.Tests;

/// <summary>
/// The free-flight aircraft seen by the chase camera in the real executable: parked on the runway, and in a
/// left turn flown by the scripted pilot (<c>--warp</c> runs the flight to that moment without drawing).
/// The wing tips carry a green light on the right and a red one on the left, so the pictures show which
/// wing is where: from behind, the right wing must be on the right of the screen.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class AircraftScreenshotTests(DisplayFixture display)
{
    private const int Width = 960;
    private const int Height = 540;

    private static bool IsGreenLight((int R, int G, int B) c) => c.G > 120 && c.R < c.G * 0.4 && c.B < c.G * 0.6;

    private static bool IsRedLight((int R, int G, int B) c) => c.R > 120 && c.G < c.R * 0.3 && c.B < c.R * 0.3;

    private Picture Shoot(string name, params string[] extra)
    {
        Assert.True(display.Display is not null, display.Problem ?? "no display");
        var file = Path.Combine(Path.GetTempPath(), $"reefair-{name}-{Environment.ProcessId}.png");
        string[] args = ["--scene", "freeflight", "--width", $"{Width}", "--height", $"{Height}", "--hidden-window", "--screenshot", file, .. extra];
        var run = GameProcess.Run(display.Display, args);
        Assert.True(run.ExitCode == 0 && File.Exists(file), $"exit {run.ExitCode}: {run.StdErr}");
        var p = Picture.Load(file);
        File.Delete(file);
        return p;
    }

    [WindowFact]
    public void Parked_on_the_runway_the_right_wing_is_on_the_right_and_level()
    {
        var p = Shoot("parked", "--frames", "30");
        var green = p.Find(IsGreenLight);
        var red = p.Find(IsRedLight);
        Assert.True(green.Count >= 4 && red.Count >= 4, $"wing-tip lights not found (green {green.Count} px, red {red.Count} px)");
        Assert.True(green.X > Width / 2 && red.X < Width / 2, $"green light at x {green.X:F0}, red at {red.X:F0}");
        Assert.True(Math.Abs(green.Y - red.Y) < 8, $"wings not level: green y {green.Y:F0}, red y {red.Y:F0}");
        // The runway's asphalt fills the bottom middle of the picture.
        var below = p[Width / 2 + 60, Height - 20];
        Assert.True(Math.Abs(below.R - below.G) < 20 && below.R is > 50 and < 140, $"no runway below the aircraft: {below}");
    }

    [WindowFact]
    public void In_a_left_turn_the_camera_follows_and_the_left_wing_is_low()
    {
        var p = Shoot("turn", "--autopilot", "--warp", "83", "--frames", "10");
        var green = p.Find(IsGreenLight);
        var red = p.Find(IsRedLight);
        Assert.True(green.Count >= 3 && red.Count >= 3, $"wing-tip lights not found (green {green.Count} px, red {red.Count} px)");
        Assert.True(green.X > red.X, $"green (right) light at x {green.X:F0} is not right of the red one at {red.X:F0}");
        Assert.True(red.Y - green.Y > 20, $"left wing not low: red y {red.Y:F0}, green y {green.Y:F0}");
        // The camera keeps the aircraft near the middle of the picture while it turns.
        var mid = (green.X + red.X) / 2;
        Assert.InRange(mid, Width * 0.3, Width * 0.7);
    }
}
