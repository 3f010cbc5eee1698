/*
 * Checks how the graphics and sound options are chosen at start-up, applied to the scene and kept
 * in the settings store. Start builds a MenuGame on a given store and sets the kind of device
 * before the first frame; the tests then compare the panel's controls, the terrain material, the
 * sun's shadows and the frame rate with the stored keys. Where it matters which keys are written,
 * and in what order, a RecordingStore stands in for the plain memory store. The choice of device
 * defaults and the rounding of the quality slider are tested as static functions without a scene.
 */
using ReefAir.Engine.Logging;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Storage;
using ReefAir.Engine.Ui;
using ReefAir.Game.Ui;

namespace ReefAir.Game.Tests.Ui;

public class OptionsTests
{
    /// <summary>A memory store that records the keys written, in order.</summary>
    private sealed class RecordingStore : ISettingsStore
    {
        private readonly MemorySettingsStore inner = new();

        /// <summary>
        /// Repeated writes are kept, so a test can prove that a key was written once. Deletions are
        /// passed on without being recorded.
        /// </summary>
        public List<string> Writes { get; } = [];

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

        public void SetInt(string key, int value)
        {
            Writes.Add(key);
            inner.SetInt(key, value);
        }

        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);

        public void SetFloat(string key, float value)
        {
            Writes.Add(key);
            inner.SetFloat(key, value);
        }

        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

        public void SetString(string key, string value)
        {
            Writes.Add(key);
            inner.SetString(key, value);
        }

        public bool HasKey(string key) => inner.HasKey(key);

        public void DeleteKey(string key) => inner.DeleteKey(key);

