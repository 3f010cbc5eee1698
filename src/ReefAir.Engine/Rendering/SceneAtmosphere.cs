namespace ReefAir.Engine.Rendering;

/// <summary>
/// Carries a scene file's sky, fog and ambient light: when it wakes it copies <see cref="Settings"/> into
/// its scene's render settings, so the atmosphere is scene data like everything else.
/// </summary>
public sealed class SceneAtmosphere : Component
{
    public RenderSettings Settings { get; set; } = new();

    protected internal override void Awake() => Apply();

    /// <summary>Gives the scene a copy of these settings (a copy, so the scene's own changes stay its own).</summary>
    public void Apply() => GameObject.Scene.RenderSettings = Settings.Clone();
}
