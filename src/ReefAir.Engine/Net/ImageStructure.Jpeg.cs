using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace ReefAir.Engine.Net;

internal static partial class ImageStructure
{
    /// <summary>
    /// Most scans a JPEG may have. Encoders write one scan for a baseline picture and about ten for a
    /// progressive one; the decoder visits every block of the picture once per scan, so a file of
    /// thousands of nearly empty scans costs seconds (3,000 scans of a 129 KB file took 34 s).
    /// </summary>
    public const int MaxJpegScans = 100;

    private readonly record struct JpegComponent(byte Id, int H, int V);

    /// <summary>
    /// JPEG: every marker segment whole and inside the file, tables well formed, one baseline, extended or
    /// progressive frame header of 8-bit samples, scans that name that frame's components and tables
    /// already defined, at most <see cref="MaxJpegScans"/> scans, entropy-coded data that ends in a marker,
    /// and an end marker. A scan that codes every block's DC needs at least one bit per block, so a header
    /// promising a larger picture than its first scan can hold is refused instead of decoded from nothing.
    /// </summary>
    private static bool TryCheckJpeg(byte[] data, out ImageHeader header, [NotNullWhen(false)] out string? error)
    {
        header = default;
        ReadOnlySpan<byte> d = data;
        var at = 2;
        var components = new List<JpegComponent>(4);
        var progressive = false;
        var seenFrame = false;
        var scans = 0;
        int width = 0, height = 0, maxH = 1, maxV = 1;
        // Bits 0..3: DC tables 0..3 defined; bits 4..7: AC tables.
        var huffman = 0;

        while (true)
        {
            if (at >= d.Length) return Invalid("JPEG cut short (no end marker)", out error);
            if (d[at] != 0xFF) return Invalid("JPEG marker expected", out error);
            while (at < d.Length && d[at] == 0xFF) at++;
            if (at >= d.Length) return Invalid("JPEG cut short (no end marker)", out error);
            var marker = d[at++];
            if (marker == 0xD9) break;
            if (marker == 0x01) continue;
            if (marker is 0x00 or 0xD8 or (>= 0xD0 and <= 0xD7)) return Invalid($"unexpected JPEG marker {marker:X2}", out error);

            if (d.Length - at < 2) return Invalid("JPEG cut short in a segment header", out error);
            var length = BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
            if (length < 2) return Invalid("JPEG segment length too small", out error);
            if (length > d.Length - at) return Invalid("JPEG segment runs past the end of the file", out error);
            var s = d.Slice(at + 2, length - 2);
            at += length;

            switch (marker)
            {
                case 0xC0 or 0xC1 or 0xC2:
                    if (seenFrame) return Invalid("second JPEG frame header", out error);
                    if (s.Length < 6) return Invalid("JPEG frame header too short", out error);
                    if (s[0] != 8) return Invalid($"{s[0]}-bit JPEG samples are not supported", out error);
                    height = BinaryPrimitives.ReadUInt16BigEndian(s[1..]);
                    width = BinaryPrimitives.ReadUInt16BigEndian(s[3..]);
                    var count = s[5];
                    if (count is not (1 or 3 or 4)) return Invalid($"JPEG with {count} components", out error);
                    if (s.Length != 6 + (3 * count)) return Invalid("JPEG frame header length does not match its components", out error);
                    for (var c = 0; c < count; c++)
                    {
                        var part = s.Slice(6 + (3 * c), 3);
                        int h = part[1] >> 4, v = part[1] & 15;
                        if (h is < 1 or > 4 || v is < 1 or > 4 || part[2] > 3) return Invalid("bad JPEG component sampling or table", out error);
                        components.Add(new JpegComponent(part[0], h, v));
                        maxH = Math.Max(maxH, h);
                        maxV = Math.Max(maxV, v);
                    }
                    if (!CheckSize(ImageFormat.Jpeg, width, height, out header, out error)) return false;
                    progressive = marker == 0xC2;
                    seenFrame = true;
                    break;

                case 0xC3 or (>= 0xC5 and <= 0xC7) or (>= 0xC9 and <= 0xCB) or (>= 0xCD and <= 0xCF):
                    return Invalid("lossless, hierarchical and arithmetic-coded JPEG are not supported", out error);

                case 0xC4:
                    if (!CheckHuffmanTables(s, ref huffman)) return Invalid("bad JPEG Huffman table", out error);
                    break;

                case 0xDB:
                    if (!CheckQuantTables(s)) return Invalid("bad JPEG quantisation table", out error);
                    break;

                case 0xDD:
                    if (s.Length != 2) return Invalid("bad JPEG restart interval", out error);
                    break;

                case 0xDA:
                    if (!seenFrame) return Invalid("JPEG scan before its frame header", out error);
                    if (++scans > MaxJpegScans) return Invalid($"JPEG with more than {MaxJpegScans} scans", out error);
                    if (!CheckScanHeader(s, components, progressive, huffman, out var dcScanBlocks, width, height, maxH, maxV))
                        return Invalid("bad JPEG scan header", out error);
                    var entropy = EntropyLength(d[at..]);
                    if (entropy < 0) return Invalid("JPEG cut short inside a scan", out error);
                    if (entropy * 8L < dcScanBlocks) return Invalid("JPEG scan holds less data than its picture needs", out error);
                    at += entropy;
                    break;
            }
        }

        if (!seenFrame) return Invalid("JPEG without a frame header", out error);
        if (scans == 0) return Invalid("JPEG without a scan", out error);
        error = null;
        return true;
    }

