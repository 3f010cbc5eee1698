namespace ReefAir.Engine.Input;

/// <summary>A source of device state, polled once per frame at the start of the loop.</summary>
public interface IInputDevice
{
    /// <summary>Writes the current device state into <paramref name="state"/> (the host cleared the
    /// per-frame parts first).</summary>
    void Poll(InputState state);
}

/// <summary>No devices: every key up, every axis at rest.</summary>
public sealed class NullInputDevice : IInputDevice
{
    public void Poll(InputState state) { }
}
