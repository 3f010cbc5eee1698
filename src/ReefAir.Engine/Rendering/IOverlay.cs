namespace ReefAir.Engine.Rendering;

/// <summary>Something drawn in 2D over the 3D scene every frame (the widget toolkit's roots, the HUD).</summary>
public interface IOverlay
{
    /// <summary>Lower orders draw first (further back).</summary>
    int DrawOrder { get; }

    void Draw(ICanvas canvas);
}
