using ReefAir.Engine.Rendering;

namespace ReefAir.Window.Tests;

/// <summary>
/// The demo scene rendered by the real executable into a PNG, checked pixel by pixel: the camera at
/// (0, 6, −12) looks along +Z, so the red cube at +X must be on the right and the blue one at −X on the left.
/// One run serves all the checks.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class DemoScreenshotTests(DisplayFixture display)
{
    private const int Width = 640;
    private const int Height = 360;
    private static readonly Lock Gate = new();
    private static Picture? shot;
    private static string? failure;

    private Picture Shot()
    {
        lock (Gate)
        {
            if (shot is not null) return shot;
            if (failure is not null) Assert.Fail(failure);
            Assert.True(display.Display is not null, display.Problem ?? "no display");
            var file = Path.Combine(Path.GetTempPath(), $"reefair-demo-{Environment.ProcessId}.png");
            var run = GameProcess.Run(display.Display, "--scene", "demo", "--width", $"{Width}", "--height", $"{Height}",
                "--hidden-window", "--screenshot", file, "--frames", "3");
            if (run.ExitCode != 0 || !File.Exists(file))
            {
                failure = $"exit {run.ExitCode}: {run.StdErr}";
                Assert.Fail(failure);
            }
            shot = Picture.Load(file);
            File.Delete(file);
            return shot;
        }
    }

    [WindowFact]
    public void Picture_has_the_window_size()
    {
        var p = Shot();
        Assert.Equal((Width, Height), (p.Width, p.Height));
    }

    [WindowFact]
    public void Object_at_plus_x_is_on_the_right_and_minus_x_on_the_left()
    {
        var p = Shot();
        var red = p.Find(c => c.R > 150 && c.G < 80 && c.B < 80);
        var blue = p.Find(c => c.B > 170 && c.R < 70 && c.G < 110);
        Assert.True(red.Count > 200, $"red cube not found ({red.Count} px)");
        Assert.True(blue.Count > 200, $"blue cube not found ({blue.Count} px)");
        Assert.True(red.X > Width * 0.55, $"red cube centroid x = {red.X:F0} of {Width}");
        Assert.True(blue.X < Width * 0.45, $"blue cube centroid x = {blue.X:F0} of {Width}");
        // Both sit on the ground below the horizon (the camera looks level, so the horizon is mid-screen).
        Assert.True(red.Y > Height * 0.5 && blue.Y > Height * 0.5);
    }

    [WindowFact]
    public void Sky_is_visible_at_the_top_and_brightens_towards_the_horizon()
    {
        var p = Shot();
        var top = p[Width / 2, 2];
        var lower = p[Width * 3 / 4, Height / 2 - 30];
        Assert.True(top.B > 180 && top.B > top.R + 60, $"top pixel {top} is not sky blue");
        // The gradient: paler (more red and green) nearer the horizon.
        Assert.True(lower.R > top.R + 20 && lower.G > top.G + 10, $"sky does not pale from {top} to {lower}");
    }

    [WindowFact]
    public void Distant_ground_fades_into_the_fog_colour()
    {
        var p = Shot();
        var fog = Rgb(Color.FromHex("#CCE3F7")); // the horizon colour of assets/scenes/demo.json
        // Just below the horizon the ground and sea are hundreds of metres away; a few objects stand in
        // front, so most of the row (not all of it) must be fog. The left half holds the mountain.
        var fogged = 0;
        for (var x = Width / 2; x < Width; x++)
            if (Picture.Distance(p[x, Height / 2 + 2], fog) <= 25) fogged++;
        Assert.True(fogged > Width / 2 * 0.6, $"{fogged} of {Width / 2} pixels below the horizon are fog-coloured {fog}");
        var near = p[Width / 2, Height - 5];
        Assert.True(Picture.Distance(near, fog) >= 60, $"near ground {near} is already fogged ({fog})");
    }

    private static (int R, int G, int B) Rgb(Color c)
    {
        var (r, g, b, _) = c.ToRgba32();
        return (r, g, b);
    }
}
