using System.Numerics;

namespace ReefAir.Engine.Audio;

/// <summary>
/// One playing sound as the mixer sees it: the settings copied from its source (or a one-shot), and the
/// playback state. Main thread only; the mixer and the components share it without locks.
/// </summary>
internal sealed class AudioVoice
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    public float Pitch = 1f;
    public float DopplerLevel = 1f;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    public float SpatialBlend = 1f;

    /// <summary>The component that owns this voice, or null for a one-shot (which has a fixed position).</summary>
    public AudioSource? Source;

    /// <summary>World position for one-shots; for sources it is read from the transform each update.</summary>
    public Vector3 Position;

    /// <summary>Playback position in clip samples (fractional: the resampler reads between samples).</summary>
    public double Cursor;

    /// <summary>Index in the system's playing list, −1 when not playing.</summary>
    public int PlayingIndex = -1;

    // Per-update mixing state, written by AudioSystem before each block.
    public Vector3 LastPosition;
    public bool HasLastPosition;
    public float GainLeft;
    public float GainRight;
    public float TargetLeft;
    public float TargetRight;
    public bool GainsPrimed;
    public double Step;

    public bool IsPlaying => PlayingIndex >= 0;

    public void ResetPlayback()
    {
        Cursor = 0;
        HasLastPosition = false;
        GainsPrimed = false;
    }
}
