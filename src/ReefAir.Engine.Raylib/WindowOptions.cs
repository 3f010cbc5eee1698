namespace ReefAir.Engine.Raylib;

/// <summary>How the game window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>Opens without showing the window (tests on a real display); it still renders.</summary>
    public bool Hidden { get; init; }

    /// <summary>4× multisampling: smoother edges for roughly a third more frame time on a software renderer.</summary>
    public bool Msaa { get; init; }

    public string Title { get; init; } = "ReefAir";

    /// <summary>0 or less: no limit.</summary>
    public int TargetFrameRate { get; init; } = 60;
}
