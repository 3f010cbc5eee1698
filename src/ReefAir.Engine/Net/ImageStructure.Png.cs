/*
 * Walks a PNG chunk by chunk and tells whether its structure holds and its pixel data has the size
 * the header promises. TryCheckPng first goes over the chunks, noting where the image data lies,
 * then settles the picture size, and only then computes the expected byte count with RawPngBytes
 * and has InflatesTo unpack the data against it. ChunkStream feeds the noted ranges of the input
 * array to the inflater as one stream. The caller must have matched the signature already, since
 * the walk starts right behind it.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;

namespace ReefAir.Engine.Net;

internal static partial class ImageStructure
{
    /// <summary>
    /// Each value is the chunk's four ASCII letters as one big-endian number, the same way the walk
    /// reads a type, so a plain integer comparison decides: IHDR begins with I, 0x49.
    /// </summary>
    private const uint Ihdr = 0x49484452, Plte = 0x504C5445, Idat = 0x49444154, Iend = 0x49454E44;

    /// <summary>
    /// PNG: the signature, IHDR first with a valid depth and colour type, every chunk inside the file with a
    /// matching CRC, consecutive IDAT chunks, an IEND. The image data is then inflated once, without keeping
    /// it, and must come to exactly the bytes the header promises: a zlib stream that ends early or would
    /// inflate past the picture (a compression bomb) never reaches the decoder, whose buffers grow to fit.
    /// </summary>
    private static bool TryCheckPng(byte[] data, out ImageHeader header, [NotNullWhen(false)] out string? error)
    {
        header = default;
        var d = data.AsSpan();
        var at = 8;
        var seenHeader = false;
        var seenPalette = false;
        var seenEnd = false;
        // Offsets of chunk bodies within data, not copies; ChunkStream reads them later in this
        // order.
        var idat = new List<(int Offset, int Length)>();
        var idatClosed = false;
        uint width = 0, height = 0;
        byte depth = 0, colour = 0, interlace = 0;

        while (at < d.Length)
        {
            if (d.Length - at < 12) return Invalid("PNG chunk cut short", out error);
            var length = BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
            // A chunk is 12 bytes plus its body: length, type and CRC take four each. With 20
            // bytes left, a body of up to 8 passes. The check above keeps the subtraction from
            // going negative, and passing this one means length fits an int, which the casts below
            // rely on.
            if (length > (uint)(d.Length - at - 12)) return Invalid("PNG chunk runs past the end of the file", out error);
            var type = BinaryPrimitives.ReadUInt32BigEndian(d[(at + 4)..]);
            if (!IsChunkType(d.Slice(at + 4, 4))) return Invalid("bad PNG chunk type", out error);
            var body = d.Slice(at + 8, (int)length);
            // The CRC covers the type and the body but not the length field, hence 4 + length
            // bytes starting at the type.
            if (Crc32.Compute(d.Slice(at + 4, 4 + (int)length)) != BinaryPrimitives.ReadUInt32BigEndian(d[(at + 8 + (int)length)..]))
                return Invalid($"bad checksum in PNG chunk {ChunkName(d.Slice(at + 4, 4))}", out error);

            if (!seenHeader)
            {
                // Demanding exactly 13 bytes is what makes the fixed indexes up to body[12] valid.
                if (type != Ihdr || length != 13) return Invalid("PNG does not start with its header chunk", out error);
                width = BinaryPrimitives.ReadUInt32BigEndian(body);
                height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                depth = body[8];
                colour = body[9];
                interlace = body[12];
                if (body[10] != 0 || body[11] != 0 || interlace > 1) return Invalid("unknown PNG compression, filter or interlace method", out error);
                if (Channels(colour, depth) == 0) return Invalid($"PNG bit depth {depth} with colour type {colour}", out error);
                // Keeps the product of width and height, taken later as a long in CheckSize, from
                // overflowing.
                if (width > int.MaxValue || height > int.MaxValue) return Invalid("PNG size out of range", out error);
                seenHeader = true;
            }
            else if (type == Idat)
            {
                if (idatClosed) return Invalid("PNG image data chunks are not consecutive", out error);
                idat.Add((at + 8, (int)length));
            }
            else
            {
                // Any other chunk after image data closes the run, so a later IDAT is refused
                // above.
                if (idat.Count > 0) idatClosed = true;
                if (type == Ihdr) return Invalid("second PNG header chunk", out error);
                if (type == Plte)
                {
                    if (idat.Count > 0) return Invalid("PNG palette after the image data", out error);
                    seenPalette = true;
                }
                else if (type == Iend)
                {
                    seenEnd = true;
                    // Leaves the walk; bytes after the end chunk are not examined.
                    break;
                }
                else if ((d[at + 4] & 0x20) == 0)
                {
                    // An unknown chunk marked critical: the decoder would refuse it half-way.
                    return Invalid($"unknown critical PNG chunk {ChunkName(d.Slice(at + 4, 4))}", out error);
                }
            }
            at += 12 + (int)length;
        }

        if (!seenHeader) return Invalid("PNG cut short", out error);
        if (!seenEnd) return Invalid("PNG cut short (no end chunk)", out error);
        if (idat.Count == 0) return Invalid("PNG has no image data", out error);
        if (colour == 3 && !seenPalette) return Invalid("palette PNG without a palette", out error);
        if (!CheckSize(ImageFormat.Png, width, height, out header, out error)) return false;

        var expected = RawPngBytes(header.Width, header.Height, Channels(colour, depth) * depth, interlace == 1);
        // The header is already filled in here, so a false result can still come with a size.
        return InflatesTo(data, idat, expected, out error);
    }

    /// <summary>Bytes of filtered scanlines the image data must inflate to (one filter byte per row).</summary>
    private static long RawPngBytes(int width, int height, int bitsPerPixel, bool interlaced)
    {
        // Rows are padded to whole bytes: 10 pixels of 1 bit need 2 bytes, plus the filter byte
        // makes 3. An empty pass has no rows at all, so it must not count filter bytes.
        static long Rows(long w, long h, int bpp) => w == 0 || h == 0 ? 0 : h * (1 + ((w * bpp) + 7) / 8);
        if (!interlaced) return Rows(width, height, bitsPerPixel);
        // Seven interlace passes of four numbers: first column, first row, column step, row step.
        ReadOnlySpan<int> passes = [0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2];
        long total = 0;
        for (var p = 0; p < passes.Length; p += 4)
        {
            // Rounds up the columns a pass touches: in the second pass (start 4, step 8) a width
            // of 5 gives (5 - 4 + 7) / 8 = 1, a width of 4 gives 0.
            long w = width <= passes[p] ? 0 : (width - passes[p] + passes[p + 2] - 1) / passes[p + 2];
            long h = height <= passes[p + 1] ? 0 : (height - passes[p + 1] + passes[p + 3] - 1) / passes[p + 3];
            total += Rows(w, h, bitsPerPixel);
        }
        return total;
    }

    private static bool InflatesTo(byte[] data, List<(int Offset, int Length)> idat, long expected, [NotNullWhen(false)] out string? error)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            using var z = new ZLibStream(new ChunkStream(data, idat), CompressionMode.Decompress);
            long total = 0;
            int n;
            while ((n = z.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += n;
                // Checked after every read, so inflating stops at most one buffer past the
                // expected size, however much more the stream would yield.
                if (total > expected) return Invalid("PNG image data is larger than its header says", out error);
            }
            if (total < expected) return Invalid("PNG image data cut short", out error);
            error = null;
            return true;
        }
        catch (InvalidDataException)
        {
            return Invalid("damaged PNG image data", out error);
        }
        finally
        {
            // Runs on the early returns too, after the inflater has been disposed.
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Channels of a valid colour type and bit depth pair, 0 for an invalid one.</summary>
    private static int Channels(byte colour, byte depth) => (colour, depth) switch
    {
        (0, 1 or 2 or 4 or 8 or 16) => 1,
        (2, 8 or 16) => 3,
        (3, 1 or 2 or 4 or 8) => 1,
        (4, 8 or 16) => 2,
        (6, 8 or 16) => 4,
        _ => 0,
    };

    /// <summary>
    /// Runs before any ChunkName call, so error messages only ever show letters.
    /// </summary>
    private static bool IsChunkType(ReadOnlySpan<byte> type)
    {
        foreach (var b in type)
            if (!char.IsAsciiLetter((char)b)) return false;
        return true;
    }

    /// <summary>
    /// The lambda cannot capture a span, so the four bytes travel packed in an int, first letter
    /// lowest, and are unpacked in the same order.
    /// </summary>
    private static string ChunkName(ReadOnlySpan<byte> type) => string.Create(4, type[0] | (type[1] << 8) | (type[2] << 16) | (type[3] << 24),
        static (s, t) => { for (var i = 0; i < 4; i++) s[i] = (char)((t >> (8 * i)) & 0xFF); });

    /// <summary>The bodies of the IDAT chunks read as one stream, without copying them together.</summary>
    private sealed class ChunkStream(byte[] data, List<(int Offset, int Length)> chunks) : Stream
    {
        /// <summary>
        /// Read position: the current chunk's index and the bytes already taken from it.
        /// </summary>
        private int chunk;
        private int within;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // A loop, because empty chunks are allowed and returning 0 would mean the end of the
            // stream. With lengths 5, 0, 3, the read after the fifth byte skips straight to the
            // third chunk.
            while (chunk < chunks.Count && within == chunks[chunk].Length)
            {
                chunk++;
                within = 0;
            }
            if (chunk == chunks.Count || buffer.IsEmpty) return 0;
            var (offset, length) = chunks[chunk];
            // A read never crosses a chunk border; lengths 5 and 3 with a large buffer give 5, 3,
            // then 0.
            var n = Math.Min(buffer.Length, length - within);
            data.AsSpan(offset + within, n).CopyTo(buffer);
            within += n;
            return n;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
