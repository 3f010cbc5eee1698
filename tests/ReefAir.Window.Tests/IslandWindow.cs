using ReefAir.Engine;
using ReefAir.Engine.Raylib;
using ReefAir.Game;

namespace ReefAir.Window.Tests;

/// <summary>
/// The shipped island at the start of route 2, composed as the game composes it (<see cref="GameApp.CreateHost"/>,
/// <see cref="GameApp.Prepare"/>) in a hidden window on the fixture's display, with a data folder of its own: for
/// tests that draw it and compare pictures. Disposing closes the window, puts DISPLAY back and deletes the folder.
/// </summary>
internal sealed class IslandWindow : IDisposable
{
    private readonly string? displayBefore;
    private RaylibBackend? backend;
    private GameHost? host;

    private IslandWindow(DisplayFixture display, int width, int height, bool autopilot, float warpSeconds)
    {
        Assert.True(display.Display is not null, display.Problem ?? "no display");
        Data = Directory.CreateTempSubdirectory("reefair-island-");
        displayBefore = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display.Display);
        try
        {
            var assets = GameSetup.FindAssets();
            Assert.NotNull(assets);
            backend = Backends.Open(new WindowOptions { Width = width, Height = height, Hidden = true, TargetFrameRate = 0 }, Path.Combine(assets, "fonts"));
            host = GameApp.CreateHost(backend);
            var options = new GameOptions
            {
                Scene = "island", Width = width, Height = height, HiddenWindow = true, DataDir = Data.FullName,
                Autopilot = autopilot, Route = "2", WarpSeconds = warpSeconds,
            };
            Assert.True(GameApp.Prepare(host, options), "the island did not load");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public GameHost Host => host!;

    public RaylibRenderer Renderer => backend!.Renderer;

    /// <summary>The window's own data folder: a place for its pictures, deleted with it.</summary>
    public DirectoryInfo Data { get; }

    public static IslandWindow OnRoute2(DisplayFixture display, int width, int height, bool autopilot, float warpSeconds = 0f) =>
        new(display, width, height, autopilot, warpSeconds);

    public void Dispose()
    {
        host?.Dispose();
        host = null;
        backend?.Dispose();
        backend = null;
        Environment.SetEnvironmentVariable("DISPLAY", displayBefore);
        if (Data.Exists) Data.Delete(recursive: true);
    }
}
