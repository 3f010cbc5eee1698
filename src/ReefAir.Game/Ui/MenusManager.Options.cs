using ReefAir.Engine;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Ui;
using ReefAir.Game.World;

namespace ReefAir.Game.Ui;

// The graphics and sound options: loaded and applied at start-up, changed by the options panel's controls.
public sealed partial class MenusManager
{
    public const string SoundVolKey = "SoundVolume";
    public const string FrameRateLimitKey = "FPSLimit";
    public const string ShadowsKey = "Shadows";
    public const string TerrainBumpmapKey = "TerrainBumpmap";
    public const string TerrainQualityKey = "TerrainQuality";

    /// <summary>The key of an older version; finding it resets the graphics options to the device's defaults.</summary>
    public const string OldFrameRateLimitKey = "FrameRateLimit";

    public const int LimitedFrameRate = 40;

    public Slider? SoundVolumeSlider;
    public Checkbox? FrameRateLimitCheckbox;
    public Checkbox? ShadowsCheckbox;
    public Checkbox? TerrainBumpmapCheckbox;
    public Slider? TerrainQualitySlider;

    /// <summary>The terrain objects whose materials follow the quality options.</summary>
    public TerrainQualityData[] TerrainQualData = [];

    /// <summary>The highest terrain quality level N; levels run 0..N.</summary>
    public int NumTerrainQualityLevels = 4;

    /// <summary>The light whose shadows the option switches; the scene's sun when unset.</summary>
    public Light? MainLight;

    public DeviceQualityDefaults? DesktopDefaults;
    public DeviceQualityDefaults? MobileDefaults;
    public DeviceQualityDefaults?[] MobileDevices = [];

    /// <summary>The device model searched in <see cref="MobileDevices"/>; read from the platform when null (tests set it).</summary>
    public string? DeviceModel;

    /// <summary>Whether this is a desktop build; <see cref="Useful.IsDesktopApp"/> when null (tests set it).</summary>
    public bool? IsDesktop;

    private int unlimitedFrameRate = -1;
    private LightShadows shadowsOn = LightShadows.Hard;

    /// <summary>
    /// Loads the stored options and applies them once, at start-up. The controls are set without sending their
    /// messages, the terrain's material is loaded once, and a key is written only when it is missing or
    /// differs, the marker key "FPSLimit" last: a start-up cut short never leaves the marker with the other
    /// graphics keys missing. A graphics key that is absent falls back to the device's default on its own.
    /// </summary>
    private void LoadAndApplyOptions()
    {
        var volume = Math.Clamp(store.GetFloat(SoundVolKey, 0.5f), 0f, 1f);
        if (SoundVolumeSlider is not null)
        {
            SoundVolumeSlider.Value = volume;
            volume = SoundVolumeSlider.Value;
        }
        OnSoundVolumeChanged(volume);

        unlimitedFrameRate = Host.Renderer.TargetFrameRate;
        MainLight ??= Host.Rendering.MainLight;
        // "Shadows on" is the light's own mode from the scene (soft on the island), hard when it has none.
        if (MainLight is not null && MainLight.Shadows != LightShadows.None) shadowsOn = MainLight.Shadows;

        if (store.HasKey(OldFrameRateLimitKey))
        {
            store.DeleteKey(OldFrameRateLimitKey);
            store.DeleteKey(FrameRateLimitKey);
            store.DeleteKey(ShadowsKey);
            store.DeleteKey(TerrainBumpmapKey);
            store.DeleteKey(TerrainQualityKey);
        }

        var d = DeviceQualityDefaults.Choose(IsDesktop ?? Useful.IsDesktopApp, DeviceModel ?? DeviceInfo.Collect(Host).Model,
            DesktopDefaults, MobileDefaults, MobileDevices);
        var limit = StoredBool(FrameRateLimitKey, d.LimitFrameRateAt40);
        var shadows = StoredBool(ShadowsKey, d.Shadows);
        var bump = StoredBool(TerrainBumpmapKey, d.TerrainBumpmap);
        var levels = Math.Max(NumTerrainQualityLevels, 0);
        var level = Math.Clamp(store.HasKey(TerrainQualityKey) ? store.GetInt(TerrainQualityKey, levels) : d.TerrainQualityLevel, 0, levels);

        if (FrameRateLimitCheckbox is not null) FrameRateLimitCheckbox.Value = limit;
        if (ShadowsCheckbox is not null) ShadowsCheckbox.Value = shadows;
        if (TerrainBumpmapCheckbox is not null) TerrainBumpmapCheckbox.Value = bump;
        if (TerrainQualitySlider is not null) TerrainQualitySlider.Value = levels > 0 ? (float)level / levels : 0f;

        ApplyFrameRateLimit(limit);
        ApplyShadows(shadows);
        LoadAndSetNewMaterials(level, bump);

        StoreIfChanged(ShadowsKey, shadows ? 1 : 0);
        StoreIfChanged(TerrainBumpmapKey, bump ? 1 : 0);
        StoreIfChanged(TerrainQualityKey, level);
        StoreIfChanged(FrameRateLimitKey, limit ? 1 : 0);
    }

