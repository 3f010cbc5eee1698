namespace ReefAir;

/// <summary>What the command line asked for; handed to the composition root and registered as a service.</summary>
public sealed record GameOptions
{
    public const string DataDirVariable = "REEFAIR_DATA_DIR";

    public bool Fullscreen { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Folder for the settings and the persistent data (both go under it); null for the user's folders.</summary>
    public string? DataDir { get; init; }

    /// <summary>The assets folder; null finds the one beside the program or above the current folder. Not a
    /// command-line option: tests point it at a copy they have changed.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>Show the on-screen controls, worked by the mouse.</summary>
    public bool Touch { get; init; }

    public string Scene { get; init; } = SceneCatalog.DefaultScene;

    public string? FeedUrl { get; init; }

    /// <summary>Save a picture here after <see cref="Frames"/> frames, then quit.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Frames to run before quitting; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>No window: the same loop with the headless renderer, 1/60 s per frame.</summary>
    public bool Headless { get; init; }

    /// <summary>Open the window hidden (tests on a desktop).</summary>
    public bool HiddenWindow { get; init; }

    public bool Msaa { get; init; }

    public int TargetFrameRate { get; init; } = 60;

    /// <summary>The scripted pilot flies instead of the player.</summary>
    public bool Autopilot { get; init; }

    /// <summary>Game seconds simulated without drawing before the first drawn frame (tools and tests).</summary>
    public float WarpSeconds { get; init; }

    /// <summary>With <see cref="Autopilot"/>: the route to fly, a number or "all".</summary>
    public string? Route { get; init; }

    /// <summary>Show the physics debug lines from the start.</summary>
    public bool PhysicsDebug { get; init; }

    /// <summary>Print the start-up split (runtime, window, scene, first frame) on standard error.</summary>
    public bool Timings { get; init; }

    /// <summary>Seconds the desktop ads take to load.</summary>
    public float AdLoadDelay { get; init; } = 1.5f;

    /// <summary>Every desktop ad fails to load (to see the game without ads).</summary>
    public bool AdFail { get; init; }

    /// <summary>Flat lighting and 4× pictures on C (the scene's capture camera).</summary>
    public bool PhotoMode { get; init; }

    /// <summary>Fly this run with these assists ("off", "light", "full"), whatever the options say; null keeps the options'.</summary>
    public string? Assists { get; init; }

    public static readonly string[] AssistLevels = ["off", "light", "full"];

    /// <summary>Open the controls screen at start.</summary>
    public bool Controls { get; init; }
}
