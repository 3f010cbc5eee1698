using System.Diagnostics.CodeAnalysis;

namespace ReefAir.Engine.Net;

internal enum ImageFormat
{
    Png,
    Jpeg,
}

/// <summary>What the structure check learnt about an image before any decoder has seen it.</summary>
internal readonly record struct ImageHeader(ImageFormat Format, int Width, int Height);

/// <summary>
/// Walks the structure of a PNG or JPEG file before the decoder is given it, so that bytes from the network
/// reach the decoder only when their chunks and segments are whole and their header promises no more work
/// than the file can carry. The managed decoder trusts lengths and spins on data that ends early; a
/// six-byte JPEG once hung it for good. Every loop here advances over the input and stops at its end, so
/// the check itself always finishes, in time proportional to the file (well under a millisecond for a
/// banner; the decode benchmark shows it beside the decoding it guards).
/// Only the formats the game uses are accepted: anything else (BMP, GIF, TGA…) is refused by its signature.
/// </summary>
internal static partial class ImageStructure
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryCheck(byte[] data, out ImageHeader header, [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(data);
        header = default;
        if (data.Length == 0) return Fail("invalid image (no data)", out error);
        if (!HasImageSignature(data)) return Fail("invalid image (not a PNG or JPEG file)", out error);
        return data[0] == 0xFF ? TryCheckJpeg(data, out header, out error) : TryCheckPng(data, out header, out error);
    }

    /// <summary>True when the bytes begin like a PNG or JPEG: only those are worth handing to a decoder.</summary>
    public static bool HasImageSignature(ReadOnlySpan<byte> data) =>
        data.StartsWith(PngSignature) || (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF);

    private static bool CheckSize(ImageFormat format, long width, long height, out ImageHeader header, [NotNullWhen(false)] out string? error)
    {
        header = default;
        if (width <= 0 || height <= 0) return Fail($"invalid image (size {width}×{height})", out error);
        if (width * height > DecodedImage.MaxPixels) return Fail($"image too large ({width}×{height})", out error);
        header = new ImageHeader(format, (int)width, (int)height);
        error = null;
        return true;
    }

    private static bool Fail(string why, [NotNullWhen(false)] out string? error)
    {
        error = why;
        return false;
    }

    private static bool Invalid(string why, out string? error) => Fail($"invalid image ({why})", out error);
}