    public void OnSoundVolumeChanged(float sliderVal)
    {
        Host.Audio.Volume = Math.Clamp(float.IsFinite(sliderVal) ? sliderVal : 0.5f, 0f, 1f);
        store.SetFloat(SoundVolKey, Host.Audio.Volume);
    }

    public void OnFrameRateLimitChecked(bool checkedVal)
    {
        ApplyFrameRateLimit(checkedVal);
        store.SetInt(FrameRateLimitKey, checkedVal ? 1 : 0);
    }

    public void OnShadowsChecked(bool checkedVal)
    {
        ApplyShadows(checkedVal);
        store.SetInt(ShadowsKey, checkedVal ? 1 : 0);
    }

    public void OnTerrainBumpmapChecked(bool checkedVal)
    {
        LoadAndSetNewMaterials(StoredLevel(), checkedVal);
        store.SetInt(TerrainBumpmapKey, checkedVal ? 1 : 0);
    }

    public void OnTerrainQualityChanged(float sliderVal)
    {
        var level = QualityLevel(sliderVal, NumTerrainQualityLevels);
        LoadAndSetNewMaterials(level, store.GetInt(TerrainBumpmapKey, 1) > 0);
        store.SetInt(TerrainQualityKey, level);
    }

    /// <summary>The level of a quality slider value: N × value rounded to the nearest level, halves to the even one.</summary>
    public static int QualityLevel(float sliderVal, int levels)
    {
        levels = Math.Max(levels, 0);
        var v = float.IsFinite(sliderVal) ? Math.Clamp(sliderVal, 0f, 1f) : 1f;
        return Math.Clamp((int)MathF.Round(levels * v, MidpointRounding.ToEven), 0, levels);
    }

    /// <summary>Gives every terrain entry the material of quality <paramref name="numSplats"/> ("Terrain_3_Bump");
    /// an entry whose material does not exist logs "NULL" and keeps its current one.</summary>
    public void LoadAndSetNewMaterials(int numSplats, bool bump)
    {
        for (var i = 0; i < TerrainQualData.Length; i++)
        {
            var entry = TerrainQualData[i];
            var material = Host.Rendering.Materials.Load(TerrainQualityData.MaterialName(entry.Name, numSplats, bump));
            if (material is null)
            {
                Log.Write("NULL");
                continue;
            }
            SetMaterial(entry.TerrainHQ, material);
            SetMaterial(entry.TerrainLQ, material);
        }
    }

    // The terrain may be one object or chunks under it: every renderer of the object takes the material.
    private static void SetMaterial(GameObject? terrain, Material material)
    {
        if (terrain is null) return;
        foreach (var r in terrain.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Material = material;
    }

    private void ApplyFrameRateLimit(bool limit) => Host.Renderer.TargetFrameRate = limit ? LimitedFrameRate : unlimitedFrameRate;

    private void ApplyShadows(bool on)
    {
        if (MainLight is not null) MainLight.Shadows = on ? shadowsOn : LightShadows.None;
    }

    private int StoredLevel() => Math.Clamp(store.GetInt(TerrainQualityKey, NumTerrainQualityLevels), 0, Math.Max(NumTerrainQualityLevels, 0));

    private bool StoredBool(string key, bool fallback) => store.HasKey(key) ? store.GetInt(key) > 0 : fallback;

    private void StoreIfChanged(string key, int value)
    {
        if (!store.HasKey(key) || store.GetInt(key) != value) store.SetInt(key, value);
    }
}
