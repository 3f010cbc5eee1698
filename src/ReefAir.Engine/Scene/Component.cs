using System.Collections;
using ReefAir.Engine.Sequences;
using ReefAir.Engine.Time;

namespace ReefAir.Engine;

/// <summary>
/// Base of everything attached to a game object. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component first exists on an active object (at once on an
/// active object; on the first activation otherwise; after the whole file for a loaded scene).</item>
/// <item><see cref="OnEnable"/> each time it becomes active and enabled, right after <see cref="Awake"/>.</item>
/// <item><see cref="Start"/> once, before its first <see cref="Update"/>: at the next frame's start pass,
/// so components created together (a whole scene, or during a frame) can all find each other first.</item>
/// <item>Per frame: <see cref="FixedUpdate"/> for every whole physics step that is due (then the physics
/// step and its <see cref="OnCollisionEnter"/> reports), then <see cref="Update"/>, then due timers and
/// step sequences, then <see cref="LateUpdate"/>, then drawing and <see cref="OnGUI"/>.</item>
/// <item><see cref="OnDisable"/> when deactivated or disabled, and <see cref="OnDestroy"/> at destruction.</item>
/// </list>
/// Only the callbacks a type overrides are scheduled, so a component without per-frame work costs nothing
/// per frame. An exception thrown by a callback is logged and the frame goes on. Everything runs on the
/// main thread.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The object this component is attached to; set before <see cref="Awake"/>.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public GameHost Host => GameObject.Host;

    public Clock Time => GameObject.Host.Time;

    public string Name => GameObject.Name;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>Waiting in the lifecycle's start queue (a flag instead of a search of the queue).</summary>
    internal bool QueuedForStart { get; set; }

    /// <summary>Waiting for its Awake until the scene being built is complete.</summary>
    internal bool AwakePending { get; set; }

    internal bool Destroyed { get; set; }

    /// <summary>True while registered for its callbacks (awake, active in hierarchy and enabled).</summary>
    internal bool Live { get; set; }

    internal ComponentCallbacks Callbacks { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject?.Host.Lifecycle.Refresh(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !Destroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnGUI() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>The rigid body of this object began touching another collider (once per touch).</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>
    /// Runs <paramref name="routine"/> at once up to its first wait; later steps run between frames.
    /// It is never cancelled unless this object is destroyed or <see cref="StopSequence"/> is called.
    /// Yield <c>null</c> (next frame), <see cref="Wait"/> values, or anything implementing <see cref="IWaitCondition"/>.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine) => Host.Sequences.Start(this, routine);

    public void StopSequence(Sequence sequence) => Host.Sequences.Stop(sequence);

    /// <summary>Calls the method <paramref name="methodName"/> of this component after <paramref name="delay"/> s, then every <paramref name="rate"/> s of game time.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => Host.Sequences.InvokeRepeating(this, methodName, delay, rate);

    public void CancelInvoke(string? methodName = null) => Host.Sequences.CancelInvoke(this, methodName);

    public void SendMessage(string methodName) => GameObject.SendMessage(methodName);

    public void SendMessage<T>(string methodName, T argument) => GameObject.SendMessage(methodName, argument);

    /// <summary>The first active component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public T? FindFirst<T>() where T : class => Host.FindFirst<T>();

    public override string ToString() => $"{GetType().Name} on '{GameObject?.Name}'";
}
