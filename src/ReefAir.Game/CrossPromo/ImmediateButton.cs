using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Input;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.CrossPromo;

/// <summary>An immediate-mode button: drawn during the GUI pass, true in the frame the mouse (or a touch) pressed it.</summary>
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
        return host.Input.GetMouseButtonDown(MouseButton.Left) && rect.Contains(host.Input.MousePosition);
    }
}
