namespace ReefAir.Window.Tests;

/// <summary>
/// The sea draws after the ground that hides most of it, also where it reads the shadow map. The far sea plane,
/// 20 km wide, reaches into the sun's box from any height, and the surfaces that read the map are drawn early, held
/// back only behind a few others; drawn among them, before the ground, every pixel of it under the land was shaded
/// as water and then covered (0.7-0.9 ms of the frame over the woods).
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class DrawOrderTests(DisplayFixture display)
{
    [WindowTheory]
    [InlineData(false, 0f)]
    [InlineData(true, 40f)]
    public void No_water_is_drawn_before_the_ground_on_the_island(bool autopilot, float warp)
    {
        using var island = IslandWindow.OnRoute2(display, 640, 360, autopilot, warp);
        var renderer = island.Renderer;
        Assert.True(renderer.HoldShadowReaders, "the readers of the shadow map are not held back");
        for (var i = 0; i < 3; i++) island.Host.Frame(1f / 60f);
        Assert.True(island.Host.Rendering.List.Shadow.Active, "no shadow map is drawn");
        Assert.Equal(0, renderer.WaterDrawnBeforeGround);
    }
}
