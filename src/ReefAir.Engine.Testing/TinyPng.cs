using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace ReefAir.Engine.Testing;

/// <summary>Builds small valid PNG files (8-bit RGBA, no filtering) for decoder tests and benchmarks.</summary>
public static class TinyPng
{
    /// <summary>A PNG of <paramref name="width"/> × <paramref name="height"/> pixels from <paramref name="rgba"/>, four bytes a pixel.</summary>
    /// <param name="width">Pixels across.</param>
    /// <param name="height">Pixels down.</param>
    /// <param name="rgba">The pixels.</param>
    /// <param name="compression">Stored blocks by default; <see cref="CompressionLevel.Optimal"/> for a file like an encoder's.</param>
    public static byte[] Rgba(int width, int height, byte[] rgba, CompressionLevel compression = CompressionLevel.NoCompression)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }
        var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, compression, leaveOpen: true)) raw.WriteTo(z);
        return Build(width, height, idat.ToArray());
    }

    /// <summary>A PNG whose header claims <paramref name="width"/> × <paramref name="height"/> but holds almost no data.</summary>
    public static byte[] HeaderOnly(int width, int height) => Build(width, height, [0x78, 0x01, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]);

    /// <summary>A PNG of the given chunks after the signature, each with a correct length and CRC.</summary>
    public static byte[] FromChunks(params (string Type, byte[] Data)[] chunks)
    {
        var png = new MemoryStream();
        png.Write(Signature);
        foreach (var (type, data) in chunks) Chunk(png, type, data);
        return png.ToArray();
    }

    /// <summary>The 13 bytes of an 8-bit RGBA header chunk.</summary>
    public static byte[] Header(int width, int height, byte depth = 8, byte colourType = 6)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = depth;
        ihdr[9] = colourType;
        return ihdr;
    }

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static byte[] Build(int width, int height, byte[] idat) => FromChunks(("IHDR", Header(width, height)), ("IDAT", idat), ("IEND", []));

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

    /// <summary>CRC-32 bit by bit: slow, and written apart from the game's table-driven one, so a fault in
    /// either shows up as a checksum the other refuses.</summary>
    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (0u - (c & 1)));
        }
        return ~c;
    }
}
