using ReefAir.Engine.Rendering;

namespace ReefAir.Window.Tests;

/// <summary>
/// The shadow map drawn a frame ahead from the shadow pass's forecast shows what the frame's own map would: on
/// the take-off run, with the aircraft's shadow racing along the runway beside it, the frame the window shows is
/// the same with the forecast as with every frame's own map. Drawn ahead without carrying the aircraft on by its
/// motion, its shadow trails it by a frame, about 0.4 m. Set REEFAIR_SHOTS to a folder to keep the pictures.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ShadowForecastOnScreenTests(DisplayFixture display)
{
    private const int Width = 640;
    private const int Height = 360;

    [WindowFact]
    public void On_the_take_off_run_the_shadow_map_drawn_a_frame_ahead_shows_what_the_frames_own_map_shows()
    {
        var (ahead, read) = Frame(forecast: true);
        var (own, _) = Frame(forecast: false);
        Assert.True(read >= 8, $"only {read} of the last 12 frames read a map drawn the frame before");
        var differing = ahead.CountDiffering(own);
        // Identical on Mesa's software rasteriser; the margin is for a texel of the forecast's two-texel
        // tolerance landing on the shadow's edge (9 here). The aircraft's shadow a frame behind changes 1,399.
        Assert.True(differing < Width * Height / 2000, $"{differing} of {Width * Height} pixels differ from the frame drawn with its own shadow map");
    }

    // The twelfth frame drawn, after 6 s of route 2's take-off run undrawn, and how many of the twelve read a
    // shadow map drawn the frame before.
    private (Picture Picture, int ForecastsRead) Frame(bool forecast)
    {
        using var island = IslandWindow.OnRoute2(display, Width, Height, autopilot: true);
        var keep = Environment.GetEnvironmentVariable("REEFAIR_SHOTS");
        var file = Path.Combine(string.IsNullOrEmpty(keep) ? island.Data.FullName : keep, $"forecast-{(forecast ? "ahead" : "own")}.png");
        var host = island.Host;
        var renderer = island.Renderer;
        renderer.ForecastShadows = forecast;
        host.Renderer = new NullRenderer(Width, Height);
        for (var i = 0; i < 6 * 60; i++) host.Frame(1f / 60f);
        host.Renderer = renderer;
        var readBefore = renderer.ForecastMapsRead;
        for (var i = 0; i < 11; i++) host.Frame(1f / 60f);
        renderer.SaveNextFrameTo = file;
        host.Frame(1f / 60f);
        Assert.True(renderer.LastFrameSaved, "the frame was not saved");
        return (Picture.Load(file), renderer.ForecastMapsRead - readBefore);
    }
}
