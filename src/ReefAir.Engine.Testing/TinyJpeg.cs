/*
 * Assembles each JPEG in a memory stream: start marker, length-prefixed segments, entropy-coded
 * scan data, end marker. The baseline path takes 8×8 blocks through colour conversion, cosine
 * transform, quantisation and Huffman coding; the progressive path has no pixel input and codes
 * only zero coefficients. Each Huffman table is used twice, as the segment a decoder reads and as
 * the encoder's symbol lookup, so both must come from the same array. A bit writer must be flushed
 * before the next marker is written.
 */
using System.Buffers.Binary;

namespace ReefAir.Engine.Testing;

/// <summary>
/// Builds small valid JPEG files for decoder tests and benchmarks: a baseline encoder (4:4:4 colour or
/// grey, one scan) and a progressive file of any number of scans. Huffman tables are fixed and simple
/// (valid, not optimal), so the files are a little larger than an encoder's but decode the same way.
/// </summary>
public static class TinyJpeg
{
    // Symbols by code length, in canonical order. DC: categories 0..11. AC: the end of block and the
    // commonest run/size pairs get short codes, every other pair 12 bits.
    private static readonly (int Length, byte[] Symbols)[] DcTable = [(2, [0, 1, 2]), (4, [3, 4, 5]), (7, [6, 7, 8, 9, 10, 11])];
    private static readonly (int Length, byte[] Symbols)[] AcTable = BuildAcTable();

    /// <summary>
    /// Row order, not zigzag order; it is reordered only when written to the file. Colour
    /// components use it too, since every component in the frame header names table 0.
    /// </summary>
    private static readonly byte[] LumaQuant =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56,
        14, 17, 22, 29, 51, 87, 80, 62, 18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92,
        49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    /// <summary>
    /// Maps a zigzag position to row * 8 + column.
    /// </summary>
    private static readonly int[] ZigZag = BuildZigZag();

