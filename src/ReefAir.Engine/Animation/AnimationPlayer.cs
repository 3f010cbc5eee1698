using ReefAir.Engine.Logging;

namespace ReefAir.Engine.Animation;

/// <summary>
/// Plays one keyframe clip on its object. Playback speed may be negative (the clip runs backwards from
/// its end). Events fire when playback crosses their time in either direction, including a time at the
/// clip's end it stops on, but not the time it starts from; a clip that reaches its end stops playing.
/// </summary>
public sealed class AnimationPlayer : Component
{
    private Transform?[] targets = [];
    private bool bound;

    public AnimationClip? Clip { get; set; }

    /// <summary>Playback rate; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Playback position in seconds.</summary>
    public float PlaybackTime { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Apply the clip's first pose at start-up.</summary>
    public bool SampleOnAwake { get; set; }

    public float Length => Clip?.EffectiveLength ?? 0f;

    protected internal override void Awake()
    {
        if (SampleOnAwake) Sample(PlaybackTime);
    }

    public void Play()
    {
        if (Clip is null) return;
        IsPlaying = true;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Applies the clip's pose at <paramref name="time"/> to the object and its parts.</summary>
    public void Sample(float time)
    {
        if (Clip is null) return;
        Bind();
        var curves = Clip.Curves;
        for (var i = 0; i < curves.Length; i++)
        {
            var target = targets[i];
            if (target is null) continue;
            var c = curves[i];
            var v = c.Evaluate(time, out var rot);
            switch (c.Property)
            {
                case AnimatedProperty.LocalPosition: target.LocalPosition = v; break;
                case AnimatedProperty.LocalRotation: target.LocalRotation = rot; break;
                case AnimatedProperty.LocalScale: target.LocalScale = v; break;
            }
        }
    }

    protected internal override void Update()
    {
        if (!IsPlaying || Clip is null) return;
        Advance(Time.DeltaTime);
    }

    /// <summary>Moves playback by <paramref name="dt"/> × <see cref="Speed"/>, firing crossed events.</summary>
    public void Advance(float dt)
    {
        if (!IsPlaying || Clip is null) return;
        var length = Length;
        var from = PlaybackTime;
        var to = Math.Clamp(from + dt * Speed, 0f, length);
        PlaybackTime = to;
        Sample(to);
        FireEvents(from, to);
        if ((Speed > 0 && to >= length) || (Speed < 0 && to <= 0f)) IsPlaying = false;
    }

    private void FireEvents(float from, float to)
    {
        var events = Clip!.Events;
        for (var i = 0; i < events.Length; i++)
        {
            var e = events[i];
            var crossed = to > from ? e.Time > from && e.Time <= to : to < from && e.Time < from && e.Time >= to;
            if (crossed) GameObject.SendMessage(e.Function, e.Parameter);
        }
    }

    private void Bind()
    {
        if (bound && targets.Length == Clip!.Curves.Length) return;
        var curves = Clip!.Curves;
        targets = new Transform?[curves.Length];
        for (var i = 0; i < curves.Length; i++)
        {
            var path = curves[i].Path;
            targets[i] = string.IsNullOrEmpty(path) ? Transform : Transform.Find(path);
            if (targets[i] is null) Log.Write($"Animation '{Clip.Name}' on '{Name}': no part '{path}'.");
        }
        bound = true;
    }
}
