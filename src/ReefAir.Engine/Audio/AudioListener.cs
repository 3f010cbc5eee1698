namespace ReefAir.Engine.Audio;

/// <summary>
/// The ears of the scene, normally on the main camera: positional sounds are attenuated by their distance
/// from this object, panned along its right axis and Doppler-shifted by its motion. With several enabled,
/// the most recently enabled one hears; with none, the world is heard from the origin.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>The host-wide global volume 0..1 (the same value as <see cref="AudioSystem.Volume"/>):
    /// kept per host rather than per process, so hosts running side by side in tests do not share it.</summary>
    public float Volume
    {
        get => Host.Audio.Volume;
        set => Host.Audio.Volume = value;
    }

    protected internal override void OnEnable() => Host.Audio.AddListener(this);

    protected internal override void OnDisable() => Host.Audio.RemoveListener(this);
}
