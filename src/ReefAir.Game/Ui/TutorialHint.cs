using ReefAir.Engine;
using ReefAir.Game.Flight;

namespace ReefAir.Game.Ui;

/// <summary>
/// One tutorial hint card with two ways of showing its control: <see cref="Keys"/> (key caps) for a player on
/// the keyboard and <see cref="Touch"/> (arrows to the on-screen sticks, switches and readouts) for one on the
/// touch controls. The half that fits is chosen each time the card is shown, so a switch of controls between
/// runs is followed.
/// </summary>
public sealed class TutorialHint : Component
{
    public GameObject? Keys;
    public GameObject? Touch;

    protected override void OnEnable()
    {
        var touch = FindFirst<AircraftUserInput>() is { DesktopMode: false };
        Keys?.SetActive(!touch);
        Touch?.SetActive(touch);
    }
}
