using ReefAir.Engine;
using ReefAir.Engine.Input;
using ReefAir.Game.Flight;
using ReefAir.Game.Routes;
using ReefAir.Game.Ui;

namespace ReefAir.Game.Attempts;

/// <summary>
/// Restarts the route in play at once: <see cref="RetryKey"/> (or the pad's back button) from the runway,
/// <see cref="PracticeKey"/> as a practice run in the air before the current ring; the pause menu's buttons
/// do the same by message (<see cref="OnRetry"/>, <see cref="OnRetryFromRing"/>). The keys act only while the player flies (the
/// input is not suspended by a menu), so a key press on the summary does not restart behind it.
/// </summary>
public sealed class InstantRetry : Component
{
    public Key RetryKey = Key.Backspace;

    /// <summary>Retry from the current ring, as practice. Not a modifier of <see cref="RetryKey"/>: left Shift
    /// closes the throttle, and a player braking for the runway may well hold it.</summary>
    public Key PracticeKey = Key.P;

    public GamepadButton RetryButton = GamepadButton.Back;

    private FlightRoutesManager? manager;
    private AircraftUserInput? input;
    private MenusManager? menus;
    private bool padWasDown;

    /// <summary>The ring a practice retry starts before: the current one, else the last of the route.</summary>
    public int CurrentRing
    {
        get
        {
            if (manager is null) return 0;
            return manager.CrtCheckpoint >= 0 ? manager.CrtCheckpoint + 1 : manager.Checkpoints.Count;
        }
    }

    protected override void Start()
    {
        manager = FindFirst<FlightRoutesManager>();
        input = FindFirst<AircraftUserInput>();
        menus = FindFirst<MenusManager>();
    }

    protected override void Update()
    {
        var pad = Host.Input.GetGamepadButton(RetryButton);
        var padPressed = pad && !padWasDown;
        padWasDown = pad;
        if (input is { Suspended: true } || manager?.CrtRoute is null) return;
        if (Host.Input.GetKeyDown(PracticeKey)) OnRetryFromRing();
        else if (Host.Input.GetKeyDown(RetryKey) || padPressed) OnRetry();
    }

    /// <summary>Restarts the route in play from its start on the runway (from the pause menu: flying again at once).</summary>
    public void OnRetry()
    {
        if (manager?.CrtRoute is null) return;
        ResumeIfPaused();
        manager.SelectRoute(manager.IdxCrtRoute);
    }

    /// <summary>Restarts the route in play as practice, in the air before the current ring.</summary>
    public void OnRetryFromRing() => RetryFromRing(CurrentRing);

    /// <summary>Starts the route in play as practice in the air before ring <paramref name="ring"/> (from 1).</summary>
    public bool RetryFromRing(int ring)
    {
        if (manager?.CrtRoute is null) return false;
        ResumeIfPaused();
        return manager.SelectRouteFromRing(manager.IdxCrtRoute, ring);
    }

    /// <summary>A retry from the pause menu flies at once: the pause's freeze is lifted and the flight screen shown
    /// first, so the new start is not frozen with the old flight's velocities restored over it.</summary>
    private void ResumeIfPaused()
    {
        if (menus is { FlightFrozen: true }) menus.OnResume();
    }
}
