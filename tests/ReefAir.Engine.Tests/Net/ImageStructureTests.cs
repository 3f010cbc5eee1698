/*
 * Builds small PNG, JPEG, BMP and GIF files in memory and checks how ImageStructure.TryCheck and
 * DecodedImage.TryDecode answer them. Two tables drive the theories: whole files, which must pass
 * the check and decode to the stated size, and broken ones, which both methods must refuse for the
 * same stated reason. Most broken files start from a good Jpeg or Png that is cut or has a few
 * bytes overwritten, while others are put together chunk by chunk. A last test feeds cut and
 * randomly altered files to TryDecode alone and puts a time limit on the whole run.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using ReefAir.Engine.Net;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Net;

/// <summary>Hostile and damaged image files are refused by their structure before a decoder sees them.</summary>
public sealed class ImageStructureTests
{
    /// <summary>
    /// Red rises from left to right and green from top to bottom, while blue takes the low byte of
    /// x × y, so neighbouring pixels differ and the compressed data isn't trivially short.
    /// ImageDownloadTests uses it too.
    /// </summary>
    internal static byte[] Gradient(int width, int height)
    {
        var rgba = new byte[4 * width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var p = 4 * ((y * width) + x);
                // The last column gets exactly 255: with width 64, x = 63 gives 255 × 63 / 63.
                // Math.Max keeps a picture one pixel wide from dividing by zero.
                rgba[p] = (byte)(255 * x / Math.Max(1, width - 1));
                rgba[p + 1] = (byte)(255 * y / Math.Max(1, height - 1));
                rgba[p + 2] = (byte)((x * y) & 0xFF);
                rgba[p + 3] = 255;
            }
        return rgba;
    }

    /// <summary>
    /// The two numbers are the size that both the header and the decoded picture must report. 37 ×
    /// 19 is no multiple of the 8-pixel JPEG block in either direction, so its edge blocks are only
    /// partly picture and the decoder has to crop them.
    /// </summary>
    public static TheoryData<string, byte[], int, int> ValidImages() => new()
    {
        { "stored PNG", TinyPng.Rgba(2, 2, DecodedImageTests.Pixels), 2, 2 },
        { "compressed PNG", TinyPng.Rgba(64, 32, Gradient(64, 32), CompressionLevel.Optimal), 64, 32 },
        { "colour JPEG, odd size", TinyJpeg.Baseline(37, 19, Gradient(37, 19)), 37, 19 },
        { "grey JPEG", TinyJpeg.Baseline(16, 8, Gradient(16, 8), grey: true), 16, 8 },
        { "progressive JPEG", TinyJpeg.Progressive(40, 24, acScans: 3), 40, 24 },
    };

    [Theory]
    [MemberData(nameof(ValidImages))]
    public void Whole_png_and_jpeg_files_pass_and_decode(string why, byte[] file, int width, int height)
    {
        // The check reports the size from the file's header; the decoder's own size is compared
        // below, so the two can't drift apart unnoticed.
        Assert.True(ImageStructure.TryCheck(file, out var header, out var error), $"{why}: {error}");
        Assert.Equal((width, height), (header.Width, header.Height));
        Assert.True(DecodedImage.TryDecode(file, out var image, out error), $"{why}: {error}");
        Assert.Equal((width, height), (image.Width, image.Height));
    }

    [Fact]
    public void A_jpeg_decodes_to_about_its_colours()
    {
        // One flat colour leaves no edges to blur, so the first pixel can stand for the picture.
        // JPEG is lossy, hence the margin of 8 either side of each channel: 200 may come back as
        // 192 to 208.
        var rgba = new byte[4 * 16 * 16];
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (200, 40, 90, 255);
        Assert.True(DecodedImage.TryDecode(TinyJpeg.Baseline(16, 16, rgba), out var image, out var error), error);
        Assert.InRange(image.Pixels[0], 192, 208);
        Assert.InRange(image.Pixels[1], 32, 48);
        Assert.InRange(image.Pixels[2], 82, 98);
    }

    /// <summary>
    /// Each read encodes a new array. The SOF0 marker that WithJpegSize looks for is there because
    /// the file is baseline; a progressive file carries another marker.
    /// </summary>
    private static byte[] Jpeg => TinyJpeg.Baseline(32, 16, Gradient(32, 16));

    private static byte[] Png => TinyPng.Rgba(8, 4, Gradient(8, 4), CompressionLevel.Optimal);

    private static byte[] Zlib(byte[] raw)
    {
        var z = new MemoryStream();
        // The stream must be disposed before the bytes are taken, because closing it writes the
        // last compressed block and the zlib checksum.
        using (var s = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) s.Write(raw);
        return z.ToArray();
    }

    /// <summary>Replaces the frame header's size (the first SOF segment) with another.</summary>
    private static byte[] WithJpegSize(byte[] jpeg, int width, int height)
    {
        var copy = (byte[])jpeg.Clone();
        var at = copy.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        // After the two marker bytes come a two-byte length and one byte of sample precision, so
        // the height starts at 5 and the width at 7. Both are big-endian: 4000 is stored as 0F A0.
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(at + 5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(at + 7), (ushort)width);
        return copy;
    }

    /// <summary>
    /// Overwrites one byte counted from the first FF of the given marker, which must occur in the
    /// file. Offset 1 is the marker code itself, so C0 can become C3. In the frame header, 4 is the
    /// sample precision. In a Huffman table, 6 is the number of two-bit codes, where 9 can't fit
    /// because only 4 exist. In a scan header, 5 is the first component's id.
    /// </summary>
    private static byte[] WithByte(byte[] file, int marker, int offset, byte value)
    {
        var copy = (byte[])file.Clone();
        var at = copy.AsSpan().IndexOf([(byte)0xFF, (byte)marker]);
        copy[at + offset] = value;
        return copy;
    }

    /// <summary>
    /// A bare 54-byte header: file size and pixel offset are both 54, so no pixel data follows,
    /// although it claims 4096 × 4096 at 24 bits.
    /// </summary>
    private static byte[] Bmp4096()
    {
        var bmp = new byte[54];
        bmp[0] = (byte)'B';
        bmp[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), 4096);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), 4096);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), 24);
        return bmp;
    }

    /// <summary>
    /// The third value is a part of the error text, so a case fails if its file is refused for a
    /// different reason. A change that breaks a file in a second way can therefore bring up the
    /// wrong message.
    /// </summary>
    public static TheoryData<string, byte[], string> HostileFiles()
    {
        var png = Png;
        var badCrc = (byte[])png.Clone();
        // The end chunk fills the last 12 bytes and the IDAT checksum the 4 before them, so the
        // 20th byte from the end is still IDAT data. Flipping one bit there leaves the chunk
        // layout whole but the checksum wrong.
        badCrc[^20] ^= 0x40;
        // Each row is one filter byte plus two RGBA pixels of 4 bytes: 18 bytes for 2 rows, 1,800
        // for 200. Pairing either with the other's header gives too much or too little data.
        var rows2x2 = new byte[2 * (1 + 8)];
        var rows2x200 = new byte[200 * (1 + 8)];
        return new()
        {
            { "six-byte JPEG", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10], "JPEG segment runs past the end of the file" },
            { "JPEG signature only", [0xFF, 0xD8, 0xFF], "JPEG cut short" },
            { "JPEG cut in its tables", Jpeg[..30], "JPEG segment runs past the end of the file" },
            { "JPEG cut inside its scan", Jpeg[..^40], "JPEG cut short inside a scan" },
            { "JPEG without its end marker", Jpeg[..^2], "JPEG cut short inside a scan" },
            { "JPEG of 3,000 scans", TinyJpeg.Progressive(256, 256, acScans: 2999), "JPEG with more than 100 scans" },
            { "JPEG promising more blocks than its scan holds", WithJpegSize(Jpeg, 4000, 4000), "JPEG scan holds less data than its picture needs" },
            { "JPEG too large", WithJpegSize(Jpeg, 65000, 65000), "image too large (65000×65000)" },
            { "JPEG of no height", WithJpegSize(Jpeg, 32, 0), "invalid image (size 32×0)" },
            { "lossless JPEG", WithByte(Jpeg, 0xC0, 1, 0xC3), "lossless, hierarchical and arithmetic-coded JPEG are not supported" },
            { "12-bit JPEG", WithByte(Jpeg, 0xC0, 4, 12), "12-bit JPEG samples are not supported" },
            { "JPEG with an overfull Huffman table", WithByte(Jpeg, 0xC4, 6, 9), "bad JPEG Huffman table" },
            { "JPEG scan naming a missing component", WithByte(Jpeg, 0xDA, 5, 9), "bad JPEG scan header" },
            { "PNG signature only", png[..8], "PNG cut short" },
            { "PNG cut in its header", png[..20], "PNG chunk runs past the end of the file" },
            { "PNG cut in its data", png[..^30], "PNG chunk runs past the end of the file" },
            { "PNG without its end chunk", png[..^12], "PNG cut short (no end chunk)" },
            { "PNG with a damaged chunk", badCrc, "bad checksum in PNG chunk IDAT" },
            { "PNG data before its header", TinyPng.FromChunks(("IDAT", Zlib(rows2x2)), ("IHDR", TinyPng.Header(2, 2)), ("IEND", [])), "PNG does not start with its header chunk" },
            { "PNG data that inflates past its picture", TinyPng.FromChunks(("IHDR", TinyPng.Header(2, 2)), ("IDAT", Zlib(rows2x200)), ("IEND", [])), "PNG image data is larger than its header says" },
            { "PNG data short of its picture", TinyPng.FromChunks(("IHDR", TinyPng.Header(2, 200)), ("IDAT", Zlib(rows2x2)), ("IEND", [])), "PNG image data cut short" },
            { "PNG data that is no zlib stream", TinyPng.FromChunks(("IHDR", TinyPng.Header(2, 2)), ("IDAT", [1, 2, 3, 4, 5, 6]), ("IEND", [])), "damaged PNG image data" },
            { "PNG image data split around another chunk", TinyPng.FromChunks(("IHDR", TinyPng.Header(2, 2)), ("IDAT", Zlib(rows2x2)[..4]), ("tEXt", "a\0b"u8.ToArray()), ("IDAT", Zlib(rows2x2)[4..]), ("IEND", [])), "PNG image data chunks are not consecutive" },
            { "PNG of 5-bit RGB", TinyPng.FromChunks(("IHDR", TinyPng.Header(2, 2, depth: 5, colourType: 2)), ("IDAT", Zlib(rows2x2)), ("IEND", [])), "PNG bit depth 5 with colour type 2" },
            { "palette PNG without a palette", TinyPng.FromChunks(("IHDR", TinyPng.Header(2, 2, colourType: 3)), ("IDAT", Zlib(new byte[2 * 3])), ("IEND", [])), "palette PNG without a palette" },
            { "PNG too large", TinyPng.HeaderOnly(15000, 15000), "image too large (15000×15000)" },
            { "BMP header claiming 4096 × 4096", Bmp4096(), "not a PNG or JPEG file" },
            { "GIF", "GIF89a\x01\x00\x01\x00\x00\x00\x00;"u8.ToArray(), "not a PNG or JPEG file" },
        };
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void Damaged_and_hostile_files_are_refused_with_the_reason(string why, byte[] file, string reason)
    {
        Assert.False(ImageStructure.TryCheck(file, out _, out var error), why);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // Decoding must fail with the same reason, which shows that TryDecode passes the structure
        // check's verdict on.
        Assert.False(DecodedImage.TryDecode(file, out var image, out error), why);
        Assert.Null(image);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Files cut at every byte of their headers, and mutated ones (bytes flipped, cut, repeated), must each
    /// be refused or decoded, promptly: before the structure check, a JPEG cut inside a segment hung the
    /// decoder for good.
    /// </summary>
    [Fact]
    public async Task Mutated_files_are_refused_or_decoded_and_never_hang()
    {
        // The fixed seed repeats the same mutations on each run, so a failure can be reproduced.
        // Only the task below draws from it, one file at a time as the loop asks.
        var random = new Random(17);
        byte[][] seeds = [Jpeg, TinyJpeg.Progressive(48, 32, acScans: 4), Png, TinyPng.Rgba(16, 8, Gradient(16, 8))];
        var work = Task.Run(() =>
        {
            // Lengths run from 2 up to one short of the seed or of 400, whichever is smaller, so
            // the whole file is never among the cuts.
            var cuts = seeds.SelectMany(seed => Enumerable.Range(2, Math.Min(seed.Length, 400) - 2).Select(n => seed[..n]));
            // The remainder deals the 1,200 mutations out evenly, 300 to each of the four seeds.
            var mutated = Enumerable.Range(0, 1200).Select(i => Mutate(seeds[i % seeds.Length], random));
            foreach (var file in cuts.Concat(mutated))
            {
                if (DecodedImage.TryDecode(file, out var image, out var error))
                {
                    Assert.True(image.Width * image.Height * 4 == image.Pixels.Length);
                    Assert.Equal("", error);
                }
                else
                {
                    Assert.False(string.IsNullOrEmpty(error));
                }
            }
        });
        // A decoder stuck in a loop can't be interrupted from here, so the work runs on another
        // thread and races a 30-second delay.
        var finished = await Task.WhenAny(work, Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.True(finished == work, "a mutated image hung the decoder");
        // WhenAny doesn't throw when the work failed; awaiting it brings out any assertion that
        // failed inside.
        await work;
    }

    /// <summary>
    /// Returns an altered copy. The first two bytes stay as they are in each kind of change, so the
    /// file still begins like its format. Seeds must be at least 18 bytes long for the ranges below
    /// to hold.
    /// </summary>
    private static byte[] Mutate(byte[] seed, Random random)
    {
        var file = (byte[])seed.Clone();
        switch (random.Next(4))
        {
            case 0:
                for (var n = random.Next(1, 5); n > 0; n--) file[random.Next(2, file.Length)] = (byte)random.Next(256);
                return file;
            case 1:
                return file[..random.Next(2, file.Length)];
            case 2:
                // Plants an FF followed by C0 to FF, which a JPEG reader can take for a marker in
                // the middle of other data.
                var at = random.Next(2, file.Length - 8);
                file[at] = 0xFF;
                file[at + 1] = (byte)random.Next(0xC0, 0x100);
                return file;
            default:
                // Repeats 1 to 15 bytes in place: from 10 with length 3 gives bytes 0–9, 10–12,
                // then 10 onwards, so what follows moves 3 bytes along.
                var from = random.Next(2, file.Length - 16);
                var length = random.Next(1, 16);
                return [.. file[..from], .. file[from..(from + length)], .. file[from..]];
        }
    }
}