    /// <summary>The application segment most encoders write first: version 1.1, square pixels, no thumbnail.</summary>
    private static readonly byte[] Jfif = [(byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0];

    /// <summary>A baseline JPEG of RGBA pixels (alpha dropped), rows from the top.</summary>
    public static byte[] Baseline(int width, int height, byte[] rgba, int quality = 85, bool grey = false)
    {
        var quant = new int[64];
        // Quality 50 gives a scale of 100, the table as it stands. The default 85 gives 30, so the
        // first entry becomes (16 * 30 + 50) / 100 = 5; 100 gives 0, and the clamp lifts each
        // entry to 1. Quality 0 would divide by zero.
        var scale = quality < 50 ? 5000 / quality : 200 - (2 * quality);
        for (var i = 0; i < 64; i++) quant[i] = Math.Clamp(((LumaQuant[i] * scale) + 50) / 100, 1, 255);

        var output = new MemoryStream();
        Marker(output, 0xD8);
        Segment(output, 0xE0, Jfif);
        // The first byte stays 0, meaning 8-bit entries for table 0; the 64 entries follow in
        // zigzag order.
        var dqt = new byte[65];
        for (var i = 0; i < 64; i++) dqt[1 + i] = (byte)quant[ZigZag[i]];
        Segment(output, 0xDB, dqt);
        var components = grey ? 1 : 3;
        Segment(output, 0xC0, FrameHeader(width, height, components));
        Segment(output, 0xC4, [.. HuffmanTable(0x00, DcTable), .. HuffmanTable(0x10, AcTable)]);
        Segment(output, 0xDA, ScanHeader(components, 0, 63, 0));

        var bits = new BitWriter(output);
        var dcCodes = Codes(DcTable);
        var acCodes = Codes(AcTable);
        // DC values are coded as differences from the previous block of the same component, so
        // each component keeps its own predictor, starting at 0.
        var previous = new int[components];
        Span<float> block = stackalloc float[64];
        Span<int> coefficients = stackalloc int[64];
        for (var by = 0; by < height; by += 8)
        {
            for (var bx = 0; bx < width; bx += 8)
            {
                for (var c = 0; c < components; c++)
                {
                    for (var y = 0; y < 8; y++)
                    {
                        for (var x = 0; x < 8; x++)
                        {
                            // Blocks that overhang the picture repeat its last column and row. At
                            // width 10, the second block reads columns 8 and 9, then 9 six more
                            // times.
                            var p = 4 * ((Math.Min(by + y, height - 1) * width) + Math.Min(bx + x, width - 1));
                            // Samples are centred on zero before the transform; a decoder adds the
                            // 128 back.
                            block[(y * 8) + x] = Channel(c, rgba[p], rgba[p + 1], rgba[p + 2]) - 128;
                        }
                    }
                    ForwardDct(block, quant, coefficients);
                    EncodeBlock(bits, coefficients, ref previous[c], dcCodes, acCodes);
                }
            }
        }
        bits.Flush();
        Marker(output, 0xD9);
        return output.ToArray();
    }

    /// <summary>
    /// A flat grey progressive JPEG: one DC scan, then <paramref name="acScans"/> scans of the AC band that
    /// each code nothing but one run of empty blocks. Small on disk, but every scan makes the decoder
    /// visit every block.
    /// </summary>
    public static byte[] Progressive(int width, int height, int acScans)
    {
        var output = new MemoryStream();
        Marker(output, 0xD8);
        Segment(output, 0xE0, Jfif);
        Segment(output, 0xDB, [0, .. Enumerable.Repeat((byte)1, 64)]);
        Segment(output, 0xC2, FrameHeader(width, height, 1));
        // DC: one symbol, category 0. AC: the fifteen end-of-band runs EOB0..EOB14.
        (int, byte[])[] eobRuns = [(4, [.. Enumerable.Range(0, 15).Select(n => (byte)(n << 4))])];
        // The only DC code is the single bit 0. The fifteen run symbols get the 4-bit codes 0 to
        // 14, which leaves the all-ones code unused, as JPEG requires.
        Segment(output, 0xC4, [.. HuffmanTable(0x00, [(1, [0])]), .. HuffmanTable(0x10, eobRuns)]);

        // Partial blocks count as whole: 20 × 9 pixels make 3 * 2 = 6 blocks. The cast makes the
        // product a long.
        var blocks = (long)((width + 7) / 8) * ((height + 7) / 8);
        Segment(output, 0xDA, ScanHeader(1, 0, 0, 0));
        var bits = new BitWriter(output);
        // Category 0 means no change from the predictor, so every DC value is 0, which decodes to
        // mid-grey.
        for (long b = 0; b < blocks; b++) bits.Write(0, 1);
        bits.Flush();

        var eobCodes = Codes(eobRuns);
        for (var s = 0; s < acScans; s++)
        {
            Segment(output, 0xDA, ScanHeader(1, 1, 63, 0));
            bits = new BitWriter(output);
            for (var left = blocks; left > 0;)
            {
                // EOBn covers 2^n blocks plus an n-bit extra count, so EOB14 reaches at most 32767
                // and longer stretches take several codes. For 6 blocks n is 2: symbol 0x20, then
                // 6 - 4 = 2 in two bits.
                var run = (int)Math.Min(left, 32767);
                var n = 31 - int.LeadingZeroCount(run);
                var (code, length) = eobCodes[n << 4];
                bits.Write(code, length);
                if (n > 0) bits.Write(run - (1 << n), n);
                left -= run;
            }
            bits.Flush();
        }
        Marker(output, 0xD9);
        return output.ToArray();
    }

    /// <summary>Y, Cb or Cr of an RGB pixel (grey pictures use Y alone).</summary>
    private static float Channel(int component, float r, float g, float b) => component switch
    {
        0 => (0.299f * r) + (0.587f * g) + (0.114f * b),
        1 => 128 - (0.168736f * r) - (0.331264f * g) + (0.5f * b),
        _ => 128 + (0.5f * r) - (0.418688f * g) - (0.081312f * b),
    };

    /// <summary>
    /// Height comes before width, and both must fit 16 bits because the casts drop anything higher.
    /// Each component gets an id from 1, 1×1 sampling (0x11) and quantisation table 0.
    /// </summary>
    private static byte[] FrameHeader(int width, int height, int components)
    {
        var f = new byte[6 + (3 * components)];
        f[0] = 8;
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(1), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(3), (ushort)width);
        f[5] = (byte)components;
        for (var c = 0; c < components; c++)
        {
            f[6 + (3 * c)] = (byte)(c + 1);
            f[7 + (3 * c)] = 0x11;
            f[8 + (3 * c)] = 0;
        }
        return f;
    }

