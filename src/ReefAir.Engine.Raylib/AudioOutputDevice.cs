using Raylib_cs;
using ReefAir.Engine.Audio;
using ReefAir.Engine.Logging;

namespace ReefAir.Engine.Raylib;

/// <summary>
/// Plays the engine's mix through a raylib audio stream (16-bit stereo at <see cref="AudioSystem.SampleRate"/>).
/// The mixer writes each frame's sound into a small queue here; whenever raylib has played one of its two
/// stream buffers, the next buffer is filled from the queue on the main thread (there is no callback on
/// raylib's audio thread, so no locking). A machine without a sound card, or any failure of the device,
/// leaves it silent: the game goes on and the mixer keeps its game-time schedule.
/// Use: <c>var dev = new AudioOutputDevice(); dev.Init(); host.Audio.Output = dev;</c> after the window opens;
/// the host disposes it with its audio system.
/// </summary>
public sealed class AudioOutputDevice : IAudioOutput
{
    /// <summary>Frames per raylib stream buffer: two of them give ≈46 ms of device latency.</summary>
    private const int BufferFrames = 1024;

    /// <summary>Most frames held in the queue (≈190 ms). When the game produces faster than the device plays,
    /// the oldest sound is dropped so latency cannot grow without bound.</summary>
    private const int QueueFrames = 8192;

    private readonly float[] queue = new float[QueueFrames * 2];
    private readonly short[] chunk = new short[BufferFrames * 2];
    private int queueStart;
    private int queueCount; // in frames
    private AudioStream stream;
    private bool ready;
    private bool ownsDevice;

    /// <summary>True once a device and stream are playing; false means this output is silent.</summary>
    public bool IsReady => ready;

    /// <summary>Opens the audio device and the stream. Returns false (and logs one line) when there is no
    /// sound device or it cannot be used; the output then just consumes the mix.</summary>
    public bool Init()
    {
        if (ready) return true;
        try
        {
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                Raylib_cs.Raylib.InitAudioDevice();
                ownsDevice = true;
            }
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                Log.Write("No audio device: the game runs without sound.");
                CloseDevice();
                return false;
            }
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            stream = Raylib_cs.Raylib.LoadAudioStream(AudioSystem.SampleRate, 16, 2);
            if (!Raylib_cs.Raylib.IsAudioStreamValid(stream))
            {
                Log.Write("The audio stream could not be opened: the game runs without sound.");
                CloseDevice();
                return false;
            }
            Raylib_cs.Raylib.PlayAudioStream(stream);
            ready = true;
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            Log.Write($"Audio is unavailable ({ex.GetType().Name}): the game runs without sound.");
            ready = false;
            return false;
        }
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (!ready) return;
        Enqueue(interleavedStereo);
        Update();
    }

    /// <summary>Hands queued sound to raylib for every stream buffer it has finished playing. Called by
    /// <see cref="Write"/>; a window loop may also call it, for instance while a frame is slow to come.</summary>
    public unsafe void Update()
    {
        if (!ready) return;
        // At most both buffers per call: raylib reports "processed" until the fresh data is queued.
        for (var round = 0; round < 2 && Raylib_cs.Raylib.IsAudioStreamProcessed(stream); round++)
        {
            if (queueCount == 0) return; // nothing new: raylib plays silence rather than stale sound
            var n = Math.Min(queueCount, BufferFrames);
            for (var i = 0; i < n; i++)
            {
                var q = (queueStart + i) % QueueFrames * 2;
                chunk[2 * i] = ToPcm16(queue[q]);
                chunk[2 * i + 1] = ToPcm16(queue[q + 1]);
            }
            // A short chunk (the game fell behind) is padded with silence to a whole buffer.
            Array.Clear(chunk, n * 2, (BufferFrames - n) * 2);
            queueStart = (queueStart + n) % QueueFrames;
            queueCount -= n;
            fixed (short* p = chunk) Raylib_cs.Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    private void Enqueue(ReadOnlySpan<float> samples)
    {
        var frames = samples.Length / 2;
        if (frames >= QueueFrames)
        {
            samples = samples[((frames - QueueFrames) * 2)..];
            frames = QueueFrames;
        }
        var overflow = queueCount + frames - QueueFrames;
        if (overflow > 0)
        {
            queueStart = (queueStart + overflow) % QueueFrames;
            queueCount -= overflow;
        }
        var end = (queueStart + queueCount) % QueueFrames;
        for (var i = 0; i < frames; i++)
        {
            var q = (end + i) % QueueFrames * 2;
            queue[q] = samples[2 * i];
            queue[q + 1] = samples[2 * i + 1];
        }
        queueCount += frames;
    }

    private static short ToPcm16(float x) => (short)Math.Clamp((int)MathF.Round(x * 32767f), -32768, 32767);

    private void CloseDevice()
    {
        // raylib warns when asked to close a device that never opened.
        if (ownsDevice && Raylib_cs.Raylib.IsAudioDeviceReady()) Raylib_cs.Raylib.CloseAudioDevice();
        ownsDevice = false;
    }

    public void Dispose()
    {
        if (ready)
        {
            ready = false;
            Raylib_cs.Raylib.StopAudioStream(stream);
            Raylib_cs.Raylib.UnloadAudioStream(stream);
        }
        CloseDevice();
    }
}
