using System.Numerics;
using ReefAir.Engine.Rendering;

namespace ReefAir.Engine.Ui;

/// <summary>
/// The interface's own camera: an orthographic view looking along +z at root space, one interface unit
/// per <see cref="UiRoot.PixelScale"/> pixels, the screen centre at the origin.
/// </summary>
public sealed class UiCamera
{
    private readonly UiRoot root;

    internal UiCamera(UiRoot root) => this.root = root;

    /// <summary>A ray from in front of the interface through the canvas pixel <paramref name="screen"/>, in root space.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var p = root.ScreenToUi(screen);
        return new Ray(new Vector3(p.X, p.Y, -10_000f), Vector3.UnitZ);
    }
}
