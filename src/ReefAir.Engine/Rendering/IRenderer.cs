namespace ReefAir.Engine.Rendering;

/// <summary>Draws the host's scenes; the window backend implements it, headless hosts use <see cref="NullRenderer"/>.</summary>
public interface IRenderer
{
    /// <summary>Draws one frame: the 3D scene, then the overlays (widgets, HUD), then the immediate-mode GUI
    /// pass (<paramref name="immediateGui"/> runs every OnGUI callback inside the frame, with
    /// <see cref="Canvas"/> ready for drawing).</summary>
    /// <remarks>The 3D scene is <paramref name="host"/>'s <see cref="RenderRegistry.List"/>, built before this call
    /// when <see cref="DrawsWorld"/> is set; the renderer draws it and decides nothing about what or where.</remarks>
    void Render(GameHost host, Action immediateGui);

    /// <summary>
    /// Draws <paramref name="host"/>'s scene as it stands (3D and overlays, not the immediate-mode GUI) at
    /// <paramref name="superSize"/> times the screen size and saves it as a PNG at <paramref name="path"/>.
    /// False when nothing was saved.
    /// </summary>
    bool SaveScreenshot(GameHost host, string path, int superSize = 1);

    /// <summary>True when the host must build the render list before <see cref="Render"/>: the window backend
    /// draws it; a headless renderer skips the work unless a test asks for the list.</summary>
    bool DrawsWorld { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>2D drawing, valid during <see cref="Render"/>; text measuring works at any time.</summary>
    ICanvas Canvas { get; }

    /// <summary>Frames per second the window is paced to; 0 or less for no limit.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>Where the last frame's drawing went, if this renderer measures it (see <see cref="FrameSplit"/>).</summary>
    FrameSplit LastFrameSplit => default;
}

/// <summary>Draws nothing; the immediate-mode GUI pass still runs so its logic is testable headless.</summary>
public sealed class NullRenderer(int width = 1280, int height = 720) : IRenderer
{
    private readonly NullCanvas canvas = new(width, height);

    public int ScreenWidth { get; } = width;

    public int ScreenHeight { get; } = height;

    public ICanvas Canvas => canvas;

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Builds the render list every frame as a window would (off by default: headless runs draw nothing).</summary>
    public bool DrawsWorld { get; set; }

    public void Render(GameHost host, Action immediateGui)
    {
        // Overlays still run headless so widget layout and its logging behave as in the window.
        var overlays = host.Rendering.Overlays;
        for (var i = 0; i < overlays.Count; i++) overlays[i].Draw(canvas);
        immediateGui();
    }

    public bool SaveScreenshot(GameHost host, string path, int superSize = 1) => false;
}
