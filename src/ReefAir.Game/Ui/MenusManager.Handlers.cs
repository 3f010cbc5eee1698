using ReefAir.Engine;
using ReefAir.Engine.Logging;
using ReefAir.Game.Ads;
using ReefAir.Game.Routes;

namespace ReefAir.Game.Ui;

// The buttons' handlers (the names the scene's buttons send) and the route manager's notifications.
public sealed partial class MenusManager
{
    private const string LandingHint = "\nLand on the runway and stop in the marked area";
    private const string ApproachHint = "\nPrepare for landing, only {0} checkpoints remaining";

    /// <summary>How long the main menu waits at most for the aircraft's reset after <see cref="OnMainMenu"/> (s of game time).</summary>
    private const float ResetWaitLimit = 1f;

    public void OnPlay()
    {
        var key = RouteKey + "0";
        if (store.HasKey(key))
        {
            OpenLevelSelectMenu(false);
        }
        else
        {
            store.SetInt(key, 0);
            OpenRouteBriefingMenu(0, true);
        }
        ShowInterstitial();
    }

    public void OnPlayFreeflight()
    {
        if (routesManager is not null) routesManager.IdxCrtRoute = FlightRoutesManager.IdxFreeflightRoute;
        OnStartFlight();
    }

    public void OnLevelSelect() => OpenLevelSelectMenu(false);

    /// <summary>A level button was pressed: <paramref name="sender"/> is its object. A button that is not a
    /// route of this scene, or is locked, does nothing (and says why in the log).</summary>
    public void OnLevelSelected(GameObject sender)
    {
        var button = sender.GetComponent<LevelButton>();
        if (button is null)
        {
            Log.Write($"OnLevelSelected: '{sender.Name}' is not a level button.");
            return;
        }
        var idx = button.IdxLevel;
        var count = routesManager?.Routes.Length ?? 0;
        if (idx < 0 || idx >= count)
        {
            Log.Write($"OnLevelSelected: level button '{sender.Name}' names route {idx}, which this scene does not have (routes 0 to {count - 1}).");
            return;
        }
        if (!IsUnlocked(idx))
        {
            Log.Write($"OnLevelSelected: route {idx} is locked.");
            return;
        }
        OpenRouteBriefingMenu(idx, true);
        ShowInterstitial();
    }

    public void OnStartFlight()
    {
        FreezeFlight(false);
        inGameIndicators?.Reset();
        aircraftInput?.Reset();
        EnableDisableGame(true, true);
        EnableDisableAfterRouteOver(true, false);
        waitForSomeFixedUpdates = waitLimit = 0f;
        flightActive = true;
        var idx = routesManager?.IdxCrtRoute ?? 0;
        routesManager?.SelectRoute(idx);
        if (Tutorial.Of(Host) is { } tut)
        {
            if (idx == 0)
            {
                tut.InitializeTutorial();
                tut.SetTutorialState(TutorialSteps.Throttle);
            }
            else
            {
                // Another route after route 0: the earlier run ends here, hints and pending closes with it.
                tut.StopTutorial();
            }
        }
        EnableDisableCamTrackCheckpoints(camTrackCheckpoints);
    }

    public void OnOptions()
    {
        if (OptionsMenu is not null) GoToMenu(OptionsMenu, false);
    }

    public void OnDeviceInfo()
    {
        if (DeviceInfoMenu is not null) GoToMenu(DeviceInfoMenu, false);
    }

    /// <summary>Back one panel; Back from the pause menu resumes the flight (the input would otherwise stay
    /// suspended on the in-flight screen with no way to fly on but the resume button).</summary>
    public void OnBack()
    {
        if (CurrentPanel is { } p && p == PauseMenu)
        {
            OnResume();
            return;
        }
        GoToMenu(null, false);
    }

    public void OnPauseMenu()
    {
        if (aircraftInput is not null) aircraftInput.Suspended = true;
        Time.TimeScale = 1f;
        FreezeFlight(true);
        EnableDisableAutoRotateAroundAircraft(true);
        if (PauseMenu is not null) GoToMenu(PauseMenu, false);
    }

    public void OnResume()
    {
        FreezeFlight(false);
        EnableDisableGame(true, true);
        EnableDisableAutoRotateAroundAircraft(false);
    }

    public void OnRestart()
    {
        var idx = routesManager?.IdxCrtRoute ?? FlightRoutesManager.IdxFreeflightRoute;
        if (idx == FlightRoutesManager.IdxFreeflightRoute)
        {
            OnStartFlight();
        }
        else
        {
            // The route is selected again at once, so the aircraft waits at the start behind the briefing
            // instead of flying (or falling) on and ending the attempt there.
            FreezeFlight(false);
            flightActive = false;
            if (aircraftInput is not null) aircraftInput.Suspended = true;
            routesManager?.SelectRoute(idx);
            OpenRouteBriefingMenu(-1, true);
        }
        ShowInterstitial();
    }

    public void OnMainMenu()
    {
        FreezeFlight(false);
        flightActive = false;
        aircraftInput?.Reset();
        if (aircraftInput is not null) aircraftInput.Suspended = false;
        Time.TimeScale = 1f;
        EnableDisableAfterRouteOver(true, true);
        // A tutorial left half-way must not keep its hint over the menus, nor a close pending for the next run.
        Tutorial.Of(Host)?.StopTutorial();
        routesManager?.SelectRoute(0);
        waitForSomeFixedUpdates = 2f * Time.FixedDeltaTime;
        waitLimit = ResetWaitLimit;
    }

