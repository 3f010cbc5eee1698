namespace ReefAir.Engine.Rendering;

/// <summary>
/// Carries a scene file's sky, fog and ambient light: when it wakes it copies <see cref="Settings"/> into
/// its scene's render settings, so the atmosphere is scene data like everything else.
/// </summary>
public sealed class SceneAtmosphere : Component
{
    public RenderSettings Settings { get; set; } = new();

    protected internal override void Awake() => Apply();

    public void Apply()
    {
        var target = GameObject.Scene.RenderSettings;
        var s = Settings;
        target.AmbientColor = s.AmbientColor;
        target.FogEnabled = s.FogEnabled;
        target.FogMode = s.FogMode;
        target.FogColor = s.FogColor;
        target.FogDensity = s.FogDensity;
        target.FogStart = s.FogStart;
        target.FogEnd = s.FogEnd;
        target.SkyEnabled = s.SkyEnabled;
        target.SkyTopColor = s.SkyTopColor;
        target.SkyHorizonColor = s.SkyHorizonColor;
        target.SkyGroundColor = s.SkyGroundColor;
        target.SkyExponent = s.SkyExponent;
    }
}
