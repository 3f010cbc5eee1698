using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Input;

namespace ReefAir.Game.Ads;

/// <summary>
/// The pointer in canvas pixels (top-left origin, y down), where the ad screens lay out their buttons;
/// the input reports screen points from the bottom-left.
/// </summary>
internal static class CanvasPointer
{
    public static Vector2 Position(GameHost host) => ToCanvas(host, host.Input.MousePosition);

    /// <summary>True in the frame the left button went down or a touch began, with where it was.</summary>
    public static bool Pressed(GameHost host, out Vector2 at)
    {
        var input = host.Input;
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            at = ToCanvas(host, input.MousePosition);
            return true;
        }
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase != TouchPhase.Began) continue;
            at = ToCanvas(host, touches[i].Position);
            return true;
        }
        at = default;
        return false;
    }

    private static Vector2 ToCanvas(GameHost host, Vector2 screen) => new(screen.X, host.Renderer.ScreenHeight - screen.Y);
}
