/*
 * Drives the menus of the shipped island scene and checks which panel shows, whether the flight
 * input is suspended, what the aircraft does and what is stored. Tests that need the scene build
 * their own MenuGame, which is on the main menu after one frame, so no state passes from one test
 * to another. They call the menu handlers directly or press buttons by path, step frames or
 * seconds of game time, then read the result from panels, labels and the settings store. The arrow
 * angle and the device text are checked as plain static functions without a scene. RouteShapes
 * counts a route's rings so that the checkpoint test can pick a route long enough.
 */
using System.Numerics;
using System.Reflection;
using ReefAir.Engine.Input;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Ui;
using ReefAir.Game.Routes;
using ReefAir.Game.Tests.Flight;
using ReefAir.Game.Ui;

namespace ReefAir.Game.Tests.Ui;

public class MenusManagerTests
{
    /// <summary>
    /// The sequence is a stack whose last panel is the only active one. Opening a panel pushes it
    /// and going back pops it, while going to a panel already in the stack drops whatever lies
    /// above it.
    /// </summary>
    [Fact]
    public void TheSequenceStacksPanelsGoesBackAndReturnsToAPanelAlreadyInIt()
    {
        using var g = new MenuGame();
        Assert.Equal(["Main Menu"], g.Sequence);
        Assert.Equal(["Main Menu"], g.ActivePanels);
        Assert.False(g.Panel("In Game").ActiveSelf);
        Assert.True(g.Input.Suspended);

        g.Menus.OnLevelSelect();
        g.Menus.OnOptions();
        Assert.Equal(["Main Menu", "Level Select", "Options"], g.Sequence);
        Assert.Equal(["Options"], g.ActivePanels);
        g.Menus.OnBack();
        Assert.Equal(["Main Menu", "Level Select"], g.Sequence);
        g.Menus.OnOptions();
        g.Menus.GoToMenu(g.Panel("Main Menu"), false);
        Assert.Equal(["Main Menu"], g.Sequence);
        Assert.Equal(["Main Menu"], g.ActivePanels);

        // Opened this way the briefing replaces the whole stack instead of joining it. Going back
        // from a lone panel therefore has to fall back to the main menu, and going back from the
        // main menu must leave it in place.
        g.Menus.OpenRouteBriefingMenu(2, true);
        Assert.Equal(["Route Briefing"], g.Sequence);
        g.Menus.OnBack();
        Assert.Equal(["Main Menu"], g.Sequence);
        g.Menus.OnBack();
        Assert.Equal(["Main Menu"], g.Sequence);
    }

    [Fact]
    public void FirstPlayUnlocksRouteZeroAndOpensItsBriefingThenTheLevelSelect()
    {
        using var g = new MenuGame();
        g.Press("Main Menu/Card/Play");
        // The default of -1 tells a missing key from a stored 0: 0 means unlocked with no stars
        // yet, and -1 is also the status the level buttons show for a locked route.
        Assert.Equal(0, g.Store.GetInt("Route0", -1));
        Assert.Equal("Route Briefing", g.CurrentName);
        Assert.Contains("gentle first flight", g.Get<Label>("Route Briefing/Card/Info").Text);
        Assert.Equal("Route 1", g.Get<Label>("Route Briefing/Card/Title").Text);
        g.Press("Route Briefing/Card/Back");
        Assert.Equal("Main Menu", g.CurrentName);
        // Route0 now exists, so the same button leads to the level select instead of the briefing.
        g.Press("Main Menu/Card/Play");
        Assert.Equal("Level Select", g.CurrentName);
        var buttons = g.Menus.LevelButtons;
        Assert.Equal(Enumerable.Range(0, 8), buttons.Select(b => b.IdxLevel));
        Assert.Equal([0, -1, -1, -1, -1, -1, -1, -1], buttons.Select(b => b.Status));
        Assert.All(new[] { "Star 1", "Star 2", "Star 3" }, s => Assert.Equal(LevelButton.StarEmpty, g.Get<Sprite>("Level Select/Card/Levels/Level 1/" + s).SpriteName));
        Assert.False(g.Get<Button>("Level Select/Card/Levels/Level 2").IsEnabled);
    }

