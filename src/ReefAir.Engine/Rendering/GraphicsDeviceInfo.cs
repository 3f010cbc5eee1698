namespace ReefAir.Engine.Rendering;

/// <summary>
/// What the graphics device says about itself, as the backend found it when the window opened. Numbers
/// the device does not report are 0 (memory, fill rate) — never guessed.
/// </summary>
public sealed record GraphicsDeviceInfo(string Name, string Vendor, string Version, int MemoryMegabytes, int PixelFillrate, int ShaderLevel, int MaxTextureSize)
{
    /// <summary>A host without a window draws nothing and has no graphics device.</summary>
    public static GraphicsDeviceInfo Headless { get; } = new("none (headless)", "none", "none", 0, 0, 0, 0);
}
