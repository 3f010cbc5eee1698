namespace ReefAir.Engine.Time;

/// <summary>
/// The clocks of one host. Game time advances by the capped, scaled frame time; the fixed physics step
/// is 0.02 s of game time. Kept in double internally so long sessions do not drift; read as float.
/// </summary>
public sealed class Clock
{
    /// <summary>The physics step length, 50 steps per game second.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Longest frame fed to the game: a stall of the process releases at most this much time
    /// (five physics steps), not a burst of catch-up steps.</summary>
    public const float DefaultMaximumDeltaTime = 0.1f;

    private double time;
    private double fixedTime;
    private double realTime;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    public float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    /// <summary>Game time scale; 1 throughout the game.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Game seconds of the current frame (inside physics-step callbacks: the step length).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, uncapped and unscaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time at the start of this frame.</summary>
    public float Time => (float)time;

    public double TimeAsDouble => time;

    /// <summary>Game time of the physics steps run so far.</summary>
    public float FixedTime => (float)fixedTime;

    /// <summary>Real seconds since the host started.</summary>
    public float RealtimeSinceStartup => (float)realTime;

    public long FrameCount { get; private set; }

    /// <summary>True while physics-step callbacks run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>How far the game time is past the last physics step, as a fraction of a step (0..1): the
    /// weight that draws rigid bodies between their last two simulated poses.</summary>
    public float FixedStepFraction { get; private set; }

    /// <summary>At most one line every this many real seconds about frames cut to the cap: a slow machine would
    /// otherwise log on every frame.</summary>
    public const double CapLogInterval = 15.0;

    private double accumulator;
    private float frameDelta;
    private double lastCapLog = double.NegativeInfinity;
    private long framesCappedSinceLog;

    /// <summary>Starts a frame with <paramref name="realSeconds"/> of real time elapsed.</summary>
    internal void BeginFrame(float realSeconds)
    {
        if (!(realSeconds >= 0) || float.IsInfinity(realSeconds)) realSeconds = 0;
        FrameCount++;
        realTime += realSeconds;
        UnscaledDeltaTime = realSeconds;
        if (realSeconds > MaximumDeltaTime) NoteCappedFrame(realSeconds);
        frameDelta = MathF.Min(realSeconds, MaximumDeltaTime) * TimeScale;
        DeltaTime = frameDelta;
        time += frameDelta;
        accumulator += frameDelta;
    }

    private void NoteCappedFrame(float realSeconds)
    {
        framesCappedSinceLog++;
        if (realTime - lastCapLog < CapLogInterval) return;
        Logging.Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"A frame took {realSeconds * 1000f:0} ms; game time advances at most {MaximumDeltaTime * 1000f:0} ms a frame, so the game runs slow ({framesCappedSinceLog} such frames since the last note)."));
        lastCapLog = realTime;
        framesCappedSinceLog = 0;
    }

    /// <summary>True while a whole physics step is due; consumes it.</summary>
    internal bool TakeFixedStep()
    {
        // A little tolerance so 0.02 + 0.02 + … in floats does not lose a step to rounding.
        if (accumulator + 1e-7 < FixedDeltaTime) return false;
        accumulator -= FixedDeltaTime;
        fixedTime += FixedDeltaTime;
        return true;
    }

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
    }

    internal void EndFixedSteps()
    {
        InFixedStep = false;
        DeltaTime = frameDelta;
        FixedStepFraction = FixedDeltaTime > 0 ? (float)Math.Clamp(accumulator / FixedDeltaTime, 0, 1) : 0;
    }
}
