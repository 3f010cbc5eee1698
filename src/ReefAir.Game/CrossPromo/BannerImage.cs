using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using ReefAir.Engine.Net;

namespace ReefAir.Game.CrossPromo;

/// <summary>
/// Decodes a banner's bytes, which come from the network or from a cache file that anyone could have replaced.
/// The file's size and the width and height its header declares are checked before the decoder runs, so a
/// small file that claims a huge picture costs nothing. Banners are PNG or JPEG, the formats the decoder takes.
/// Each banner list loads its images one after another, so at most two decodes run at once.
/// </summary>
public static class BannerImage
{
    /// <summary>Largest banner file accepted; shipped banners are 20–200 KB.</summary>
    public const int MaxBytes = 2 * 1024 * 1024;

    /// <summary>Largest width or height accepted; banners are drawn at most a few hundred pixels wide.</summary>
    public const int MaxSide = 2048;

    public static bool TryDecode(byte[] bytes, [NotNullWhen(true)] out DecodedImage? image, out string error) =>
        TryAccept(bytes, decoded: null, out image, out error);

    /// <summary>
    /// Like <see cref="TryDecode"/> for a download the downloader has already decoded (it decodes every PNG or
    /// JPEG body on its workers): the same checks, without decoding the banner a second time. With no decoded
    /// image it decodes.
    /// </summary>
    public static bool TryAccept(byte[] bytes, DecodedImage? decoded, [NotNullWhen(true)] out DecodedImage? image, out string error)
    {
        image = null;
        if (bytes.Length == 0)
        {
            error = "empty image";
            return false;
        }
        if (bytes.Length > MaxBytes)
        {
            error = $"image larger than {MaxBytes} bytes";
            return false;
        }
        if (!TryReadDeclaredSize(bytes, out var width, out var height))
        {
            error = "not a PNG or JPEG image";
            return false;
        }
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            error = $"image size {width}×{height} outside 1 to {MaxSide} pixels";
            return false;
        }
        if (decoded is not null) image = decoded;
        else if (!DecodedImage.TryDecode(bytes, out image, out error)) return false;
        return TryCheckDecoded(ref image, out error);
    }

    private static bool TryCheckDecoded([NotNullWhen(true)] ref DecodedImage? image, out string error)
    {
        error = "";
        if (image!.Width > MaxSide || image.Height > MaxSide)
        {
            // The header lied about the picture the decoder found (a JPEG with two frame headers, say).
            image = null;
            error = "image larger than its header declared";
            return false;
        }
        return true;
    }

    /// <summary>Width and height from the header of a PNG or a baseline/progressive JPEG.</summary>
    public static bool TryReadDeclaredSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        if (b.Length >= 24 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])
            && b.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            var w = BinaryPrimitives.ReadUInt32BigEndian(b.Slice(16, 4));
            var h = BinaryPrimitives.ReadUInt32BigEndian(b.Slice(20, 4));
            width = w > int.MaxValue ? int.MaxValue : (int)w;
            height = h > int.MaxValue ? int.MaxValue : (int)h;
            return true;
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8) return TryReadJpegSize(b, out width, out height);
        return false;
    }

    private static bool TryReadJpegSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        var at = 2;
        while (at + 4 <= b.Length)
        {
            if (b[at] != 0xFF) return false;
            var marker = b[at + 1];
            if (marker == 0xFF) { at++; continue; } // fill byte
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) { at += 2; continue; } // markers without a length
            if (marker is 0xD9 or 0xDA) return false; // image data before any frame header
            var length = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at + 2, 2));
            if (length < 2) return false;
            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                if (at + 9 > b.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at + 7, 2));
                return true;
            }
            at += 2 + length;
        }
        return false;
    }
}
