namespace ReefAir.Engine.Rendering;

public enum FogMode
{
    Linear,
    Exponential,
    ExponentialSquared,
}

/// <summary>A scene's light and atmosphere: ambient light, fog and the sky gradient.</summary>
public sealed class RenderSettings
{
    /// <summary>Light that reaches every surface from everywhere (multiplies the surface colour).</summary>
    public Color AmbientColor { get; set; } = new(0.45f, 0.5f, 0.58f);

    public bool FogEnabled { get; set; } = true;

    public FogMode FogMode { get; set; } = FogMode.Linear;

    /// <summary>Usually the sky's horizon colour, so distant land fades into the sky.</summary>
    public Color FogColor { get; set; } = new(0.78f, 0.87f, 0.95f);

    /// <summary>For the exponential modes, per metre.</summary>
    public float FogDensity { get; set; } = 0.004f;

    public float FogStart { get; set; } = 60f;

    public float FogEnd { get; set; } = 600f;

    /// <summary>Draw the gradient sky behind everything (a camera may still clear to its own colour).</summary>
    public bool SkyEnabled { get; set; } = true;

    public Color SkyTopColor { get; set; } = new(0.25f, 0.52f, 0.9f);

    public Color SkyHorizonColor { get; set; } = new(0.78f, 0.87f, 0.95f);

    /// <summary>Below the horizon (seen only where no ground or sea covers it).</summary>
    public Color SkyGroundColor { get; set; } = new(0.55f, 0.66f, 0.75f);

    /// <summary>How fast the sky turns from horizon to top colour with height; larger keeps the pale band thinner.</summary>
    public float SkyExponent { get; set; } = 0.55f;

    public RenderSettings Clone() => (RenderSettings)MemberwiseClone();
}