    public void OnContinue()
    {
        OpenRouteBriefingMenu((routesManager?.IdxCrtRoute ?? -1) + 1, true);
        ShowInterstitial();
    }

    public void OnCamTrack() => EnableDisableCamTrackCheckpoints(!camTrackCheckpoints);

    /// <summary>Starts route <paramref name="idx"/> as a press of its level button and of the start button
    /// would, without showing the briefing (the command line's --route). False when there is no such route.</summary>
    public bool PlayRoute(int idx)
    {
        var count = routesManager?.Routes.Length ?? 0;
        if (idx < 0 || idx >= count)
        {
            Log.Write($"There is no route {idx} (routes 0 to {count - 1}).");
            return false;
        }
        if (!IsUnlocked(idx)) Log.Write($"Route {idx} is locked; it is flown because the command line asked for it.");
        OpenRouteBriefingMenu(idx, true);
        ShowInterstitial();
        OnStartFlight();
        return true;
    }

    public void OnCheckpoint(bool collected)
    {
        if (!flightActive) return;
        var n = routesManager?.GetCheckpointsRemaining() ?? 0;
        var text = collected ? "Checkpoint Collected!" : MissedText();
        if (n > 3)
        {
            ShowMessage(text, TimeDisplayMessage);
        }
        else
        {
            if (n == 3 && Tutorial.Of(Host) is { } tut)
            {
                tut.SetTutorialState(TutorialSteps.ThrottleToZero);
                tut.m_ThrottleToZero = true;
            }
            text += n <= 0 ? LandingHint : ApproachHint.Replace("{0}", NumberText.Get(n), StringComparison.Ordinal);
            ShowMessage(text, float.MaxValue);
        }
        EnableDisableCamTrackCheckpoints(camTrackCheckpoints);
    }

    /// <summary>A short red "Missed" with the number of the ring passed by, so the player knows which one it was.</summary>
    private string MissedText() =>
        routesManager?.LastJudged is { Collected: false } missed
            ? MissedColour + "Missed ring " + NumberText.Get(missed.Number) + "[FFFFFF]"
            : "Checkpoint Missed!";

    private const string MissedColour = "[FF3B30]";

    public void OnLanded(bool success)
    {
        if (!flightActive) return;
        ShowMessage(success ? "Landed Successfully!" : "Crashed!", TimeDisplayMessage);
        Tutorial.Of(Host)?.DisableTut();
    }

    public void OnCrashed()
    {
        // A crash while no flight is under way (the aircraft idling behind the main menu) is no one's attempt.
        if (!flightActive) return;
        EnableDisableAfterRouteOver(false, false);
        Tutorial.Of(Host)?.StopTutorial();
    }

    public void OnRouteEnded(FlightRoutesManager.Result result)
    {
        if (!flightActive) return;
        flightActive = false;
        if (aircraftInput is not null) aircraftInput.Suspended = true;
        Time.TimeScale = 1f;
        if (RouteSummaryMenu is not null) GoToMenu(RouteSummaryMenu, true);
        var freeflight = result.IdxRoute == FlightRoutesManager.IdxFreeflightRoute;
        if (!freeflight && result.Success)
        {
            var stars = result.GetNumStars();
            if (RouteSummaryLabel is not null) RouteSummaryLabel.Text = "Flight Route Completed Succesfully!";
            ShowStar(Star1, stars >= 1);
            ShowStar(Star2, stars >= 2);
            ShowStar(Star3, stars >= 3);
            var next = UpdateProgress(result.IdxRoute, stars);
            if (!next && RouteSummaryLabel is not null) RouteSummaryLabel.Text += "\n\n[00FF00]All Flight Routes Completed!";
            if (ContinueButton is not null) ContinueButton.IsEnabled = next;
        }
        else if (!result.Success)
        {
            if (RouteSummaryLabel is not null) RouteSummaryLabel.Text = "You Crashed!";
            Star1?.GameObject.SetActive(false);
            Star2?.GameObject.SetActive(false);
            Star3?.GameObject.SetActive(false);
            if (ContinueButton is not null) ContinueButton.IsEnabled = false;
        }
        if (MessageLabel is not null) MessageLabel.Text = "";
    }

    private static void ShowStar(Engine.Ui.Sprite? star, bool full)
    {
        if (star is null) return;
        star.GameObject.SetActive(true);
        star.SpriteName = full ? LevelButton.StarFull : LevelButton.StarEmpty;
    }

    /// <summary>Puts <paramref name="text"/> on the message line at full strength, fading over <paramref name="seconds"/>.</summary>
    private void ShowMessage(string text, float seconds)
    {
        if (MessageLabel is null) return;
        MessageLabel.Text = text;
        MessageLabel.Color = MessageLabel.Color.WithAlpha(1f);
        // A display time of 0 still counts down one frame, so the message clears instead of sticking.
        messageTimer = seconds > 0f ? seconds : 1e-6f;
    }

    private void ShowInterstitial() => AdmobManager.GetInstance(Host)?.ShowInterstitial();
}
