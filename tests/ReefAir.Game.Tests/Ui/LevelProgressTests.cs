/*
 * Checks how finished routes change the stored stars and the level select screen. Progress is kept
 * under "Route" plus a zero-based index: a missing entry reads as -1 and means locked, 0 means
 * open without stars. Finish starts a route and hands the menus a made-up result, from which they
 * update the store and the level buttons. Tests that need earlier progress write it to the store
 * before creating the MenuGame.
 */
using ReefAir.Engine.Logging;
using ReefAir.Engine.Storage;
using ReefAir.Engine.Ui;
using ReefAir.Game.Routes;
using ReefAir.Game.Tests.Flight;
using ReefAir.Game.Ui;

namespace ReefAir.Game.Tests.Ui;

public class LevelProgressTests
{
    /// <summary>
    /// The rings come from route 0 whichever route is reported, so only their number matters here.
    /// Inactive ones are included so that the count does not depend on which rings are switched on.
    /// </summary>
    private static FlightRoutesManager.Result Result(MenuGame g, int route, bool success, int stars)
    {
        // A ring count of 3 makes the star count the number of rings collected.
        var rings = g.Routes.Routes[0].GameObject.GetComponentsInChildren<FlightCheckpoint>(includeInactive: true).Take(3).ToArray();
        return new FlightRoutesManager.Result(route, success, rings, stars);
    }

    private static void Finish(MenuGame g, int route, bool success, int stars)
    {
        g.Menus.PlayRoute(route);
        g.Menus.OnRouteEnded(Result(g, route, success, stars));
    }

    /// <summary>
    /// A lower result never replaces a better one: 3 stored and 2 earned stays 3. With no entry, a
    /// success with 0 stars leaves route 2 at -1 yet opens route 3, while a failure opens nothing.
    /// </summary>
    public static TheoryData<int?, int, bool, int, bool> Updates => new()
    {
        // Stored best of route 2 (null: none), stars earned, success, best afterwards, route 3 unlocked.
        { 3, 2, true, 3, true },
        { 1, 3, true, 3, true },
        { null, 0, true, -1, true },
        { 1, 0, false, 1, false },
    };

    [Theory]
    [MemberData(nameof(Updates))]
    public void ProgressOnlyRisesAndASuccessUnlocksTheNextRoute(int? stored, int stars, bool success, int best, bool nextUnlocked)
    {
        var store = new MemorySettingsStore();
        if (stored is { } s) store.SetInt("Route2", s);
        using var g = new MenuGame(store);
        Finish(g, 2, success, stars);
        Assert.Equal(best, g.Menus.StoredStars(2));
        // Unlocking means writing an entry of 0 stars, so the key's presence is checked as well as
        // its value.
        Assert.Equal(nextUnlocked, store.HasKey("Route3"));
        if (nextUnlocked) Assert.Equal(0, store.GetInt("Route3"));
    }

    [Fact]
    public void AnOpenLevelSelectShowsNewStarsAndUnlocksAtOnce()
    {
        var store = new MemorySettingsStore();
        store.SetInt("Route0", 0);
        store.SetInt("Route1", 1);
        using var g = new MenuGame(store);
        // The screen is opened before the route is finished, so the new values must reach buttons
        // that are already showing.
        g.Menus.OpenLevelSelectMenu(true);
        Assert.Equal([0, 1, -1], g.Menus.LevelButtons.Take(3).Select(b => b.Status));
        Finish(g, 1, true, 3);
        Assert.Equal([0, 3, 0], g.Menus.LevelButtons.Take(3).Select(b => b.Status));
        // Captions count from one and routes from zero: "Level 2" is route 1, which was just
        // finished, and "Level 3" is route 2, which that opened.
        var star3 = g.Get<Sprite>("Level Select/Card/Levels/Level 2/Star 3");
        Assert.Equal(LevelButton.StarFull, star3.SpriteName);
        Assert.True(g.Get<Button>("Level Select/Card/Levels/Level 3").IsEnabled);
    }

