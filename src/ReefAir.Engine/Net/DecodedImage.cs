using System.Diagnostics.CodeAnalysis;
using StbImageSharp;

namespace ReefAir.Engine.Net;

/// <summary>
/// An image decoded to 8-bit RGBA, rows from the top. Bytes from the network are decoded by the managed
/// decoder only, and the size is checked from the header before any pixel memory is taken, so a small
/// file that claims a huge picture cannot exhaust memory.
/// </summary>
public sealed class DecodedImage
{
    /// <summary>Largest picture accepted: 4096 × 4096 pixels (64 MiB of RGBA).</summary>
    public const long MaxPixels = 4096L * 4096L;

    // The decoder keeps its failure text in a static field; one decode at a time keeps it honest.
    private static readonly Lock DecodeGate = new();

    public DecodedImage(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.LongLength != 4L * width * height)
            throw new ArgumentException($"{width}×{height} RGBA needs {4L * width * height} bytes, not {pixels.LongLength}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>The placeholder of 0 × 0 pixels.</summary>
    public static DecodedImage Empty { get; } = new(0, 0, []);

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, 4 per pixel, rows from the top.</summary>
    public byte[] Pixels { get; }

    public bool IsEmpty => Width == 0 || Height == 0;

    /// <summary>Decodes PNG, JPEG, BMP, TGA, GIF (first frame), PSD or HDR bytes; never throws for bad data.</summary>
    public static bool TryDecode(byte[] data, [NotNullWhen(true)] out DecodedImage? image, out string error)
    {
        ArgumentNullException.ThrowIfNull(data);
        image = null;
        if (data.Length == 0)
        {
            error = "invalid image (no data)";
            return false;
        }
        lock (DecodeGate)
        {
            try
            {
                using (var header = new MemoryStream(data, writable: false))
                {
                    var info = ImageInfo.FromStream(header);
                    if (info is not { } i || i.Width <= 0 || i.Height <= 0)
                    {
                        error = "invalid image (unknown format)";
                        return false;
                    }
                    if ((long)i.Width * i.Height > MaxPixels)
                    {
                        error = $"image too large ({i.Width}×{i.Height})";
                        return false;
                    }
                }
                var r = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
                image = new DecodedImage(r.Width, r.Height, r.Data);
                error = "";
                return true;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Damaged files throw from deep inside the decoder (mostly InvalidOperationException, but a
                // truncated stream can surface as others); all of them mean "not an image", never a crash.
                error = $"invalid image ({ex.Message})";
                return false;
            }
        }
    }
}
