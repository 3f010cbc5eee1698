/*
 * Converts between the store's key-value dictionary and the UTF-8 JSON kept on disk. Write sorts
 * the values by kind into three sections through WriteSection; Read merges those sections back
 * into one dictionary, checking each entry in ReadValue. The two directions must mirror each
 * other, above all in how floats that are not finite are spelled. Read reports bad content as
 * FormatException, which SettingsStore catches to move the file aside and start empty, so one
 * refused entry costs the whole file. No state is kept between calls.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace ReefAir.Engine.Storage;

/// <summary>
/// The settings file: a JSON object with one section per type,
/// <c>{"format":1,"ints":{"Route0":3},"floats":{"SoundVolume":0.5},"texts":{"Name":"x"}}</c>.
/// Floats are written in their shortest round-trip form, so they read back bit for bit; NaN and the
/// infinities, which JSON cannot hold as numbers, are written as the texts "NaN", "Infinity", "-Infinity",
/// and a NaN other than the runtime's own as "NaN:0x" with its bits (such as "NaN:0x7FC00001"), so
/// that it too reads back bit for bit.
/// </summary>
internal static class SettingsFileFormat
{
    /// <summary>
    /// Read only requires that a number is present and does not compare it with this one.
    /// </summary>
    public const int Version = 1;

    public static void Write(IReadOnlyDictionary<string, SettingValue> values, IBufferWriter<byte> output)
    {
        // Output is complete only once this writer is disposed, which flushes it. Bytes are
        // appended, so TryReplace resets its buffer first.
        using var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("format", Version);
        WriteSection(w, "ints", values, SettingKind.Int);
        WriteSection(w, "floats", values, SettingKind.Float);
        WriteSection(w, "texts", values, SettingKind.Text);
        w.WriteEndObject();
    }

    /// <summary>Parses a whole file; throws <see cref="FormatException"/> for anything that is not a complete, valid file.</summary>
    public static Dictionary<string, SettingValue> Read(ReadOnlySpan<byte> utf8)
    {
        var result = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        JsonDocument doc;
        long consumed;
        try
        {
            // ParseValue stops after one complete value, so the bytes consumed are kept to check
            // what follows it.
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            doc = JsonDocument.ParseValue(ref reader);
            consumed = reader.BytesConsumed;
        }
        catch (JsonException ex)
        {
            throw new FormatException($"not valid JSON ({ex.Message})", ex);
        }

        try
        {
            if (consumed != utf8.Length && !IsWhiteSpace(utf8[(int)consumed..]))
                throw new FormatException("unexpected data after the end of the document");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the document is not an object");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number)
                throw new FormatException("no format number");
            foreach (var section in root.EnumerateObject())
            {
                var kind = section.Name switch
                {
                    "ints" => SettingKind.Int,
                    "floats" => SettingKind.Float,
                    "texts" => SettingKind.Text,
                    _ => (SettingKind?)null,
                };
                // Skips "format" itself and unknown sections. Their content is not in the result,
                // so the next save drops it.
                if (kind is null) continue;
                if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"section {section.Name} is not an object");
                // The sections share one dictionary, so a repeated key keeps its last value in
                // file order: "A" in ints and later in texts ends up as the text.
                foreach (var entry in section.Value.EnumerateObject())
                    result[entry.Name] = ReadValue(kind.Value, entry);
            }
        }
        catch (InvalidOperationException ex)
        {
            // Texts that are not valid UTF-8 only fail when they are read.
            throw new FormatException($"unreadable text ({ex.Message})", ex);
        }
        finally
        {
            doc.Dispose();
        }
        return result;
    }

    /// <summary>
    /// An entry whose guard fails falls through to the default and throws: 1.5 or 3000000000 under
    /// ints is refused, not rounded or clipped.
    /// </summary>
    private static SettingValue ReadValue(SettingKind kind, JsonProperty entry)
    {
        var v = entry.Value;
        switch (kind)
        {
            case SettingKind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                return SettingValue.Of(i);
            // A number beyond float range, such as 1e39, can parse as infinity; the finiteness
            // test refuses it.
            case SettingKind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f):
                return SettingValue.Of(f);
            case SettingKind.Float when v.ValueKind == JsonValueKind.String && NonFinite(v.GetString()) is { } nf:
                return SettingValue.Of(nf);
            case SettingKind.Text when v.ValueKind == JsonValueKind.String:
                return SettingValue.Of(v.GetString()!);
            default:
                throw new FormatException($"bad value for key {entry.Name}");
        }
    }

    /// <summary>
    /// Walks all values but writes one kind, so a kind without values still gives an empty object.
    /// </summary>
    private static void WriteSection(Utf8JsonWriter w, string name, IReadOnlyDictionary<string, SettingValue> values, SettingKind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, v) in values)
        {
            if (v.Kind != kind) continue;
            switch (kind)
            {
                case SettingKind.Int:
                    w.WriteNumber(key, v.Int);
                    break;
                case SettingKind.Float when float.IsFinite(v.Float):
                    w.WriteNumber(key, v.Float);
                    break;
                // Must stand before the plain float case, which would write just "NaN" and lose
                // the bits. X8 pads to the eight digits NonFinite demands.
                case SettingKind.Float when float.IsNaN(v.Float) && BitConverter.SingleToInt32Bits(v.Float) != BitConverter.SingleToInt32Bits(float.NaN):
                    w.WriteString(key, string.Create(CultureInfo.InvariantCulture, $"{NaNBitsPrefix}{BitConverter.SingleToUInt32Bits(v.Float):X8}"));
                    break;
                // Left here are the infinities and the runtime's own NaN. The invariant culture
                // spells them exactly as NonFinite matches them.
                case SettingKind.Float:
                    w.WriteString(key, v.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    w.WriteString(key, v.Text);
                    break;
            }
        }
        w.WriteEndObject();
    }

    private const string NaNBitsPrefix = "NaN:0x";

    /// <summary>
    /// Null means no known spelling, and ReadValue then throws. The bits must really be a NaN:
    /// "NaN:0x7F800000" has the right length and parses, but those are the bits of infinity, so it
    /// gives null.
    /// </summary>
    private static float? NonFinite(string? s) => s switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        not null when s.StartsWith(NaNBitsPrefix, StringComparison.Ordinal) && s.Length == NaNBitsPrefix.Length + 8
            && uint.TryParse(s.AsSpan(NaNBitsPrefix.Length), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits)
            && float.IsNaN(BitConverter.UInt32BitsToSingle(bits)) => BitConverter.UInt32BitsToSingle(bits),
        _ => null,
    };

    /// <summary>
    /// True for an empty rest. A tail of zero bytes is not white space, so such a file is refused.
    /// </summary>
    private static bool IsWhiteSpace(ReadOnlySpan<byte> rest)
    {
        foreach (var b in rest)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }
}