        public void DeleteAll() => inner.DeleteAll();
    }

    /// <summary>
    /// The device values are set after the scene has loaded but before its first frame, because the
    /// menus choose their defaults while starting; set later, they would not affect that choice.
    /// </summary>
    private static MenuGame Start(ISettingsStore store, bool desktop = true, string model = "")
        => new(store, beforeStart: t =>
        {
            var menus = t.Host.FindFirst<MenusManager>()!;
            menus.IsDesktop = desktop;
            menus.DeviceModel = model;
        });

    /// <summary>
    /// Reads the widgets and not the store, so a test can tell a setting that was only stored from
    /// one the panel shows.
    /// </summary>
    private static (bool Limit, bool Shadows, bool Bump, float Quality) Controls(MenuGame g) => (
        g.Get<Checkbox>("Options/Card/Frame Rate/Checkbox").Value,
        g.Get<Checkbox>("Options/Card/Shadows/Checkbox").Value,
        g.Get<Checkbox>("Options/Card/Bump/Checkbox").Value,
        g.Get<Slider>("Options/Card/Quality/Slider").Value);

    /// <summary>
    /// Duplicates are removed, so a single name in the result means that the whole terrain,
    /// inactive parts included, uses one material.
    /// </summary>
    private static string[] TerrainMaterials(MenuGame g) =>
        [.. g.T.Host.Find("Terrain")!.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.Material!.Name).Distinct()];

    private static Light Sun(MenuGame g) => g.T.Host.Find("Sun")!.GetComponent<Light>()!;

    [Fact]
    public void The_first_start_on_a_desktop_applies_its_defaults_and_stores_every_key_once_the_marker_last()
    {
        var store = new RecordingStore();
        using var g = Start(store);
        Assert.Equal((false, true, true, 1f), Controls(g));
        Assert.Equal(["Terrain_4_Bump"], TerrainMaterials(g));
        Assert.Equal(LightShadows.Soft, Sun(g).Shadows); // the scene's own shadows
        Assert.Equal(60, g.T.Host.Renderer.TargetFrameRate);
        // FPSLimit is the marker that the graphics options have been stored, so it has to come
        // after the three keys it vouches for. The filter keeps duplicates, so a second write of
        // one of these keys would fail the comparison.
        var graphics = store.Writes.Where(k => k is "FPSLimit" or "Shadows" or "TerrainBumpmap" or "TerrainQuality").ToArray();
        Assert.Equal(["Shadows", "TerrainBumpmap", "TerrainQuality", "FPSLimit"], graphics);
        Assert.Single(store.Writes, "SoundVolume");
        Assert.Equal((1, 1, 4, 0), (store.GetInt("Shadows"), store.GetInt("TerrainBumpmap"), store.GetInt("TerrainQuality"), store.GetInt("FPSLimit")));
    }

    [Fact]
    public void Stored_options_are_applied_without_writing_them_again()
    {
        var store = new RecordingStore();
        store.SetInt("FPSLimit", 1);
        store.SetInt("Shadows", 0);
        store.SetInt("TerrainBumpmap", 0);
        store.SetInt("TerrainQuality", 3);
        // The set-up above went through the recorder as well, so its writes are cleared to leave
        // only those made by the game.
        store.Writes.Clear();
        using var g = Start(store);
        // Level 3 of 4 puts the slider at 0.75, and a checked limit lowers the target rate from 60
        // to 40.
        Assert.Equal((true, false, false, 0.75f), Controls(g));
        Assert.Equal(["Terrain_3_Diffuse"], TerrainMaterials(g));
        Assert.Equal(LightShadows.None, Sun(g).Shadows);
        Assert.Equal(40, g.T.Host.Renderer.TargetFrameRate);
        Assert.DoesNotContain(store.Writes, k => k is "FPSLimit" or "Shadows" or "TerrainBumpmap" or "TerrainQuality");
    }

    [Theory]
    [InlineData(9, 4)]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    public void A_stored_quality_outside_the_levels_is_clamped(int stored, int level)
    {
        var store = new MemorySettingsStore();
        // The marker makes this count as a store with saved options, so the quality is read and
        // clamped instead of being replaced by the default. The clamped level is also written
        // back: 9 becomes 4 and -3 becomes 0.
        store.SetInt("FPSLimit", 0);
        store.SetInt("TerrainQuality", stored);
        using var g = Start(store);
        Assert.Equal([$"Terrain_{level}_Bump"], TerrainMaterials(g));
        Assert.Equal(level, store.GetInt("TerrainQuality"));
        Assert.Equal(level / 4f, Controls(g).Quality);
    }

    [Fact]
    public void A_graphics_key_that_is_missing_takes_the_device_default_on_its_own()
    {
        var store = new MemorySettingsStore();
        store.SetInt("FPSLimit", 1); // the marker present, the other three not
        using var g = Start(store);
        Assert.Equal((true, true, true, 1f), Controls(g)); // not "off" for the missing ones
        Assert.Equal(1, store.GetInt("Shadows"));
    }

    [Fact]
    public void The_key_of_an_older_version_resets_the_graphics_options_and_keeps_volume_and_progress()
    {
        var store = new MemorySettingsStore();
        // The old key takes precedence over the marker: FPSLimit is present too, yet the graphics
        // values are replaced by the desktop defaults and the old key is removed. Volume and route
        // progress lie outside that reset.
        store.SetInt("FrameRateLimit", 1);
        store.SetInt("FPSLimit", 1);
        store.SetInt("Shadows", 0);
        store.SetInt("TerrainBumpmap", 0);
        store.SetInt("TerrainQuality", 1);
        store.SetFloat("SoundVolume", 0.2f);
        store.SetInt("Route0", 3);
        using var g = Start(store);
        Assert.False(store.HasKey("FrameRateLimit"));
        Assert.Equal((false, true, true, 1f), Controls(g));
        Assert.Equal((0, 1, 1, 4), (store.GetInt("FPSLimit"), store.GetInt("Shadows"), store.GetInt("TerrainBumpmap"), store.GetInt("TerrainQuality")));
        Assert.Equal(0.2f, store.GetFloat("SoundVolume"));
        Assert.Equal(3, store.GetInt("Route0"));
    }

    [Fact]
    public void A_device_without_shadows_by_default_casts_none_until_the_player_checks_them_and_that_survives_a_restart()
    {
        var store = new MemorySettingsStore();
        using (var g = Start(store, desktop: false, model: "Some Phone"))
        {
            Assert.Equal((true, false, false, 0.5f), Controls(g)); // the scene's mobile defaults
            Assert.Equal(LightShadows.None, Sun(g).Shadows);
            Assert.Equal(40, g.T.Host.Renderer.TargetFrameRate);
            // Setting the value runs the same handler as the player's click, so the light changes
            // and the choice is stored without a frame in between.
            g.Get<Checkbox>("Options/Card/Shadows/Checkbox").SetValue(true);
            Assert.Equal(LightShadows.Soft, Sun(g).Shadows);
        }
        // A second game on the same store stands for the restart. The device default is still no
        // shadows, so the checked box can come only from the stored key.
        using var again = Start(store, desktop: false, model: "Some Phone");
        Assert.True(Controls(again).Shadows);
        Assert.Equal(LightShadows.Soft, Sun(again).Shadows);
    }

    /// <summary>
    /// A listed name matches when the device model contains it, and the order of the list decides:
    /// "XYZ-1" is found in "XYZ-100 Pro" and wins at index 0 over the longer "XYZ-100" after it. An
    /// expected -1 means no match, which falls back to the mobile defaults.
    /// </summary>
    public static TheoryData<string, string[], int> Models => new()
    {
        { "XYZ-100 Pro", ["ABC", "XYZ-1"], 1 },
        { "XYZ-100 Pro", ["XYZ-1", "XYZ-100"], 0 },
        { "XYZ-100 Pro", ["xyz-100"], -1 }, // case-sensitive
        { "XYZ-100 Pro", ["", "XYZ-100"], 1 }, // an empty name matches nothing
        { "", ["ABC"], -1 },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void The_first_listed_model_found_in_the_device_name_wins(string model, string[] names, int expected)
    {
        var desktop = new DeviceQualityDefaults { Name = "desktop" };
        var mobile = new DeviceQualityDefaults { Name = "mobile" };
        var devices = names.Select(n => (DeviceQualityDefaults?)new DeviceQualityDefaults { Name = n }).ToArray();
        var chosen = DeviceQualityDefaults.Choose(false, model, desktop, mobile, devices);
        Assert.Same(expected < 0 ? mobile : devices[expected], chosen);
        // On a desktop the model list is not consulted, even when one of its names would match.
        Assert.Same(desktop, DeviceQualityDefaults.Choose(true, model, desktop, mobile, devices));
    }

    /// <summary>
    /// The value is multiplied by 4, rounded and clamped to 0 to 4. Halves go to the even level:
    /// 0.375 gives 1.5 and so 2, 0.625 gives 2.5 and also 2. Out of range, 1.7 gives 6.8, which
    /// ends at 4, and -1 ends at 0.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0)]
    [InlineData(0.375f, 2)]
    [InlineData(0.625f, 2)]
    [InlineData(0.875f, 4)]
    [InlineData(1f, 4)]
    [InlineData(0f, 0)]
    [InlineData(0.3f, 1)]
    [InlineData(1.7f, 4)]
    [InlineData(-1f, 0)]
    public void The_quality_slider_rounds_to_the_nearest_level_with_halves_to_even(float value, int level) =>
        Assert.Equal(level, MenusManager.QualityLevel(value, 4));

    [Fact]
    public void The_panel_controls_apply_and_store_at_once()
    {
        var store = new MemorySettingsStore();
        using var g = Start(store);
        // No frame runs between a change and its check, so each handler has to apply its setting
        // immediately. The slider and the bump box together pick the material, so changing one
        // must keep the other's part of the name.
        g.Get<Slider>("Options/Card/Quality/Slider").SetValue(0.5f);
        Assert.Equal(["Terrain_2_Bump"], TerrainMaterials(g));
        g.Get<Checkbox>("Options/Card/Bump/Checkbox").SetValue(false);
        Assert.Equal(["Terrain_2_Diffuse"], TerrainMaterials(g));
        g.Get<Checkbox>("Options/Card/Shadows/Checkbox").SetValue(false);
        Assert.Equal(LightShadows.None, Sun(g).Shadows);
        g.Get<Checkbox>("Options/Card/Frame Rate/Checkbox").SetValue(true);
        Assert.Equal(40, g.T.Host.Renderer.TargetFrameRate);
        g.Get<Checkbox>("Options/Card/Frame Rate/Checkbox").SetValue(false);
        Assert.Equal(60, g.T.Host.Renderer.TargetFrameRate);
        g.Get<Slider>("Options/Card/Sound/Slider").SetValue(0.25f);
        Assert.Equal(0.25f, g.T.Host.Audio.Volume);
        Assert.Equal((2, 0, 0, 0, 0.25f), (store.GetInt("TerrainQuality"), store.GetInt("TerrainBumpmap"), store.GetInt("Shadows"), store.GetInt("FPSLimit"), store.GetFloat("SoundVolume")));
    }

    [Fact]
    public void A_missing_material_logs_NULL_keeps_the_terrain_as_it_is_and_still_stores_the_setting()
    {
        var store = new MemorySettingsStore();
        using var g = Start(store);
        var entries = g.Menus.TerrainQualData;
        // With a single entry under another name, the search for the wanted material finds
        // nothing. The original entry is left unchanged, as the record is copied with a new name.
        g.Menus.TerrainQualData = [entries[0] with { Name = "Marsh" }];
        var log = Log.StartCapture();
        // The slider at 0 asks for level 0 while the terrain shows level 4, so an unchanged
        // material and a stored 0 prove that storing does not depend on the lookup.
        using (log) g.Menus.OnTerrainQualityChanged(0f);
        Assert.Contains("NULL", log.Lines);
        Assert.Equal(["Terrain_4_Bump"], TerrainMaterials(g));
        Assert.Equal(0, store.GetInt("TerrainQuality"));
    }
}
