using ReefAir.Engine;

namespace ReefAir.Game.Tests.Flight;

/// <summary>Counts the named messages the flight model sends to its own object and to the crash receiver.</summary>
internal sealed class MessageProbe : Component
{
    public int GearMessages { get; private set; }

    public int CrashMessages { get; private set; }

    private void OnGearMoved() => GearMessages++;

    private void OnCrashed() => CrashMessages++;
}