    /// <summary>
    /// Component ids must match those in the frame header, and 0x00 selects DC table 0 and AC table
    /// 0. The start and end are zigzag positions, both inclusive.
    /// </summary>
    private static byte[] ScanHeader(int components, int start, int end, int approximation)
    {
        var s = new byte[4 + (2 * components)];
        s[0] = (byte)components;
        for (var c = 0; c < components; c++)
        {
            s[1 + (2 * c)] = (byte)(c + 1);
            s[2 + (2 * c)] = 0x00;
        }
        s[1 + (2 * components)] = (byte)start;
        s[2 + (2 * components)] = (byte)end;
        s[3 + (2 * components)] = (byte)approximation;
        return s;
    }

    /// <summary>
    /// The high four bits of the first byte are 0 for DC and 1 for AC. Sixteen counts follow, one
    /// per code length, so a length may appear in only one entry of the table.
    /// </summary>
    private static byte[] HuffmanTable(byte classAndId, (int Length, byte[] Symbols)[] table)
    {
        var counts = new byte[16];
        foreach (var (length, symbols) in table) counts[length - 1] = (byte)symbols.Length;
        return [classAndId, .. counts, .. table.SelectMany(t => t.Symbols)];
    }

    /// <summary>Canonical codes of a table, by symbol.</summary>
    private static Dictionary<int, (int Code, int Length)> Codes((int Length, byte[] Symbols)[] table)
    {
        var codes = new Dictionary<int, (int, int)>();
        var code = 0;
        var at = 1;
        foreach (var (length, symbols) in table)
        {
            // Entries must be in rising length, or the shift count goes negative. In the DC table
            // the 2-bit codes are 0, 1, 2; the next value 3 shifts to 12 for the 4-bit codes, and
            // 15 shifts to 120 for the 7-bit ones.
            code <<= length - at;
            at = length;
            foreach (var s in symbols) codes[s] = (code++, length);
        }
        return codes;
    }

    /// <summary>
    /// Sums all 64 samples for each of the 64 frequencies, then divides by the quantiser and
    /// reorders. A flat block of -28 gives a first coefficient of -28 * 64 / 8 = -224, which a
    /// quantiser of 5 turns into -45.
    /// </summary>
    private static void ForwardDct(ReadOnlySpan<float> block, int[] quant, Span<int> zigzagged)
    {
        Span<float> result = stackalloc float[64];
        for (var v = 0; v < 8; v++)
        {
            for (var u = 0; u < 8; u++)
            {
                var sum = 0.0;
                for (var y = 0; y < 8; y++)
                    for (var x = 0; x < 8; x++)
                        sum += block[(y * 8) + x] * Math.Cos((((2 * x) + 1) * u * Math.PI) / 16) * Math.Cos((((2 * y) + 1) * v * Math.PI) / 16);
                var cu = u == 0 ? 1 / Math.Sqrt(2) : 1;
                var cv = v == 0 ? 1 / Math.Sqrt(2) : 1;
                result[(v * 8) + u] = (float)(0.25 * cu * cv * sum);
            }
        }
        for (var i = 0; i < 64; i++) zigzagged[i] = (int)MathF.Round(result[ZigZag[i]] / quant[ZigZag[i]]);
    }

