using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Input;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.CrossPromo;

/// <summary>
/// An immediate-mode button: drawn during the GUI pass, true in the frame a touch (on the desktop the mouse is
/// touch 0) or a mouse press began inside it. Input positions count from the bottom-left corner of the screen,
/// the canvas from the top-left, so they are turned over before the test.
/// </summary>
public static class ImmediateButton
{
    private static readonly Color Face = new(0.15f, 0.18f, 0.24f, 0.85f);
    private static readonly Color Text = Color.White;

    public static bool Draw(GameHost host, RectF rect, string label)
    {
        ArgumentNullException.ThrowIfNull(host);
        var canvas = host.Renderer.Canvas;
        canvas.FillRoundedRectangle(rect, 8f, Face);
        const float size = 20f;
        var measured = canvas.MeasureText(label, size);
        canvas.DrawText(label, new Vector2(rect.X + (rect.Width - measured.X) / 2, rect.Y + (rect.Height - measured.Y) / 2), size, Text);
        var input = host.Input;
        if (input.GetMouseButtonDown(MouseButton.Left) && rect.Contains(OnCanvas(input.MousePosition, canvas))) return true;
        foreach (var t in input.Touches)
            if (t.Phase == TouchPhase.Began && rect.Contains(OnCanvas(t.Position, canvas))) return true;
        return false;
    }

    private static Vector2 OnCanvas(Vector2 screen, ICanvas canvas) => new(screen.X, canvas.Height - screen.Y);
}
