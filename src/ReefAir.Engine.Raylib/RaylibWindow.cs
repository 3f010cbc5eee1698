using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace ReefAir.Engine.Raylib;

/// <summary>
/// The one desktop window. Opening it creates the GL context the renderer needs, so it opens first and
/// closes last. Escape does not close it (the game decides what Escape means); the close button does.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private bool open;

    public RaylibWindow(WindowOptions options)
    {
        Options = options;
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException(NotOpened);
        open = true;
        RL.SetExitKey(KeyboardKey.Null);
        if (options.Fullscreen && !RL.IsWindowFullscreen()) RL.ToggleFullscreen();
        SetTargetFrameRate(options.TargetFrameRate);
    }

    /// <summary>The message of the error thrown when the display gives no window.</summary>
    public const string NotOpened = "The window could not be opened (is there a display?).";

    public WindowOptions Options { get; }

    /// <summary>True once the user asked to close the window.</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    public int Width => RL.GetScreenWidth();

    public int Height => RL.GetScreenHeight();

    public static void SetTargetFrameRate(int fps) => RL.SetTargetFPS(fps > 0 ? fps : 0);

    public void Dispose()
    {
        if (!open) return;
        open = false;
        RL.CloseWindow();
    }
}
