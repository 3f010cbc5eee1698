using System.Diagnostics;
using ReefAir.Engine.Audio;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Sequences;
using ReefAir.Engine.Time;

namespace ReefAir.Engine;

/// <summary>
/// One running game: its clocks, devices, physics, scenes and services, and the frame loop.
/// Everything here runs on the thread that calls <see cref="Frame"/>; only <see cref="MainThread"/>
/// may be used from other threads.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly List<GameObject> destroyQueue = [];
    private readonly List<Func<GameHost, Scene, bool>> sceneBuilders = [];
    private readonly List<string> sceneNames = [];
    private readonly Action guiPass;
    private int pendingSceneLoad = -1;

    /// <summary>A host on <paramref name="backend"/>'s renderer, input device and audio output (the host disposes
    /// the renderer and the output).</summary>
    public GameHost(IBackend backend)
        : this(backend.Renderer, backend.InputDevice)
    {
        Audio.Output = backend.AudioOutput;
    }

    public GameHost(IRenderer? renderer = null, Input.IInputDevice? inputDevice = null)
    {
        Renderer = renderer ?? new NullRenderer();
        Time = new Clock();
        Input = new Input.Input(inputDevice ?? new Input.NullInputDevice());
        Lifecycle = new Lifecycle();
        Sequences = new SequenceScheduler(Time);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem();
        PersistentScene = new Scene(this, "KeptAcrossLoads", -1);
        ActiveScene = new Scene(this, "Untitled", -1);
        guiPass = Lifecycle.RunGuis;
        FrameStats = new FrameStatsOverlay(this);
        Rendering.AddOverlay(FrameStats);
        // The collider wire frames and wheel rays join the debug lines (F3 in the window shows them).
        Rendering.DebugLines.AddSource(lines => Physics.DebugDraw(lines));
    }

    public Clock Time { get; }

    public Input.Input Input { get; }

    public IRenderer Renderer { get; set; }

    public PhysicsWorld Physics { get; }

    /// <summary>Sound sources, listener, global volume and the mixer; mixed once a frame after the after-frame updates.</summary>
    public AudioSystem Audio { get; }

    public Layers Layers { get; } = new();

    /// <summary>Live cameras, renderers and lights, the material library, overlays and debug lines.</summary>
    public RenderRegistry Rendering { get; } = new();

    public ServiceRegistry Services { get; } = new();

    public MainThreadQueue MainThread { get; } = new();

    public Lifecycle Lifecycle { get; }

    public SequenceScheduler Sequences { get; }

    /// <summary>The loaded scene.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Objects kept across scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Set by a component (the desktop overlay's quit key); the window loop ends the run.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public IReadOnlyList<string> SceneNames => sceneNames;

    /// <summary>Adds a loadable scene; its index is the order of adding. The builder fills the new scene
    /// and returns false when it failed (then the scene stays empty and the failure is logged by it).</summary>
    public int AddScene(string name, Func<GameHost, Scene, bool> builder)
    {
        sceneNames.Add(name);
        sceneBuilders.Add(builder);
        return sceneNames.Count - 1;
    }

    /// <summary>Loads the scene of that index at the end of this frame (at once when called outside a frame).</summary>
    public void LoadScene(int index)
    {
        if (index < 0 || index >= sceneBuilders.Count)
        {
            Log.Write($"Scene index {index} is not in the scene list ({sceneBuilders.Count} scenes).");
            return;
        }
        pendingSceneLoad = index;
        if (!inFrame) ApplySceneLoad();
    }

    public int SceneIndexOf(string name) => sceneNames.IndexOf(name);

    /// <summary>Builds a scene in code (tests); all its Awakes run after <paramref name="build"/> returns.</summary>
    public Scene LoadScene(string name, Action<Scene> build)
    {
        var scene = ReplaceActiveScene(name, -1);
        Lifecycle.SuspendAwake();
        try
        {
            build(scene);
        }
        finally
        {
            Lifecycle.ResumeAwake();
        }
        Physics.PrepareForScene();
        return scene;
    }

    /// <summary>Moves a root object (with its children) into the scene that survives loads.</summary>
    public void KeepAcrossLoads(GameObject root)
    {
        if (root.Transform.Parent is not null) root.Transform.SetParent(null);
        root.Scene.RemoveRoot(root);
        SetScene(root, PersistentScene);
        PersistentScene.AddRoot(root);

        static void SetScene(GameObject go, Scene s)
        {
            go.Scene = s;
            foreach (var c in go.Transform.Children) SetScene(c.GameObject, s);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object, loaded scene first.</summary>
    public T? FindFirst<T>() where T : class => ActiveScene.FindFirst<T>() ?? PersistentScene.FindFirst<T>();

    /// <summary>The first object with this name in the loaded scene or the kept objects.</summary>
    public GameObject? Find(string name) => ActiveScene.Find(name) ?? PersistentScene.Find(name);

    internal void DestroyLater(GameObject go)
    {
        if (!go.IsDestroyed && !destroyQueue.Contains(go)) destroyQueue.Add(go);
    }

    private bool inFrame;

    /// <summary>
    /// Runs one frame with <paramref name="realSeconds"/> of real time elapsed since the last:
    /// clocks and devices (the debug-lines key is read here); due physics steps (step callbacks, simulation,
    /// reports); starts, frame updates, timers and sequences; after-frame updates; the audio mix; the render
    /// list; drawing (the list, widgets, immediate GUI); end-of-frame waits; then deferred destruction and
    /// scene loads. Each phase is timed into <see cref="Timings"/>.
    /// </summary>
    public void Frame(float realSeconds)
    {
        inFrame = true;
        try
        {
            Timings.BeginFrame();
            var t = Stopwatch.GetTimestamp();
            Time.BeginFrame(realSeconds);
            MainThread.Drain();
            Input.Poll(Time.DeltaTime);
            if (Input.GetKeyDown(Rendering.DebugLinesKey)) Rendering.DebugLines.Visible = !Rendering.DebugLines.Visible;
            if (Input.GetKeyDown(Rendering.FrameStatsKey)) FrameStats.Visible = !FrameStats.Visible;
            t = Timings.Add(FramePhase.Input, t);

            Lifecycle.RunStarts();
            t = Timings.Add(FramePhase.Updates, t);
            while (Time.TakeFixedStep())
            {
                Time.BeginFixedStep();
                Lifecycle.RunFixedUpdates();
                t = Timings.Add(FramePhase.StepCallbacks, t);
                Physics.Step(Time.FixedDeltaTime);
                t = Timings.Add(FramePhase.Physics, t);
                Physics.DispatchReports();
                t = Timings.Add(FramePhase.Reports, t);
            }
            Time.EndFixedSteps();
            Physics.Interpolate(Time.FixedStepFraction);
            t = Timings.Add(FramePhase.Physics, t);

            Lifecycle.RunStarts();
            Lifecycle.RunUpdates();
            Sequences.RunFrame();
            t = Timings.Add(FramePhase.Updates, t);

            Lifecycle.RunLateUpdates();
            t = Timings.Add(FramePhase.LateUpdates, t);
            Audio.Update(Time.DeltaTime);
            t = Timings.Add(FramePhase.Audio, t);

            if (Renderer.DrawsWorld) BuildRenderList(Renderer.ScreenWidth, Renderer.ScreenHeight);
            t = Timings.Add(FramePhase.RenderList, t);
            Renderer.Render(this, guiPass);
            Rendering.DebugLines.Clear();
            t = Timings.Add(FramePhase.Draw, t);

            Sequences.RunEndOfFrame();
            FlushDestroyed();
            Timings.Add(FramePhase.EndOfFrame, t);
        }
        finally
        {
            inFrame = false;
        }
        if (pendingSceneLoad >= 0) ApplySceneLoad();
    }

    /// <summary>The frame-time readout over everything else on screen (F2).</summary>
    public FrameStatsOverlay FrameStats { get; }

    /// <summary>Time spent in each phase of the frame (last frame and running totals).</summary>
    public FrameTimings Timings { get; } = new();

    /// <summary>
    /// Builds <see cref="RenderRegistry.List"/> for a picture of <paramref name="width"/> × <paramref name="height"/>
    /// pixels from the scene as it stands (the frame does this before drawing; a screenshot at another size
    /// does it again). Gathers the debug lines' sources while the lines are shown.
    /// </summary>
    public void BuildRenderList(int width, int height)
    {
        if (Rendering.DebugLines.Visible) Rendering.DebugLines.CollectFromSources();
        Rendering.List.Build(this, width, height);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each, as fast as possible.</summary>
    public void RunFrames(int frames, float seconds)
    {
        for (var i = 0; i < frames; i++) Frame(seconds);
    }

    private void FlushDestroyed()
    {
        if (destroyQueue.Count == 0) return;
        for (var i = 0; i < destroyQueue.Count; i++) destroyQueue[i].DestroyNow();
        destroyQueue.Clear();
    }

    private void ApplySceneLoad()
    {
        var index = pendingSceneLoad;
        pendingSceneLoad = -1;
        var scene = ReplaceActiveScene(sceneNames[index], index);
        Lifecycle.SuspendAwake();
        try
        {
            if (!sceneBuilders[index](this, scene))
            {
                scene.LoadFailed = true;
                Log.Write($"Scene '{sceneNames[index]}' did not load completely.");
            }
        }
        catch (Exception ex)
        {
            scene.LoadFailed = true;
            Log.Write($"Scene '{sceneNames[index]}' failed to load: {ex.GetType().Name}: {ex.Message}");
        }
        finally
        {
            Lifecycle.ResumeAwake();
        }
        Physics.PrepareForScene();
        StageClock.Mark(this, "awake");
    }

    private Scene ReplaceActiveScene(string name, int index)
    {
        ActiveScene.DestroyAll();
        ActiveScene = new Scene(this, name, index);
        return ActiveScene;
    }

    public void Dispose()
    {
        ActiveScene.DestroyAll();
        PersistentScene.DestroyAll();
        Audio.Dispose();
        Services.DisposeAll();
        (Renderer as IDisposable)?.Dispose();
    }
}
