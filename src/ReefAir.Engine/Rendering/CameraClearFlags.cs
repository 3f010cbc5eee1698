namespace ReefAir.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>The scene's gradient sky (or the fog colour when the sky is off).</summary>
    Sky,

    /// <summary>The camera's <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Keeps the colour drawn by earlier cameras, clears only depth (an interface camera).</summary>
    DepthOnly,
}
