using System.Numerics;

namespace ReefAir.Engine.Input;

/// <summary>Something on screen that takes mouse presses for itself (an interface root over its widgets), so
/// a press that lands on it does not also drive the axes the mouse buttons are bound to.</summary>
public interface IPointerCapture
{
    /// <summary>True when a press at <paramref name="devicePoint"/> (device coordinates, from the bottom-left
    /// corner, as <see cref="Input.MousePosition"/>) lands on something of this capture.</summary>
    bool TakesPointer(Vector2 devicePoint);
}
