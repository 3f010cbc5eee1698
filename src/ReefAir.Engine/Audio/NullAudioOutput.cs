namespace ReefAir.Engine.Audio;

/// <summary>
/// Consumes the mixed sound without playing it: headless runs, tests, and machines without a sound card.
/// Because the mixer still runs, playback positions and the end of one-shots follow game time exactly as
/// they would with a device.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    /// <summary>Stereo frames consumed so far.</summary>
    public long FramesWritten { get; private set; }

    public void Write(ReadOnlySpan<float> interleavedStereo) => FramesWritten += interleavedStereo.Length / 2;

    public void Dispose() { }
}
