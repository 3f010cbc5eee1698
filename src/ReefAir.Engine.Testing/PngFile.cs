/*
 * Turns RGBA pixels into a complete PNG byte array in memory. Encode and Solid compress real rows,
 * while HeaderOnly passes the same few bytes whatever size it claims. All of them end in Build,
 * which writes the signature and then the IHDR, IDAT and IEND chunks through Chunk. Each chunk's
 * checksum relies on a table filled once, when the type is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace ReefAir.Engine.Testing;

/// <summary>Writes 8-bit RGBA pictures as PNG files (one IDAT, no filtering), for test fixtures and the sample feed server.</summary>
public static class PngFile
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>A PNG of <paramref name="rgba"/> (4 bytes a pixel, rows from the top).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, CompressionLevel level = CompressionLevel.Optimal)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width}×{height} RGBA needs {width * height * 4} bytes.", nameof(rgba));
        // One extra byte leads each row and stays 0, PNG's filter type None, so pixels start one
        // past the row start: at width 2 a row takes 9 bytes and the pixels of row 1 begin at
        // index 10.
        var raw = new byte[height * (width * 4 + 1)];
        for (var y = 0; y < height; y++)
            rgba.Slice(y * width * 4, width * 4).CopyTo(raw.AsSpan(y * (width * 4 + 1) + 1));
        var idat = new MemoryStream();
        // Disposing the zlib stream writes its final block and checksum, so it must close before
        // idat is copied out.
        using (var z = new ZLibStream(idat, level, leaveOpen: true)) z.Write(raw);
        return Build(width, height, idat.ToArray());
    }

    /// <summary>A picture of one colour.</summary>
    public static byte[] Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = a;
        }
        return Encode(width, height, px);
    }

    /// <summary>A PNG whose header claims <paramref name="width"/> × <paramref name="height"/> but holds almost no data.</summary>
    public static byte[] HeaderOnly(int width, int height) => Build(width, height, [0x78, 0x01, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]);

    private static byte[] Build(int width, int height, byte[] idat)
    {
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // colour type RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes the big-endian data length, the type, the data and the CRC. The length leaves out the
    /// 4 type bytes but the CRC covers them, hence the joined array: IHDR has length 13 and a CRC
    /// over 17 bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var typeAndData = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData, 4);
        s.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(typeAndData));
        s.Write(n);
    }

    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            // Carries one byte value through eight single-bit steps, so Crc can handle a whole
            // byte with one lookup.
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
