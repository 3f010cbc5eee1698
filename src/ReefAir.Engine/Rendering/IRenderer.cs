namespace ReefAir.Engine.Rendering;

/// <summary>Draws the host's scenes; the window backend implements it, headless hosts use <see cref="NullRenderer"/>.</summary>
public interface IRenderer
{
    /// <summary>Draws one frame: the 3D scene, then the widgets, then the immediate-mode GUI pass
    /// (<paramref name="immediateGui"/> runs every OnGUI callback inside the frame).</summary>
    void Render(GameHost host, Action immediateGui);

    /// <summary>Saves the last drawn picture, <paramref name="superSize"/> times the screen size, to <paramref name="path"/>.</summary>
    bool SaveScreenshot(string path, int superSize = 1);

    int ScreenWidth { get; }

    int ScreenHeight { get; }
}

/// <summary>Draws nothing; the immediate-mode GUI pass still runs so its logic is testable headless.</summary>
public sealed class NullRenderer(int width = 1280, int height = 720) : IRenderer
{
    public int ScreenWidth { get; } = width;

    public int ScreenHeight { get; } = height;

    public void Render(GameHost host, Action immediateGui) => immediateGui();

    public bool SaveScreenshot(string path, int superSize = 1) => false;
}