    private static bool CheckHuffmanTables(ReadOnlySpan<byte> s, ref int defined)
    {
        while (!s.IsEmpty)
        {
            if (s.Length < 17) return false;
            int kind = s[0] >> 4, id = s[0] & 15;
            if (kind > 1 || id > 3) return false;
            var symbols = 0;
            var codes = 0;
            for (var bits = 1; bits <= 16; bits++)
            {
                // Canonical codes of each length must fit in that length.
                codes = (codes << 1) + s[bits];
                if (codes > 1 << bits) return false;
                symbols += s[bits];
            }
            if (symbols > 256 || s.Length < 17 + symbols) return false;
            defined |= 1 << ((kind * 4) + id);
            s = s[(17 + symbols)..];
        }
        return true;
    }

    private static bool CheckQuantTables(ReadOnlySpan<byte> s)
    {
        while (!s.IsEmpty)
        {
            int precision = s[0] >> 4, id = s[0] & 15;
            if (precision > 1 || id > 3) return false;
            var size = 1 + (64 * (precision + 1));
            if (s.Length < size) return false;
            s = s[size..];
        }
        return true;
    }

    /// <summary>Checks a scan header; <paramref name="dcScanBlocks"/> is the blocks whose DC this scan codes first (0 for other scans).</summary>
    private static bool CheckScanHeader(ReadOnlySpan<byte> s, List<JpegComponent> frame, bool progressive, int huffman, out long dcScanBlocks,
        int width, int height, int maxH, int maxV)
    {
        dcScanBlocks = 0;
        if (s.Length < 1) return false;
        int count = s[0];
        if (count is < 1 or > 4 || s.Length != 4 + (2 * count)) return false;
        int start = s[1 + (2 * count)], end = s[2 + (2 * count)], high = s[3 + (2 * count)] >> 4, low = s[3 + (2 * count)] & 15;
        if (progressive)
        {
            if (start > end || end > 63 || high > 13 || low > 13) return false;
            if (start == 0 && end != 0) return false;
            if (start > 0 && count != 1) return false;
        }
        var needsDc = !progressive || (start == 0 && high == 0);
        var needsAc = !progressive || start > 0;
        for (var i = 0; i < count; i++)
        {
            var id = s[1 + (2 * i)];
            int dc = s[2 + (2 * i)] >> 4, ac = s[2 + (2 * i)] & 15;
            var index = frame.FindIndex(c => c.Id == id);
            if (index < 0 || dc > 3 || ac > 3) return false;
            if (needsDc && (huffman & (1 << dc)) == 0) return false;
            if (needsAc && (huffman & (1 << (4 + ac))) == 0) return false;
            if (needsDc)
            {
                var c = frame[index];
                long w = ((long)width * c.H + maxH - 1) / maxH, h = ((long)height * c.V + maxV - 1) / maxV;
                dcScanBlocks += ((w + 7) / 8) * ((h + 7) / 8);
            }
        }
        return true;
    }

    /// <summary>Length of the entropy-coded data that starts <paramref name="d"/>, up to the next marker
    /// (stuffed zero bytes and restart markers belong to the data); -1 when no marker follows.</summary>
    private static int EntropyLength(ReadOnlySpan<byte> d)
    {
        var at = 0;
        while (true)
        {
            var ff = d[at..].IndexOf((byte)0xFF);
            if (ff < 0) return -1;
            at += ff;
            if (at + 1 >= d.Length) return -1;
            var next = d[at + 1];
            if (next == 0x00 || next is >= 0xD0 and <= 0xD7)
            {
                at += 2;
                continue;
            }
            return at;
        }
    }
}
