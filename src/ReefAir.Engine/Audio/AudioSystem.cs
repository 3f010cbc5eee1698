using System.Numerics;

namespace ReefAir.Engine.Audio;

/// <summary>
/// The host's sound: the playing voices, the listener, the global volume and the software mixer.
/// <see cref="Update"/> runs once a frame on the main thread (after the after-frame updates, so it hears the
/// camera where it is drawn) and mixes exactly that frame's game time into the <see cref="Output"/>; so
/// playback advances in game time whether or not a sound device exists. Only playing voices are visited:
/// a stopped source costs nothing. The mixing path allocates nothing once its buffers have grown.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public const int SampleRate = 44100;

    /// <summary>Frames mixed per block; a long frame is mixed in several blocks with one bus buffer.</summary>
    private const int BlockFrames = 2048;

    private readonly List<AudioVoice> playing = [];
    private readonly Stack<AudioVoice> oneShotPool = new();
    private readonly List<AudioListener> listeners = [];
    private readonly float[] bus = new float[BlockFrames * 2];
    private IAudioOutput output = new NullAudioOutput();
    private double pendingFrames;
    private float volume = 1f;

    private AudioListener? lastListener;
    private Vector3 lastListenerPosition;

    /// <summary>One-shot voices made up front: the first chime of a flight would otherwise allocate one mid-route.</summary>
    private const int PooledOneShots = 8;

    public AudioSystem()
    {
        playing.Capacity = 32;
        for (var i = 0; i < PooledOneShots; i++) oneShotPool.Push(new AudioVoice());
    }

    /// <summary>Global volume 0..1, applied to every sound (the player's sound volume option).</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where the mix goes; a <see cref="NullAudioOutput"/> until the backend sets its device.
    /// The system owns the output it holds and disposes it with itself.</summary>
    public IAudioOutput Output
    {
        get => output;
        set => output = value ?? new NullAudioOutput();
    }

    /// <summary>Voices playing now (sources and one-shots), for diagnostics and tests.</summary>
    public int PlayingCount => playing.Count;

    /// <summary>The listener that hears the scene: the most recently enabled active one.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>Plays <paramref name="clip"/> once at a fixed world position (positional, no Doppler).
    /// A null clip is skipped, as an unset scene clip should be.</summary>
    public void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f) =>
        PlayOneShot(clip, position, volume, spatialBlend: 1f);

    /// <summary>Plays <paramref name="clip"/> once, heard at the same level wherever the listener is
    /// (interface sounds and mission cues).</summary>
    public void PlayOneShot2D(AudioClip? clip, float volume = 1f) =>
        PlayOneShot(clip, Vector3.Zero, volume, spatialBlend: 0f);

    private void PlayOneShot(AudioClip? clip, Vector3 position, float volume, float spatialBlend)
    {
        if (clip is null) return;
        var v = oneShotPool.Count > 0 ? oneShotPool.Pop() : new AudioVoice();
        v.Clip = clip;
        v.Loop = false;
        v.Volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        v.Pitch = 1f;
        v.DopplerLevel = 0f;
        v.MinDistance = 1f;
        v.MaxDistance = 500f;
        v.SpatialBlend = spatialBlend;
        v.Position = position;
        v.Source = null;
        Start(v);
    }

    internal void Start(AudioVoice v)
    {
        v.ResetPlayback();
        if (v.PlayingIndex >= 0) return;
        v.PlayingIndex = playing.Count;
        playing.Add(v);
    }

    internal void Stop(AudioVoice v)
    {
        var i = v.PlayingIndex;
        if (i < 0) return;
        // Swap-remove: the mix order of voices does not matter, and removal stays O(1).
        var last = playing.Count - 1;
        if (i != last)
        {
            playing[i] = playing[last];
            playing[i].PlayingIndex = i;
        }
        playing.RemoveAt(last);
        v.PlayingIndex = -1;
        if (v.Source is null)
        {
            v.Clip = null;
            oneShotPool.Push(v);
        }
    }

    internal void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    /// <summary>Mixes <paramref name="deltaTime"/> seconds of game time and hands them to the output.</summary>
    public void Update(float deltaTime)
    {
        if (!(deltaTime > 0) || float.IsInfinity(deltaTime)) return;

        pendingFrames += deltaTime * (double)SampleRate;
        var frames = (int)pendingFrames;
        pendingFrames -= frames;
        if (frames <= 0) return;
        // Silence for nobody: a headless host with nothing playing has no mixing to do.
        if (playing.Count == 0 && output is NullAudioOutput) return;

        ReadListener(deltaTime, out var listenerPos, out var listenerRight, out var listenerVel);
        for (var i = playing.Count - 1; i >= 0; i--)
        {
            var v = playing[i];
            // A source started on an object that was switched off before it ever woke gets no OnDisable:
            // catch it here rather than let an inactive object go on sounding.
            if (v.Source is { IsActiveAndEnabled: false })
            {
                Stop(v);
                continue;
            }
            Prepare(v, deltaTime, listenerPos, listenerRight, listenerVel);
        }

        if (output is NullAudioOutput)
        {
            // Nobody hears a headless host: playback positions and ends advance exactly as when mixing,
            // without producing the samples.
            for (var i = playing.Count - 1; i >= 0; i--)
            {
                var v = playing[i];
                if (!AudioMixer.Skip(frames, v.Clip!.Data.Length, v.Loop, ref v.Cursor, v.Step)) Stop(v);
                v.GainLeft = v.TargetLeft;
                v.GainRight = v.TargetRight;
            }
            return;
        }

        while (frames > 0)
        {
            var n = Math.Min(frames, BlockFrames);
            var block = bus.AsSpan(0, n * 2);
            block.Clear();
            // Walk backwards: a voice that ends is swap-removed without skipping another.
            for (var i = playing.Count - 1; i >= 0; i--)
            {
                var v = playing[i];
                var clip = v.Clip!;
                var alive = AudioMixer.MixInto(block, n, clip.Data, v.Loop, ref v.Cursor, v.Step,
                    v.GainLeft, v.GainRight, v.TargetLeft, v.TargetRight);
                v.GainLeft = v.TargetLeft;
                v.GainRight = v.TargetRight;
                if (!alive) Stop(v);
            }
            AudioMixer.Limit(block);
            try
            {
                output.Write(block);
            }
            catch (Exception ex)
            {
                // A failing device must not stop the game: go quiet and say so once.
                Logging.Log.Write($"Audio output failed, continuing without sound: {ex.GetType().Name}: {ex.Message}");
                output = new NullAudioOutput();
            }
            frames -= n;
        }
    }

    private void ReadListener(float dt, out Vector3 position, out Vector3 right, out Vector3 velocity)
    {
        var l = Listener;
        if (l is null)
        {
            // No listener: hear the world from the origin, facing +Z, so headless scenes still behave.
            position = Vector3.Zero;
            right = Vector3.UnitX;
            velocity = Vector3.Zero;
            lastListener = null;
            return;
        }
        var t = l.Transform;
        position = t.Position;
        right = t.Right;
        velocity = ReferenceEquals(l, lastListener) ? (position - lastListenerPosition) / dt : Vector3.Zero;
        lastListener = l;
        lastListenerPosition = position;
    }

    private void Prepare(AudioVoice v, float dt, Vector3 listenerPos, Vector3 listenerRight, Vector3 listenerVel)
    {
        var clip = v.Clip!;
        var rate = (double)clip.SampleRate / SampleRate * v.Pitch;

        var gain = v.Volume * volume;
        float left = gain, right = gain;
        var blend = Math.Clamp(v.SpatialBlend, 0f, 1f);
        if (blend > 0)
        {
            var pos = v.Source is { } s ? s.Transform.Position : v.Position;
            var sourceVel = v.HasLastPosition ? (pos - v.LastPosition) / dt : Vector3.Zero;
            v.LastPosition = pos;
            v.HasLastPosition = true;

            var toSource = pos - listenerPos;
            var distance = toSource.Length();
            var attenuation = AudioMixer.DistanceGain(distance, v.MinDistance, v.MaxDistance);
            var pan = 0f;
            if (distance > 1e-4f)
            {
                var dir = toSource / distance;
                pan = Vector3.Dot(dir, listenerRight);
                if (v.DopplerLevel > 0)
                {
                    // Speeds along the line of sight, each positive when closing the distance.
                    var sourceToward = -Vector3.Dot(sourceVel, dir) * v.DopplerLevel * blend;
                    var listenerToward = Vector3.Dot(listenerVel, dir) * v.DopplerLevel * blend;
                    rate *= AudioMixer.DopplerFactor(sourceToward, listenerToward);
                }
            }
            AudioMixer.PanGains(pan * blend, out var pl, out var pr);
            var g = gain * (1f + (attenuation - 1f) * blend);
            left = g * pl;
            right = g * pr;
        }
        else
        {
            v.HasLastPosition = false;
        }

        v.Step = rate;
        v.TargetLeft = left;
        v.TargetRight = right;
        if (!v.GainsPrimed)
        {
            // A new sound starts at its level: its clip begins quietly anyway, and a ramp would smear the attack.
            v.GainLeft = left;
            v.GainRight = right;
            v.GainsPrimed = true;
        }
    }

    /// <summary>Stops every sound (the host is shutting down) and releases the output device.</summary>
    public void Dispose()
    {
        for (var i = playing.Count - 1; i >= 0; i--) Stop(playing[i]);
        var o = output;
        output = new NullAudioOutput();
        o.Dispose();
    }
}
