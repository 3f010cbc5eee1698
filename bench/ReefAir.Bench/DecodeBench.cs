using System.Diagnostics;
using System.IO.Compression;
using ReefAir.Engine.Net;
using ReefAir.Engine.Testing;

namespace ReefAir.Bench;

/// <summary>Decoding a valid 512 × 256 banner, structure check included, and the check alone, so its
/// share of the cost is seen.</summary>
internal sealed class DecodeBench : IBenchmark
{
    private const int Width = 512, Height = 256;

    public string Name => "decode";

    public string Description => "512×256 banner: decode.png.cold, decode.jpeg.cold (ms, the first decode), decode.png, decode.jpeg (ms, checked decode, warm), decode.png.check, decode.jpeg.check (ms, check alone)";

    public void Run()
    {
        var pixels = Banner();
        var png = TinyPng.Rgba(Width, Height, pixels, CompressionLevel.Optimal);
        var jpeg = TinyJpeg.Baseline(Width, Height, pixels, quality: 85);
        Measure("decode.png", png);
        Measure("decode.jpeg", jpeg);
    }

    private static void Measure(string name, byte[] file)
    {
        // The first decode in the process is the cold figure: a banner that arrives first pays for the JIT too.
        var first = Stopwatch.GetTimestamp();
        if (!DecodedImage.TryDecode(file, out _, out var error)) throw new InvalidOperationException($"{name}: {error}");
        Program.Report(name + ".cold", Stopwatch.GetElapsedTime(first).TotalMilliseconds, "ms");
        Program.Report(name, MedianMs(() => DecodedImage.TryDecode(file, out _, out _)), "ms");
        Program.Report(name + ".check", MedianMs(() => DecodedImage.IsWellFormed(file, out _)), "ms");
    }

    private static double MedianMs(Func<bool> run)
    {
        for (var i = 0; i < 10; i++) run();
        var samples = new List<double>();
        for (var i = 0; i < 40; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        return Program.Median(samples);
    }

    /// <summary>A banner-like picture: a grainy sky gradient, a sun, a block of text-like speckle, a hard-edged band.</summary>
    private static byte[] Banner()
    {
        var rgba = new byte[4 * Width * Height];
        var random = new Random(3);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = 4 * ((y * Width) + x);
                var sun = ((x - 400) * (x - 400)) + ((y - 70) * (y - 70)) < 40 * 40;
                var text = y is > 150 and < 200 && x is > 40 and < 300 && random.Next(3) == 0;
                var band = y > 220;
                (rgba[p], rgba[p + 1], rgba[p + 2]) = sun ? ((byte)255, (byte)200, (byte)40)
                    : text ? ((byte)255, (byte)255, (byte)255)
                    : band ? ((byte)20, (byte)90, (byte)(160 + (x % 32)))
                    : ((byte)(60 + (y / 4) + random.Next(4)), (byte)(140 + (y / 6) + random.Next(4)), (byte)(226 + random.Next(4)));
                rgba[p + 3] = 255;
            }
        }
        return rgba;
    }
}
