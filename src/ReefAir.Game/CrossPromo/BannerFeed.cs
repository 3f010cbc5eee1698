using System.Globalization;
using System.Text.Json;

namespace ReefAir.Game.CrossPromo;

/// <summary>
/// Reads and checks a downloaded banner feed once, before any selection runs: every later pass can then index
/// screens and characters without a guard, and a hostile or damaged feed ends its fetch with one log line
/// instead of an exception inside the game loop.
/// </summary>
public static class BannerFeed
{
    /// <summary>Largest feed accepted. A real feed of a few dozen games is a few kilobytes.</summary>
    public const int MaxBytes = 256 * 1024;

    public const int MaxSlots = 256;

    /// <summary>Longest address or slot id accepted; store and image addresses are far shorter.</summary>
    public const int MaxValueLength = 2048;

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Parses <paramref name="bytes"/> into its slot entries, in document order. A feed without "slots" gives no
    /// entries. False, with the reason, for a feed that is too large, not JSON, or holds an entry without its
    /// "slotid", "adurl" or "imgurl", a slot id shorter than two characters or without a screen digit 1 to 9.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, out List<FeedEntry> entries, out string problem)
    {
        entries = [];
        if (bytes.Length > MaxBytes) return Fail($"the feed is larger than {MaxBytes} bytes", out problem);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes.ToArray(), ReadOptions);
        }
        catch (JsonException ex)
        {
            return Fail($"the feed is not JSON ({ex.Message})", out problem);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("the feed is not a JSON object", out problem);
            if (!root.TryGetProperty("slots", out var slots) || slots.ValueKind == JsonValueKind.Null)
            {
                problem = "";
                return true;
            }
            if (slots.ValueKind != JsonValueKind.Array) return Fail("\"slots\" is not an array", out problem);
            if (slots.GetArrayLength() > MaxSlots) return Fail($"the feed has more than {MaxSlots} slots", out problem);
            var index = 0;
            foreach (var slot in slots.EnumerateArray())
            {
                if (!TryReadEntry(slot, out var entry, out var why)) return Fail($"slot {index}: {why}", out problem);
                entries.Add(entry);
                index++;
            }
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// Checks the screen order the main selection needs, on entries already in main order (screen 1 first):
    /// screens start at 1, follow one another without a gap, and each screen's entries are adjacent, so that a
    /// screen number is never met again after the next screen began.
    /// </summary>
    public static bool TryCheckScreenOrder(IReadOnlyList<FeedEntry> entries, out string problem)
    {
        var last = 0;
        foreach (var e in entries)
        {
            var s = e.Screen;
            if (s == last) continue;
            if (s != last + 1)
            {
                problem = last == 0
                    ? $"the screens start at {s}, not 1"
                    : $"screen {s} follows screen {last} (screens must run 1, 2, 3, … with each screen's entries together)";
                return false;
            }
            last = s;
        }
        problem = "";
        return true;
    }

    private static bool TryReadEntry(JsonElement slot, out FeedEntry entry, out string problem)
    {
        entry = null!;
        if (slot.ValueKind != JsonValueKind.Object) return Fail("not an object", out problem);
        if (!TryText(slot, "slotid", out var slotId, out problem)
            || !TryText(slot, "adurl", out var adUrl, out problem)
            || !TryText(slot, "imgurl", out var imgUrl, out problem))
            return false;
        if (slotId.Length < 2) return Fail($"slot id \"{slotId}\" is shorter than two characters", out problem);
        // An ASCII digit only: char.IsDigit would let Arabic-Indic and other digits through as "screens".
        var screen = slotId[^2];
        if (screen is < '1' or > '9') return Fail($"slot id \"{slotId}\" names no screen 1 to 9", out problem);
        entry = new FeedEntry(slotId, adUrl, imgUrl);
        return true;
    }

    /// <summary>A value in its text form: a string as it stands, a number as written.</summary>
    private static bool TryText(JsonElement slot, string key, out string text, out string problem)
    {
        text = "";
        if (!slot.TryGetProperty(key, out var value)) return Fail($"no \"{key}\"", out problem);
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                text = value.GetString() ?? "";
                break;
            case JsonValueKind.Number:
                text = value.GetRawText();
                break;
            default:
                return Fail($"\"{key}\" is not a text", out problem);
        }
        if (text.Length > MaxValueLength) return Fail($"\"{key}\" is longer than {MaxValueLength.ToString(CultureInfo.InvariantCulture)} characters", out problem);
        problem = "";
        return true;
    }

    private static bool Fail(string why, out string problem)
    {
        problem = why;
        return false;
    }
}
