using System.Numerics;

namespace ReefAir.Engine.Ui;

/// <summary>
/// A component that takes touches on its widget's object. The root delivers, on the main thread inside
/// its frame update: <see cref="OnPress"/> (pressed true) when a touch goes down on the widget, then
/// <see cref="OnDrag"/> each frame the touch moves, then <see cref="OnPress"/> (pressed false) when it
/// lifts — wherever it lifts — and <see cref="OnClick"/> after that when it lifted over the widget (or,
/// once <see cref="UiPointer.DecideClickByMovement"/> was called, only when it moved less than the click
/// slop). Every touch has its own sequence, so two fingers on two widgets are independent.
/// </summary>
public interface IPointerHandler
{
    void OnPress(UiPointer pointer, bool pressed);

    void OnDrag(UiPointer pointer, Vector2 delta);

    void OnClick(UiPointer pointer);

    /// <summary>The mouse moved onto (true) or off (false) the widget.</summary>
    void OnHover(bool over) { }
}
