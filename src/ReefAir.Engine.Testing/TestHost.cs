namespace ReefAir.Engine.Testing;

/// <summary>
/// A headless host with a scripted clock and scripted input, for tests and tools: frames run as fast as
/// the machine allows, each advancing the game by exactly the frame time given.
/// </summary>
public sealed class TestHost : IDisposable
{
    /// <summary>A host whose headless screen is <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public TestHost(float frameSeconds = 1f / 60f, int width = 1280, int height = 720)
    {
        FrameSeconds = frameSeconds;
        Input = new ScriptedInput();
        Host = new GameHost(new Rendering.NullRenderer(width, height), Input);
    }

    public GameHost Host { get; }

    public ScriptedInput Input { get; }

    public float FrameSeconds { get; set; }

    public Scene Scene => Host.ActiveScene;

    /// <summary>Builds a scene in code; Awake runs for everything after <paramref name="build"/> returns.</summary>
    public Scene Load(Action<Scene> build) => Host.LoadScene("test", build);

    public void Frame() => Host.Frame(FrameSeconds);

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host.Frame(FrameSeconds);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        var end = Host.Time.TimeAsDouble + seconds - 1e-6;
        while (Host.Time.TimeAsDouble < end) Host.Frame(FrameSeconds);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of game time pass; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var end = Host.Time.TimeAsDouble + maxSeconds;
        while (!condition())
        {
            if (Host.Time.TimeAsDouble >= end) return false;
            Host.Frame(FrameSeconds);
        }
        return true;
    }

    public void Dispose() => Host.Dispose();
}