    [Fact]
    public void EscapeOnAMenuPanelReturnsToTheMainMenuOnceTheAircraftHasReset()
    {
        using var g = new MenuGame();
        g.Menus.OnOptions();
        var scripted = g.T.Input;
        scripted.Tap(Key.Escape);
        g.T.Frame();
        // Leaving for the main menu takes two stages. The first frame only starts the countdown
        // and releases the input, because the flight-model steps that carry out the aircraft's
        // reset run through it; the panel changes and the input is suspended again once the reset
        // is done.
        Assert.True(g.Menus.MainMenuCountdown > 0f);
        Assert.Equal("Options", g.CurrentName);
        Assert.False(g.Input.Suspended);
        // Six frames are 0.1 s at 60 fps, far below the one-second limit, so the change must come
        // from the finished reset and not from the timeout.
        g.T.Frames(6);
        Assert.Equal(["Main Menu"], g.Sequence);
        Assert.True(g.Input.Suspended);
        Assert.Equal(0, g.Aircraft.ResetCounter);
        Assert.Equal(0, g.Routes.IdxCrtRoute);
    }

    [Fact]
    public void TheMainMenuWaitsForTheResetStepsAndGivesUpAfterASecond()
    {
        using var g = new MenuGame();
        g.Menus.OnLevelSelect();
        // An input that runs no flight-model step leaves the reset pending: the menu waits past 2 steps.
        g.Input.Enabled = false;
        g.Menus.OnMainMenu();
        // Half a second is inside the limit and the counter still stands at 2, so the old panel
        // must stay. Another 0.6 s makes 1.1 s in all, and the menu then opens although the reset
        // never ran.
        g.T.RunSeconds(0.5f);
        Assert.Equal(2, g.Aircraft.ResetCounter);
        Assert.Equal("Level Select", g.CurrentName);
        g.T.RunSeconds(0.6f);
        Assert.Equal("Main Menu", g.CurrentName);
    }

    [Fact]
    public void PausingFreezesTheFlightAndBackResumesIt()
    {
        using var g = new MenuGame();
        g.Menus.OnPlayFreeflight();
        g.T.RunSeconds(0.2f);
        var body = g.Aircraft.GetComponent<Rigidbody>()!;
        // The aircraft is lifted and given a known speed, so that a flight that was not frozen
        // would show: at 60 units a second it would cover about 360 units in the six seconds
        // below.
        g.Aircraft.Transform.Position += new Vector3(0, 300, 0);
        body.Velocity = new Vector3(-60, 0, 0);
        g.T.Frame();
        g.Press("In Game/Pause Button");
        Assert.Equal("Pause", g.CurrentName);
        Assert.True(g.Input.Suspended);
        var held = g.Aircraft.Transform.Position;
        g.T.RunSeconds(6f);
        Assert.Equal(held, g.Aircraft.Transform.Position);
        Assert.False(g.Aircraft.Crashed);
        Assert.Equal("Pause", g.CurrentName);

        g.Menus.OnBack();
        // No frame runs between OnBack and this check, so the velocity has to be restored by the
        // call itself and not by a later physics step.
        Assert.True(body.Velocity.X < -50f, $"velocity after resume {body.Velocity}, kept {held}");
        Assert.Equal("In Game", g.CurrentName);
        Assert.False(g.Input.Suspended);
        Assert.False(g.Menus.FlightFrozen);
        // The tolerance covers the little speed that changes in the frames flown before the
        // freeze.
        Assert.Equal(-60f, body.Velocity.X, 0.5f);
        g.T.RunSeconds(0.5f);
        Assert.NotEqual(held, g.Aircraft.Transform.Position);
    }

    [Fact]
    public void RestartFromPauseWaitsAtTheStartBehindTheBriefing()
    {
        using var g = new MenuGame();
        g.Menus.PlayRoute(1);
        // Moving the aircraft 200 units off the start makes sure that the distance check below can
        // pass only if the restart put it back.
        g.Aircraft.Transform.Position += new Vector3(0, 200, 0);
        g.T.Frame();
        g.Menus.OnPauseMenu();
        g.Press("Pause/Card/Restart");
        Assert.Equal("Route Briefing", g.CurrentName);
        var start = g.Routes.Routes[1].GameObject.FindChild("Start")!.Transform.Position;
        // Eight seconds is long enough for an aircraft left free to fly to leave the start; the 3
        // units allowed below cover a small shift while it waits.
        g.T.RunSeconds(8f);
        Assert.Equal("Route Briefing", g.CurrentName);
        Assert.True(Vector3.Distance(start, g.Aircraft.Transform.Position) < 3f, $"{g.Aircraft.Transform.Position}");
        g.Press("Route Briefing/Card/Start");
        Assert.Equal("In Game", g.CurrentName);
        Assert.False(g.Input.Suspended);
    }