    private static void EncodeBlock(BitWriter bits, ReadOnlySpan<int> z, ref int previousDc, Dictionary<int, (int Code, int Length)> dc,
        Dictionary<int, (int Code, int Length)> ac)
    {
        var diff = z[0] - previousDc;
        previousDc = z[0];
        var category = Category(diff);
        bits.Write(dc[category].Code, dc[category].Length);
        // Negative values are sent as value - 1, of which only the low bits are kept. For -45 the
        // category is 6 and the low six bits of -46 are 010010.
        if (category > 0) bits.Write(diff < 0 ? diff - 1 : diff, category);

        var zeros = 0;
        for (var i = 1; i < 64; i++)
        {
            if (z[i] == 0)
            {
                zeros++;
                continue;
            }
            // A symbol holds a run of at most 15, so 0xF0 stands for sixteen zeros. Twenty zeros
            // before a 5 give one 0xF0, then 0x43: run 4, size 3.
            for (; zeros >= 16; zeros -= 16) bits.Write(ac[0xF0].Code, ac[0xF0].Length);
            // The AC table stops at size 10, so size and value are limited together: 1024 is coded
            // as 1023 in ten bits.
            var size = Math.Min(Category(z[i]), 10);
            var value = Math.Clamp(z[i], -1023, 1023);
            var symbol = (zeros << 4) | size;
            bits.Write(ac[symbol].Code, ac[symbol].Length);
            bits.Write(value < 0 ? value - 1 : value, size);
            zeros = 0;
        }
        // Code 0 ends the block early. It is left out when coefficient 63 is non-zero, since the
        // block is then already full.
        if (zeros > 0) bits.Write(ac[0].Code, ac[0].Length);
    }

    /// <summary>
    /// The number of bits in the magnitude: 1 for -1, 3 for 5.
    /// </summary>
    private static int Category(int value) => value == 0 ? 0 : 32 - int.LeadingZeroCount(Math.Abs(value));

    private static (int, byte[])[] BuildAcTable()
    {
        byte[] shortest = [0x00, 0x01, 0x02];
        byte[] shorter = [0x03, 0x11, 0x04];
        var rest = new List<byte>();
        for (var run = 0; run < 16; run++)
            for (var size = 1; size <= 10; size++)
                if (Array.IndexOf(shortest, (byte)((run << 4) | size)) < 0 && Array.IndexOf(shorter, (byte)((run << 4) | size)) < 0)
                    rest.Add((byte)((run << 4) | size));
        // The loops start at size 1, so the sixteen-zeros symbol is added here. That makes 156
        // codes of 12 bits, running from 3840 to 3995 and so below the all-ones 4095.
        rest.Add(0xF0);
        return [(2, shortest), (4, shorter), (12, [.. rest])];
    }

    private static int[] BuildZigZag()
    {
        var order = new int[64];
        var i = 0;
        // Each s is one diagonal where row + column = s. Even ones run upwards and odd ones
        // downwards, so the order begins 0, 1, 8, 16, 9, 2.
        for (var s = 0; s < 15; s++)
        {
            if (s % 2 == 0)
                for (var r = Math.Min(s, 7); r >= Math.Max(0, s - 7); r--) order[i++] = (r * 8) + (s - r);
            else
                for (var r = Math.Max(0, s - 7); r <= Math.Min(s, 7); r++) order[i++] = (r * 8) + (s - r);
        }
        return order;
    }

    private static void Marker(Stream s, byte marker)
    {
        s.WriteByte(0xFF);
        s.WriteByte(marker);
    }

    /// <summary>
    /// The length counts its own two bytes but not the marker, so a 65-byte body is written as 67.
    /// The body can be at most 65533 bytes.
    /// </summary>
    private static void Segment(Stream s, byte marker, byte[] body)
    {
        Marker(s, marker);
        s.WriteByte((byte)((body.Length + 2) >> 8));
        s.WriteByte((byte)(body.Length + 2));
        s.Write(body);
    }

    /// <summary>Entropy-coded bits, most significant first, with a zero stuffed after every 0xFF byte.</summary>
    private sealed class BitWriter(Stream output)
    {
        private int buffer;
        /// <summary>
        /// Bits waiting in the buffer, 0 to 7 between calls.
        /// </summary>
        private int count;

        public void Write(int value, int length)
        {
            for (var i = length - 1; i >= 0; i--)
            {
                buffer = (buffer << 1) | ((value >> i) & 1);
                if (++count == 8) Emit();
            }
        }

        /// <summary>Pads the last byte with one bits.</summary>
        public void Flush()
        {
            while (count != 0) Write(1, 1);
        }

        private void Emit()
        {
            output.WriteByte((byte)buffer);
            // Without the zero, a decoder would take 0xFF and the byte after it for a marker.
            if (buffer == 0xFF) output.WriteByte(0);
            buffer = 0;
            count = 0;
        }
    }
}
