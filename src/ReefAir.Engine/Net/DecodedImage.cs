using System.Diagnostics.CodeAnalysis;
using StbImageSharp;

namespace ReefAir.Engine.Net;

/// <summary>
/// An image decoded to 8-bit RGBA, rows from the top. Bytes from the network are decoded by the managed
/// decoder only, after their structure and size have been checked, so a small file that claims a huge
/// picture cannot exhaust memory and a damaged one cannot hang the decoder.
/// </summary>
public sealed class DecodedImage
{
    /// <summary>Largest picture accepted: 4096 × 4096 pixels (64 MiB of RGBA).</summary>
    public const long MaxPixels = 4096L * 4096L;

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

    /// <summary>
    /// Checks that the bytes are a whole PNG or JPEG file that <see cref="TryDecode"/> may be given, without
    /// decoding it: costs a fraction of a decode (a CRC pass, and for PNG one inflate of the image data).
    /// </summary>
    public static bool IsWellFormed(byte[] data, out string error)
    {
        var ok = ImageStructure.TryCheck(data, out _, out var refused);
        error = refused ?? "";
        return ok;
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes; never throws for bad data. The structure check runs first, so the decoder
    /// only sees whole files whose header it can keep; other formats are refused. Costs milliseconds for a
    /// banner and more for a large picture: call it from a worker, never from the frame loop (downloads
    /// decode on their own bounded workers, see <see cref="Downloader"/>). Safe to call from several threads.
    /// </summary>
    public static bool TryDecode(byte[] data, [NotNullWhen(true)] out DecodedImage? image, out string error)
    {
        ArgumentNullException.ThrowIfNull(data);
        image = null;
        if (!ImageStructure.TryCheck(data, out var header, out var refused))
        {
            error = refused;
            return false;
        }
        try
        {
            var r = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (r.Width != header.Width || r.Height != header.Height)
            {
                error = $"invalid image (decoded {r.Width}×{r.Height}, header says {header.Width}×{header.Height})";
                return false;
            }
            image = new DecodedImage(r.Width, r.Height, r.Data);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Damaged data that passed the structure check throws from deep inside the decoder (mostly
            // InvalidOperationException). Its text comes from a field the decoder shares between threads,
            // so under concurrent decodes it may name another file's fault; the failure itself is this one's.
            error = $"invalid image ({ex.Message})";
            return false;
        }
    }
}