    public static TheoryData<int, string, bool> CheckpointMessages => new()
    {
        // Rings left after the one just passed, the message, and whether it stays (no fade).
        { 5, "Checkpoint Collected!", false },
        { 4, "Checkpoint Collected!", false },
        { 3, "Checkpoint Collected!\nPrepare for landing, only 3 checkpoints remaining", true },
        { 1, "Checkpoint Collected!\nPrepare for landing, only 1 checkpoints remaining", true },
        { 0, "Checkpoint Collected!\nLand on the runway and stop in the marked area", true },
    };

    [Theory]
    [MemberData(nameof(CheckpointMessages))]
    public void CheckpointMessagesAddTheLandingHintsNearTheEnd(int remaining, string text, bool stays)
    {
        using var g = new MenuGame();
        // Any shipped route of six rings or more: only the number left counts.
        var route = Array.FindIndex(g.Routes.Routes, r => r.GetComponentsInChildrenCount() >= 6);
        g.Menus.PlayRoute(route);
        var total = g.Routes.Checkpoints.Count;
        // The count of passed rings is a private field, so it is set by reflection and must keep
        // this name. With 8 rings and 3 remaining it becomes 5. A route of at least six rings
        // keeps it at 1 or more even in the case with 5 remaining.
        typeof(FlightRoutesManager).GetField("crtCheckpoint", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(g.Routes, total - remaining);
        g.Menus.OnCheckpoint(true);
        var label = g.Get<Label>("In Game/Message");
        Assert.Equal(text, label.Text);
        // A timer of float.MaxValue is how a message that stays is told from one that fades; three
        // seconds later the label's alpha must agree.
        Assert.Equal(stays, g.Menus.MessageTimer == float.MaxValue);
        g.T.RunSeconds(3f);
        Assert.Equal(stays ? 1f : 0f, label.Color.A, 0.001f);
    }

    /// <summary>
    /// At 60 fps, 75 frames are 1.25 s, half of the 2.5 s display time, and the expected alpha
    /// equals 1 - 0.5^5 = 0.96875, so the text is still almost opaque at half time. 160 frames are
    /// about 2.67 s, past the end, and a display time of zero must give a plain 0 within two
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 75, 0.96875f)]
    [InlineData(2.5f, 160, 0f)]
    [InlineData(0f, 2, 0f)]
    public void TransientMessagesFadeOutWithinTheirTime(float displayTime, int frames, float alpha)
    {
        using var g = new MenuGame();
        g.Menus.TimeDisplayMessage = displayTime;
        g.Menus.OnPlayFreeflight();
        g.T.Frame();
        g.Menus.OnLanded(true);
        Assert.Equal("Landed Successfully!", g.Get<Label>("In Game/Message").Text);
        g.T.Frames(frames);
        Assert.Equal(alpha, g.Get<Label>("In Game/Message").Color.A, 0.01f);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(30f)]
    public void TheFrameRateIsSampledAboutFourTimesASecond(float fps)
    {
        using var g = new MenuGame(fps: fps);
        var samples = new List<float>();
        var last = g.Menus.Fps;
        for (var i = 0; i < fps * 3; i++)
        {
            g.T.Frame();
            // Only a changed value is recorded, so samples that repeat the last one are not
            // counted. That is why three are enough below, although three seconds hold about
            // twelve sampling periods.
            if (g.Menus.Fps != last) samples.Add(last = g.Menus.Fps);
        }
        // The leftover time carries into the next sample while the count restarts, so samples sit a
        // little under or over the true rate (56 or 60 at 60 fps, 28 or 30 at 30; the first, which counts
        // the start frame, a little over), never far off.
        Assert.True(samples.Count >= 3, string.Join(", ", samples));
        // The range is 54 to 69 at 60 fps and 27 to 34.5 at 30 fps.
        Assert.All(samples, s => Assert.InRange(s, fps * 0.9f, fps * 1.15f));
        Assert.Equal("FPS: " + NumberText.Round(g.Menus.Fps), g.Get<Label>("In Game/FPS").Text);
    }

    [Fact]
    public void ACrashInFreeFlightEndsInTheSummaryWithoutStars()
    {
        using var g = new MenuGame();
        g.Menus.OnPlayFreeflight();
        g.T.RunSeconds(0.5f);
        g.Aircraft.Crash();
        // The summary does not open at the moment of the crash, so time has to run before it is
        // checked. Free flight has no route to score or to follow, hence the hidden star and the
        // disabled Continue button.
        g.T.RunSeconds(5f);
        Assert.Equal("Route Summary", g.CurrentName);
        Assert.Equal("You Crashed!", g.Get<Label>("Route Summary/Card/Result").Text);
        Assert.False(g.Object("Route Summary/Card/Star 1").ActiveSelf);
        Assert.False(g.Get<Button>("Route Summary/Card/Continue").IsEnabled);
        Assert.True(g.Input.Suspended);
    }

    [Fact]
    public void ACrashBehindTheMainMenuIsNoRoutesCrash()
    {
        using var g = new MenuGame();
        g.Menus.OnMainMenu();
        g.T.RunSeconds(0.5f);
        g.Aircraft.Crash();
        g.T.RunSeconds(5f);
        Assert.Equal(["Main Menu"], g.Sequence);
        // The store starts empty, so a missing key shows that the crash was not recorded as an
        // attempt at route 0.
        Assert.False(g.Store.HasKey("Route0"));
    }

    [Fact]
    public void CompletingTheLastRouteSaysSoAndHasNoContinue()
    {
        using var g = new MenuGame();
        g.Menus.PlayRoute(7);
        // The result is built by hand, so nothing has to be flown: it lists the whole set of
        // checkpoints with their count, which scores three stars. Route 7 is the last of the
        // eight, so completing it must not unlock a Route8.
        g.Menus.OnRouteEnded(new FlightRoutesManager.Result(7, true, [.. g.Routes.Checkpoints], g.Routes.Checkpoints.Count));
        Assert.Equal("Flight Route Completed Succesfully!\n\n[00FF00]All Flight Routes Completed!", g.Get<Label>("Route Summary/Card/Result").Text);
        Assert.False(g.Get<Button>("Route Summary/Card/Continue").IsEnabled);
        Assert.Equal(3, g.Store.GetInt("Route7"));
        Assert.False(g.Store.HasKey("Route8"));
        Assert.All(new[] { "Star 1", "Star 2", "Star 3" }, s => Assert.Equal(LevelButton.StarFull, g.Get<Sprite>("Route Summary/Card/" + s).SpriteName));
    }

    /// <summary>
    /// Viewport x and y run from 0 to 1 with the centre at 0.5, and z is the depth. Angles grow
    /// anticlockwise from up: left is 90, down 180, right 270. For the corner (1, 1) on a 1280 by
    /// 720 view the offset is 640 right and 360 up, and atan(640 / 360) is 60.642 degrees, taken
    /// from 360. A negative depth puts the target behind the camera and mirrors the direction, so
    /// the right edge gives 90 instead of 270.
    /// </summary>
    public static TheoryData<Vector3, float> Arrows => new()
    {
        { new Vector3(1f, 0.5f, 10f), 270f },
        { new Vector3(0f, 0.5f, 10f), 90f },
        { new Vector3(0.5f, 1f, 10f), 0f },
        { new Vector3(0.5f, 0f, 10f), 180f },
        { new Vector3(1f, 1f, 10f), 360f - 60.642f },
        { new Vector3(1f, 0.5f, -10f), 90f },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void TheCheckpointArrowPointsAtItsTarget(Vector3 viewport, float angle) =>
        Assert.Equal(angle, MenusManager.ArrowAngle(viewport, 16f / 9f, 720f), 0.01f);

    [Fact]
    public void TheArrowShowsOnlyInFlightOnARoute()
    {
        using var g = new MenuGame();
        var arrow = g.Object("In Game/Checkpoint Arrow");
        g.Menus.OnPlayFreeflight();
        // The arrow is checked a frame after each change of menu. Free flight has no checkpoint to
        // point at, and the pause menu hides the arrow even though the route goes on.
        g.T.Frame();
        Assert.False(arrow.ActiveSelf);
        g.Menus.PlayRoute(0);
        g.T.Frame();
        Assert.True(arrow.ActiveSelf);
        g.Menus.OnPauseMenu();
        g.T.Frame();
        Assert.False(arrow.ActiveSelf);
    }

    [Fact]
    public void TheTutorialHintsHideUnderThePauseMenuAndComeBackOnResume()
    {
        using var g = new MenuGame();
        g.Press("Main Menu/Card/Play");
        g.Press("Route Briefing/Card/Start");
        g.T.RunSeconds(0.5f);
        // The hints have an interface root of their own, apart from the menus, so the pause has to
        // switch that component off and the resume has to switch it on again.
        var hints = Tutorial.Of(g.T.Host)!.GetComponent<UiRoot>()!;
        Assert.True(hints.Enabled);
        g.Press("In Game/Pause Button");
        g.T.Frame();
        Assert.Equal("Pause", g.CurrentName);
        Assert.False(hints.Enabled);
        g.Press("Pause/Card/Resume");
        g.T.Frame();
        Assert.True(hints.Enabled);
    }

    /// <summary>
    /// Widths are measured on a virtual screen 720 high, so 1024 by 768 is 960 wide. The numbers
    /// fit a card 460 wide with a margin of 40: 480 - 40 - 230 leaves 210, less than the quarter of
    /// 240, and the square screen leaves 360 - 40 - 230 = 90. In portrait the remainder is
    /// negative, so the offset is 0.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, -320f)]   // a quarter of the width left of centre
    [InlineData(1920, 1080, -320f)]
    [InlineData(1024, 768, -210f)]   // 4:3: moved in so the card keeps its margin from the edge
    [InlineData(720, 720, -90f)]     // square: as far left as the margin allows
    [InlineData(480, 720, 0f)]       // portrait: no room beside it, the card stays centred
    public void AMenuCardSitsLeftOfCentreAndKeepsItsMarginFromTheEdge(int width, int height, float expectedX)
    {
        using var g = new MenuGame(width: width, height: height);
        // The first pass measures the main menu as it stands after the start, the second the
        // options panel.
        foreach (var open in new Action[] { () => { }, g.Menus.OnOptions })
        {
            open();
            g.T.RunSeconds(2f);
            var card = g.Menus.CurrentPanel!.Transform.Find("Card")!.GameObject.GetComponent<Widget>()!;
            Assert.Equal(expectedX, g.Menus.CurrentPanel.Transform.LocalPosition.X, 1);
            var virtualWidth = 720f * width / height;
            if (expectedX < 0f) Assert.True(card.UiPosition.X - card.Width / 2 >= -virtualWidth / 2 + 39.9f, $"card left edge {card.UiPosition.X - card.Width / 2}");
        }
    }

    [Fact]
    public void TheMenusRefreshTheBannersEveryFiveSecondsFromFiveSecondsAfterStart()
    {
        // The capture begins before the game is built, so a refresh during start-up would be
        // counted too.
        using var log = ReefAir.Engine.Logging.Log.StartCapture();
        // Any refresher of the scene's own is held back, so every refresh counted is the menus'.
        using var g = new MenuGame(beforeStart: t =>
        {
            if (t.Host.FindFirst<ReefAir.Game.CrossPromo.Coolmanager>() is { } refresher) refresher.Enabled = false;
        });
        g.T.RunSeconds(4.9f);
        Assert.Equal(0, log.Count("XPB reset Now"));
        // This brings the total to 10.1 s, just past the refreshes due at 5 s and 10 s.
        g.T.RunSeconds(5.2f);
        Assert.Equal(2, log.Count("XPB reset Now"));
    }

    [Fact]
    public void DeviceTextsAreEscapedAndCaptionedInOrder()
    {
        // The name contains something that looks like a colour tag. It must survive as text when
        // the real caption tags are stripped, which shows that device values are escaped before
        // they are joined to the markup.
        var gpu = new GraphicsDeviceInfo("GPU [FF0000] x", "V", "4.5", 0, 0, 45, 16384);
        var text = MenusManager.BuildDeviceInfo(new DeviceInfo("Linux", "Box", gpu, 8, "CPU", 4096));
        var plain = MarkupText.Plain(text).Split('\n');
        Assert.Equal(12, plain.Length);
        Assert.Equal("Graphics Device Name: GPU [FF0000] x", plain[2]);
        Assert.Equal("Max Texture Size: 16384", plain[8]);
        Assert.StartsWith("[00FF00]OS: [FFFFFF]Linux\n[00FF00]Device Model: [FFFFFF]Box", text);
    }

    [Fact]
    public void TheStartUpPutsThisMachinesDeviceTextOnItsPanel()
    {
        using var g = new MenuGame();
        var text = MarkupText.Plain(g.Get<Label>("Device Info/Card/Info").Text);
        // The expected values come from the running machine, so the test holds on whichever one it
        // runs.
        Assert.Contains("Processor Count: " + Environment.ProcessorCount, text);
        Assert.Contains("OS: " + System.Runtime.InteropServices.RuntimeInformation.OSDescription, text);
    }
}

internal static class RouteShapes
{
    /// <summary>
    /// Inactive rings are counted too, so the answer does not depend on whether the route is being
    /// played.
    /// </summary>
    public static int GetComponentsInChildrenCount(this FlightRoute route) => route.GameObject.GetComponentsInChildren<FlightCheckpoint>(includeInactive: true).Count;
}
