namespace ReefAir.Engine.Audio;

/// <summary>
/// Where the mixed sound goes. <see cref="AudioSystem"/> calls <see cref="Write"/> on the main thread once a
/// frame with exactly the game time of that frame in interleaved stereo frames (left, right), at
/// <see cref="AudioSystem.SampleRate"/>. An output must never throw: a device that fails just goes quiet.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>The mixed block; valid only during the call (the buffer is reused).</summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}
