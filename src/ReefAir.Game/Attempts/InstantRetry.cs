using ReefAir.Engine;
using ReefAir.Engine.Input;
using ReefAir.Game.Flight;
using ReefAir.Game.Routes;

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

    /// <summary>Restarts the route in play from its start on the runway.</summary>
    public void OnRetry()
    {
        if (manager?.CrtRoute is null) return;
        manager.SelectRoute(manager.IdxCrtRoute);
    }

    /// <summary>Restarts the route in play as practice, in the air before the current ring.</summary>
    public void OnRetryFromRing() => RetryFromRing(CurrentRing);

    /// <summary>Starts the route in play as practice in the air before ring <paramref name="ring"/> (from 1).</summary>
    public bool RetryFromRing(int ring) =>
        manager?.CrtRoute is not null && manager.SelectRouteFromRing(manager.IdxCrtRoute, ring);
}