    [Fact]
    public void AButtonLabelledSevenIsRouteSixAndShowsItsEntry()
    {
        var store = new MemorySettingsStore();
        store.SetInt("Route6", 2);
        using var g = new MenuGame(store);
        g.Menus.OpenLevelSelectMenu(true);
        var button = g.Get<LevelButton>("Level Select/Card/Levels/Level 7");
        Assert.Equal(6, button.IdxLevel);
        Assert.Equal(2, button.Status);
    }

    /// <summary>
    /// Any status from 0 up is pressable, and the third star is full only at 3. At -1 the lock
    /// replaces the number and the stars.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, true, "StarEmpty")]
    [InlineData(2, true, false, true, "StarEmpty")]
    [InlineData(3, true, false, true, "StarFull")]
    [InlineData(-1, false, true, false, "StarEmpty")]
    public void SetStatusShowsTheLockOrTheNumberAndStars(int stars, bool pressable, bool lockShown, bool numberShown, string thirdStar)
    {
        using var g = new MenuGame();
        g.Menus.OpenLevelSelectMenu(true);
        // Route 4 is locked in a new game, so the rows with 0 or more stars really have to unlock
        // the button.
        var b = g.Menus.LevelButtons[4];
        b.SetStatus(stars);
        Assert.Equal(pressable, b.GetComponent<Button>()!.IsEnabled);
        Assert.Equal(lockShown, b.Lock!.GameObject.ActiveSelf);
        Assert.Equal(numberShown, b.LevelNumber!.GameObject.ActiveSelf);
        Assert.Equal(numberShown, b.Star3!.GameObject.ActiveSelf);
        Assert.Equal(thirdStar, b.Star3.SpriteName);
    }

    [Fact]
    public void LockedStrangeOrMissingLevelButtonsDoNothing()
    {
        var log = Log.StartCapture();
        using var g = new MenuGame();
        g.Menus.OnPlay();
        g.Menus.OnBack();
        // The first Play of a new game leads to the route briefing; only after going back does
        // Play open the level select.
        g.Menus.OnPlay();
        Assert.Equal("Level Select", g.CurrentName);
        var level5 = g.Object("Level Select/Card/Levels/Level 5");
        g.Menus.OnLevelSelected(level5);
        Assert.Equal("Level Select", g.CurrentName);
        var level1 = g.Object("Level Select/Card/Levels/Level 1");
        // No route has index 41, so the press must be logged and ignored. Setting the index back
        // to 0 below shows that the same button works otherwise.
        level1.GetComponent<LevelButton>()!.IdxLevel = 41;
        g.Menus.OnLevelSelected(level1);
        Assert.Equal("Level Select", g.CurrentName);
        level1.GetComponent<LevelButton>()!.IdxLevel = 0;
        g.Menus.OnLevelSelected(level1);
        Assert.Equal("Route Briefing", g.CurrentName);
        Assert.Contains(log.Lines, l => l.Contains("route 4 is locked", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("route 41", StringComparison.Ordinal));
        log.Dispose();

        // With one button gone, the progress update still finds the others by route index.
        level5.SetActive(false);
        using var g2 = new MenuGame();
        // Level 3 is route 2, the very route finished below, so its own button is missing while
        // route 3 is being opened.
        g2.Object("Level Select/Card/Levels/Level 3").SetActive(false);
        g2.Menus.OpenLevelSelectMenu(true);
        Finish(g2, 2, true, 3);
        Assert.Equal(0, g2.Menus.LevelButtons.Single(b => b.IdxLevel == 3).Status);
    }

    [Fact]
    public void AllLevelsUnlockedShowsEveryRouteWithoutWritingTheStore()
    {
        var store = new MemorySettingsStore();
        using var g = new MenuGame(store);
        // Set before the screen is opened, so the buttons take it into account when they are
        // filled.
        g.Menus.AllLevelsUnlocked = true;
        g.Menus.OpenLevelSelectMenu(true);
        Assert.All(g.Menus.LevelButtons, b => Assert.Equal(0, b.Status));
        // The 0 on the buttons is for display only; an entry written here would keep the route
        // unlocked after the switch is turned off.
        Assert.False(store.HasKey("Route5"));
    }
}
