using ReefAir.Engine;
using ReefAir.Engine.Ui;

namespace ReefAir.Game.Controls;

/// <summary>One axis or action on the controls screen: its name, the slots of its two directions and its live monitor.</summary>
public sealed class ControlsRow : Component
{
    /// <summary>The named axis this row shows ("Roll", "Gear", …).</summary>
    public string Axis = "";

    /// <summary>Pressed to pick this axis for the tuning sliders.</summary>
    public Button? NameButton;

    /// <summary>Slots for the controls that push the axis positive, in order.</summary>
    public Button[] Positive = [];

    /// <summary>Slots for the controls that push it negative (none for an action).</summary>
    public Button[] Negative = [];

    /// <summary>The monitor's bar, grown from the track's centre towards the value's side.</summary>
    public Widget? MonitorFill;

    /// <summary>Interface units from the monitor's centre to its end.</summary>
    public float MonitorHalfWidth = 80f;
}
