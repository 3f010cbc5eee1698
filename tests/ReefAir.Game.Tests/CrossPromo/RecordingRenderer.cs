/*
 * Stands in for a real renderer by running the GUI callback against one reused canvas, so a test
 * must read Recorded before the next Render clears it.
 */
using ReefAir.Engine;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Testing;

namespace ReefAir.Game.Tests.CrossPromo;

/// <summary>A headless renderer that keeps the immediate-mode GUI's drawing of the last frame.</summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly RecordingCanvas canvas = new(1280, 720);

    public RecordingCanvas Recorded => canvas;

    public ICanvas Canvas => canvas;

    public int ScreenWidth => 1280;

    public int ScreenHeight => 720;

    public int TargetFrameRate { get; set; }

    public bool DrawsWorld { get; set; }

    public void Render(GameHost host, Action immediateGui)
    {
        // Clearing first keeps text from earlier frames from satisfying a check on this one.
        canvas.Clear();
        immediateGui();
    }

    public bool SaveScreenshot(GameHost host, string path, int superSize = 1) => false;
}
