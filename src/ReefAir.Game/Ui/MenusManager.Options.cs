namespace ReefAir.Game.Ui;

// The graphics and sound options: loaded and applied at start-up, changed by the options panel's controls.
public sealed partial class MenusManager
{
    public const string SoundVolKey = "SoundVolume";

    public ReefAir.Engine.Ui.Slider? SoundVolumeSlider;

    /// <summary>Loads the stored options and applies them; the start-up calls it once. The sound volume is
    /// applied here; the graphics options (frame-rate limit, shadows, terrain) join as their controls do.</summary>
    private void LoadAndApplyOptions()
    {
        var volume = store.GetFloat(SoundVolKey, 0.5f);
        if (SoundVolumeSlider is not null)
        {
            SoundVolumeSlider.Value = volume;
            volume = SoundVolumeSlider.Value;
        }
        OnSoundVolumeChanged(volume);
    }

    public void OnSoundVolumeChanged(float sliderVal)
    {
        Host.Audio.Volume = Math.Clamp(float.IsFinite(sliderVal) ? sliderVal : 0.5f, 0f, 1f);
        store.SetFloat(SoundVolKey, Host.Audio.Volume);
    }
}
