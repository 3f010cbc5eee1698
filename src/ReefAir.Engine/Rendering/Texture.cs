namespace ReefAir.Engine.Rendering;

/// <summary>
/// An RGBA8 picture held in memory, rows top to bottom. The backend uploads it on first use and again
/// whenever <see cref="Version"/> changes, so replacing a banner image is a call to <see cref="SetPixels"/>.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[]? rgba = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[checked(width * height * 4)];
        if (Pixels.Length != width * height * 4)
            throw new ArgumentException($"Texture '{name}': {Pixels.Length} bytes for {width}×{height} RGBA pixels.", nameof(rgba));
    }

    public string Name { get; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public byte[] Pixels { get; private set; }

    /// <summary>Smooth (bilinear) sampling; off keeps pixel art crisp.</summary>
    public bool Smooth { get; set; } = true;

    public int Version { get; private set; }

    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture '{Name}': {rgba.Length} bytes for {width}×{height} RGBA pixels.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
    }

    /// <summary>Declares that <see cref="Pixels"/> was edited in place.</summary>
    public void MarkChanged() => Version++;
}
