using System.Numerics;

namespace ReefAir.Engine.Ui;

/// <summary>
/// The context of the touch event being delivered: which touch, where on the screen, the camera that saw
/// it and where it hit the widget. One instance per root, rewritten before each delivery; read it inside
/// the handler, do not keep it.
/// </summary>
public sealed class UiPointer
{
    internal bool ClickByMovement;

    internal UiPointer(UiRoot root) => Root = root;

    public UiRoot Root { get; }

    /// <summary>Identifier of the touch; the mouse is touch 0 on a desktop.</summary>
    public int TouchId { get; internal set; }

    /// <summary>Where the touch is now, in canvas pixels (top-left origin).</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>The camera of the interface, for rays through screen points.</summary>
    public UiCamera Camera => Root.EventCamera;

    /// <summary>Where the touch hit the widget when it went down, in root space (z of the widget's plane).</summary>
    public Vector3 HitPoint { get; internal set; }

    /// <summary>From now on, this touch's click is decided by how far it moved, not by where it lifts:
    /// dragging a joystick or a slider then never counts as a click.</summary>
    public void DecideClickByMovement() => ClickByMovement = true;
}
