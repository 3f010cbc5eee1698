using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace ReefAir.Game.CrossPromo;

/// <summary>
/// Turns a banner's image address into the parts the cache needs: the key (the address without its query), the
/// time stamp (the query, when it is a decimal integer) and a file name that can only ever name a file directly
/// in the persistent data folder. The name comes from the network, so it is built from an allow-list: a
/// well-formed last path segment keeps the readable form "banner7_42.png" (files of earlier runs stay valid),
/// anything else gets a name made from a hash of the address.
/// </summary>
public static partial class BannerCacheName
{
    /// <summary>Longest file name produced; well under every file system's limit.</summary>
    public const int MaxLength = 120;

    /// <summary>Suffix of a file being written; it is moved over the real name once complete.</summary>
    public const string PartialSuffix = ".partial";

    private const string HashedPrefix = "xpb-";

    private static readonly string[] DeviceNames =
    [
        "CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    ];

    /// <summary>Splits <paramref name="imageUrl"/> at "?": part 0 is the key, part 1 the time stamp (0 when absent or not an integer).</summary>
    public static (string Key, int TimeStamp) Split(string imageUrl)
    {
        var parts = imageUrl.Split('?');
        var stamp = parts.Length > 1
            && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t) ? t : 0;
        return (parts[0], stamp);
    }

    /// <summary>The text after the last "/" of <paramref name="key"/>.</summary>
    public static string LastSegment(string key) => key[(key.LastIndexOf('/') + 1)..];

    /// <summary>
    /// The readable name "stem_stamp.ext" of <paramref name="key"/> when its last segment is made only of
    /// letters, digits, "-", "_" and single dots, names no device and fits the length limit; otherwise null.
    /// </summary>
    public static string? ReadableName(string key, int timeStamp)
    {
        var segment = LastSegment(key);
        if (!SafeSegment().IsMatch(segment) || segment.Contains("..", StringComparison.Ordinal)) return null;
        var dot = segment.LastIndexOf('.');
        var stem = dot < 0 ? segment : segment[..dot];
        var extension = dot < 0 ? "" : segment[dot..];
        if (stem.Length == 0 || IsDeviceName(stem)) return null;
        var name = stem + "_" + timeStamp.ToString(CultureInfo.InvariantCulture) + extension;
        return name.Length <= MaxLength ? name : null;
    }

    /// <summary>A name that depends only on the whole key and the time stamp: "xpb-" + 32 hex digits + "_" + stamp (+ a plain extension).</summary>
    public static string HashedName(string key, int timeStamp)
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)).AsSpan(0, 16));
        var segment = LastSegment(key);
        var dot = segment.LastIndexOf('.');
        var extension = dot >= 0 && PlainExtension().IsMatch(segment[dot..]) ? segment[dot..].ToLowerInvariant() : "";
        return HashedPrefix + hash + "_" + timeStamp.ToString(CultureInfo.InvariantCulture) + extension;
    }

    /// <summary>
    /// True for a name the cache itself writes (readable or hashed, finished or partial): the only files its
    /// sweep may delete. Anything else a user or another program left in the folder stays.
    /// </summary>
    public static bool IsCacheFileName(string fileName)
    {
        if (fileName.EndsWith(PartialSuffix, StringComparison.Ordinal)) fileName = fileName[..^PartialSuffix.Length];
        return fileName.Length <= MaxLength && CacheFile().IsMatch(fileName) && !fileName.Contains("..", StringComparison.Ordinal);
    }

    private static bool IsDeviceName(string stem)
    {
        // Windows treats "CON.png", "con.tar.gz" and "COM1 " as the device, whatever follows the first dot.
        var head = stem.Split('.')[0].TrimEnd(' ');
        foreach (var d in DeviceNames)
            if (head.Equals(d, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9_\-.]{0,99}(?<!\.)$")]
    private static partial Regex SafeSegment();

    [GeneratedRegex(@"^\.[A-Za-z0-9]{1,10}$")]
    private static partial Regex PlainExtension();

    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9_\-.]*_-?[0-9]{1,10}(\.[A-Za-z0-9]{1,10})?$")]
    private static partial Regex CacheFile();
}
