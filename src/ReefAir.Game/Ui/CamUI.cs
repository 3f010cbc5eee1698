using ReefAir.Engine;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.Ui;

/// <summary>
/// The size of the interface camera's view in world units: the first camera whose object is on the layer
/// named "UI", its orthographic size as <see cref="HalfHeight"/>, and the width from the screen's aspect.
/// Worked out once, on first use, and kept by the host (one per game, never shared between hosts); it is
/// not recomputed when the window changes size. Without such a camera every value stays 0.
/// </summary>
public sealed class CamUI
{
    public const string LayerName = "UI";

    private CamUI(Camera? camera, float halfHeight, float halfWidth)
    {
        Camera = camera;
        HalfHeight = halfHeight;
        HalfWidth = halfWidth;
    }

    public Camera? Camera { get; }

    public float HalfHeight { get; }

    public float HalfWidth { get; }

    public float Height => 2f * HalfHeight;

    public float Width => 2f * HalfWidth;

    /// <summary>The metrics of <paramref name="host"/>, computed on the first call.</summary>
    public static CamUI For(GameHost host)
    {
        if (host.Services.Find<CamUI>() is { } known) return known;
        var metrics = Compute(host.Rendering.Cameras, host.Layers.NameToLayer(LayerName), host.Renderer.ScreenWidth, host.Renderer.ScreenHeight);
        host.Services.Register(metrics);
        return metrics;
    }

    /// <summary>The metrics from the first of <paramref name="cameras"/> on <paramref name="uiLayer"/> for a screen of that size in pixels.</summary>
    public static CamUI Compute(IReadOnlyList<Camera> cameras, int uiLayer, int screenWidth, int screenHeight)
    {
        if (uiLayer < 0) return new CamUI(null, 0f, 0f);
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.GameObject.Layer != uiLayer) continue;
            var half = c.OrthographicSize;
            // Multiplied before dividing, as the layout of the overlay expects; a window with no height has no width either.
            var halfWidth = screenHeight > 0 ? half * screenWidth / screenHeight : 0f;
            return new CamUI(c, half, halfWidth);
        }
        return new CamUI(null, 0f, 0f);
    }
}
