using System.IO.Compression;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Net;

/// <summary>Minimal valid PNG files (8-bit RGBA, no filtering, zlib stored blocks) for decoder tests.</summary>
public static class TinyPng
{
    public static byte[] Rgba(int width, int height, byte[] rgba) => PngFile.Encode(width, height, rgba, CompressionLevel.NoCompression);

    /// <summary>A PNG whose header claims <paramref name="width"/> × <paramref name="height"/> but holds almost no data.</summary>
    public static byte[] HeaderOnly(int width, int height) => PngFile.HeaderOnly(width, height);
}
