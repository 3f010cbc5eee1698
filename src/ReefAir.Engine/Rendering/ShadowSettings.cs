namespace ReefAir.Engine.Rendering;

/// <summary>How the sun's shadow map is laid out; the graphics options change these.</summary>
public sealed class ShadowSettings
{
    /// <summary>Global switch for shadow maps; off skips the extra pass whatever the lights ask for.</summary>
    public bool Allowed { get; set; } = true;

    /// <summary>Shadow map resolution in texels (square).</summary>
    public int MapSize { get; set; } = 2048;

    /// <summary>Half the width, in metres, of the square around the camera's focus that receives shadows.</summary>
    public float Distance { get; set; } = 70f;
}
