using ReefAir.Engine.Storage;
using ReefAir.Engine.Ui;
using ReefAir.Game.Autopilot;
using ReefAir.Game.Tests.Flight;
using ReefAir.Game.Ui;

namespace ReefAir.Game.Tests.Ui;

/// <summary>
/// A newcomer's first route, headless, on a real settings file: the menu buttons from the main menu to the
/// start, the route pilot at the controls, the summary with its stars, the progress on disk; then the game
/// started again on the same data folder shows that progress in the level select.
/// </summary>
public sealed class PlayOneRouteEndToEndTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "reefair-e2e-" + Guid.NewGuid().ToString("N"));

    private SettingsStore OpenStore()
    {
        var paths = DataPaths.Resolve(folder);
        Assert.True(paths.CreateFolders());
        return SettingsStore.Open(paths);
    }

    [Fact]
    public void TheFirstRouteFlownFromTheMenusIsStoredAndShownAfterARestart()
    {
        int stars;
        using (var g = new MenuGame(OpenStore()))
        {
            g.Press("Main Menu/Card/Play");
            Assert.Equal("Route Briefing", g.CurrentName);
            g.Press("Route Briefing/Card/Back");
            g.Press("Main Menu/Card/Play");
            Assert.Equal("Level Select", g.CurrentName);
            g.Press("Level Select/Card/Levels/Level 1");
            Assert.Equal("Route Briefing", g.CurrentName);
            g.Press("Route Briefing/Card/Start");
            Assert.Equal("In Game", g.CurrentName);
            Assert.False(g.Input.Suspended);

            var (_, recorder) = RoutePilot.Fly(g.T.Host, g.Routes, 0);
            Assert.True(g.T.RunUntil(() => recorder.Result is not null, RouteRunner.TimeLimit), "the route did not end");
            Assert.True(recorder.Result!.Value.Success);
            stars = recorder.Result.Value.GetNumStars();
            Assert.Equal("Route Summary", g.CurrentName);
            Assert.Equal("Flight Route Completed Succesfully!", g.Get<Label>("Route Summary/Card/Result").Text);
            var shown = new[] { "Star 1", "Star 2", "Star 3" }.Count(s => g.Get<Sprite>("Route Summary/Card/" + s).SpriteName == LevelButton.StarFull);
            Assert.Equal(stars, shown);
            Assert.True(g.Get<Button>("Route Summary/Card/Continue").IsEnabled);
            Assert.True(g.Input.Suspended);
        }

        // Read back from disk by a store of its own, as a second process would after the first was killed.
        var onDisk = OpenStore();
        Assert.Equal(stars, onDisk.GetInt("Route0", -1));
        Assert.Equal(0, onDisk.GetInt("Route1", -1));
        Assert.False(onDisk.HasKey("Route2"));

        using var again = new MenuGame(onDisk);
        again.Press("Main Menu/Card/Play");
        Assert.Equal("Level Select", again.CurrentName);
        Assert.Equal([stars, 0, -1], again.Menus.LevelButtons.Take(3).Select(b => b.Status));
        Assert.True(again.Get<Button>("Level Select/Card/Levels/Level 2").IsEnabled);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
