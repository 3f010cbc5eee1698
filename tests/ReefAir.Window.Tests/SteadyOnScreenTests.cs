using ReefAir.Engine.Raylib;
using ReefAir.Engine.Rendering;
using ReefAir.Game;
using ReefAir.Game.Autopilot;
using ReefAir.Game.Flight;

namespace ReefAir.Window.Tests;

/// <summary>
/// The aircraft holds still on screen at a fast frame rate: two pictures 1/144 s apart in a hard turn show
/// its wing-tip lights at the same pixels, because the aircraft is drawn at the same interpolated pose the
/// chase camera aims at. Drawn at its simulated pose instead, it jumps by up to 1.5 m between the frames
/// that do and do not run a physics step. Set REEFAIR_SHOTS to a folder to keep the pictures.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SteadyOnScreenTests(DisplayFixture display)
{
    private const int Width = 960;
    private const int Height = 540;

    private static bool IsGreenLight((int R, int G, int B) c) => c.G > 120 && c.R < c.G * 0.4 && c.B < c.G * 0.6;

    private static bool IsRedLight((int R, int G, int B) c) => c.R > 120 && c.G < c.R * 0.3 && c.B < c.R * 0.3;

    [WindowFact]
    public void In_a_fast_turn_two_frames_144th_of_a_second_apart_show_the_aircraft_in_the_same_place()
    {
        Assert.True(display.Display is not null, display.Problem ?? "no display");
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display.Display);
        var keep = Environment.GetEnvironmentVariable("REEFAIR_SHOTS");
        var folder = string.IsNullOrEmpty(keep) ? Path.GetTempPath() : keep;
        try
        {
            using var backend = Backends.Open(new WindowOptions { Width = Width, Height = Height, Hidden = true, TargetFrameRate = 0 }, fontDirectory: null);
            using var host = GameApp.CreateHost(backend);
            GameSetup.LoadScene(host, GameSetup.FindAssets()!, "freeflight");
            host.Frame(1f / 60f);
            var aircraft = host.FindFirst<AircraftController>()!;
            DemoCircuit.Fly(host, aircraft);
            // To the turn after take-off without drawing, then at 144 frames a second.
            var renderer = host.Renderer;
            host.Renderer = new NullRenderer(Width, Height);
            for (var i = 0; i < 83 * 60; i++) host.Frame(1f / 60f);
            host.Renderer = renderer;
            for (var i = 0; i < 20; i++) host.Frame(1f / 144f);

            var pictures = new Picture[2];
            var stepsRun = new bool[2];
            for (var k = 0; k < 2; k++)
            {
                var fixedTime = host.Time.FixedTime;
                host.Frame(1f / 144f);
                stepsRun[k] = host.Time.FixedTime != fixedTime;
                var file = Path.Combine(folder, $"steady-{k}-{Environment.ProcessId}.png");
                Assert.True(renderer.SaveScreenshot(host, file), "no screenshot");
                pictures[k] = Picture.Load(file);
                if (string.IsNullOrEmpty(keep)) File.Delete(file);
            }

            Assert.True(aircraft.Transform.Position.Y > 20f && !aircraft.Crashed, "the pilot is not in the air");
            var green = pictures.Select(p => p.Find(IsGreenLight)).ToArray();
            var red = pictures.Select(p => p.Find(IsRedLight)).ToArray();
            Assert.All(green.Concat(red), l => Assert.True(l.Count >= 3, "a wing-tip light is not in the picture"));
            var moved = Math.Max(Distance(green[0], green[1]), Distance(red[0], red[1]));
            Assert.True(moved < 2.0, $"the wing tips moved {moved:F1} px between the frames (steps run: {stepsRun[0]}, {stepsRun[1]})");
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", before);
        }
    }

    private static double Distance((int Count, double X, double Y) a, (int Count, double X, double Y) b) =>
        Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
