namespace ReefAir.Engine.Audio;

/// <summary>
/// A sound emitter on a game object. It has no per-frame callback: while it plays, the host's
/// <see cref="AudioSystem"/> reads its transform once a frame; while it is stopped it costs nothing.
/// Settings may be changed at any time, also while playing; they take effect at the next mix (with a short
/// ramp for volume and pan). Deactivating or destroying the object stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly AudioVoice voice = new();

    public AudioSource() => voice.Source = this;

    /// <summary>Setting another clip (or none) while playing stops the old one.</summary>
    public AudioClip? Clip
    {
        get => voice.Clip;
        set
        {
            if (ReferenceEquals(voice.Clip, value)) return;
            if (voice.IsPlaying) Stop();
            voice.Clip = value;
        }
    }

    public bool Loop
    {
        get => voice.Loop;
        set => voice.Loop = value;
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => voice.Volume;
        set => voice.Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate: 2 plays twice as fast and an octave higher. Always above zero (values at or
    /// below 0.01 are held at 0.01; a paused or reversed tape is not what this models).</summary>
    public float Pitch
    {
        get => voice.Pitch;
        set => voice.Pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 8f);
    }

    /// <summary>How strongly relative motion bends the pitch: 1 is physical, 0 is off.</summary>
    public float DopplerLevel
    {
        get => voice.DopplerLevel;
        set => voice.DopplerLevel = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 5f);
    }

    /// <summary>Within this distance (m) the sound is at full volume.</summary>
    public float MinDistance
    {
        get => voice.MinDistance;
        set => voice.MinDistance = float.IsNaN(value) ? 1f : MathF.Max(value, 0.01f);
    }

    /// <summary>Beyond this distance (m) the sound gets no quieter (see <see cref="AudioMixer.DistanceGain"/>).</summary>
    public float MaxDistance
    {
        get => voice.MaxDistance;
        set => voice.MaxDistance = float.IsNaN(value) ? 500f : MathF.Max(value, 0.01f);
    }

    /// <summary>1 = positional (roll-off, pan, Doppler); 0 = heard the same everywhere; between: a blend.</summary>
    public float SpatialBlend
    {
        get => voice.SpatialBlend;
        set => voice.SpatialBlend = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    public bool IsPlaying => voice.IsPlaying;

    /// <summary>Playback position in seconds of the clip (at rate 1). Setting it seeks.</summary>
    public new float Time
    {
        get => voice.Clip is { } c ? (float)(voice.Cursor / c.SampleRate) : 0f;
        set
        {
            if (voice.Clip is not { } c || float.IsNaN(value)) return;
            voice.Cursor = Math.Clamp(value * (double)c.SampleRate, 0, c.SampleCount);
        }
    }

    /// <summary>Starts the clip from the beginning (restarts it when already playing). Without a clip, or on an
    /// inactive object or disabled source, nothing plays.</summary>
    public void Play()
    {
        if (voice.Clip is null || !IsActiveAndEnabled) return;
        Host.Audio.Start(voice);
    }

    public void Stop()
    {
        if (voice.IsPlaying) Host.Audio.Stop(voice);
        voice.Cursor = 0;
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
