using System.Globalization;
using System.Text.Json;

namespace ReefAir.FeedServer;

/// <summary>
/// The sample feed: three screens of made-up games (3, 2 and 3 of them, so the rotation of each screen shows),
/// written the way the real feed is: screens from the highest down, "slots" and "containers", image addresses
/// with a time stamp query.
/// </summary>
internal static class SampleFeed
{
    /// <summary>The time stamp of every sample image (2026-12-01 00:00 UTC).</summary>
    public const int ImageStamp = 1796083200;

    public static readonly SampleGame[] Games =
    [
        new(1, 'a', "REEF RACER", "com.wildmoorplays.reefracer", 0xFF2E86DE, 0xFF0B3C7A),
        new(1, 'b', "CLOUD HOPPER", "com.wildmoorplays.cloudhopper", 0xFFFFB020, 0xFFC0392B),
        new(1, 'c', "LAGOON SAILOR", "com.wildmoorplays.lagoonsailor", 0xFF1ABC9C, 0xFF0E6655),
        new(2, 'a', "STORM CHASER", "com.wildmoorplays.stormchaser", 0xFF8E44AD, 0xFF2C1A4D),
        new(2, 'b', "HARBOR PILOT", "com.tarn4.harborpilot", 0xFFE67E22, 0xFF6E2C00),
        new(3, 'a', "GLIDER CUP", "com.wildmoorplays.glidercup", 0xFF27AE60, 0xFF145A32),
        new(3, 'b', "ISLAND RESCUE", "com.tarn4.islandrescue", 0xFFE74C3C, 0xFF641E16),
        new(3, 'c', "SKY POSTMAN", "com.wildmoorplays.skypostman", 0xFF5DADE2, 0xFF1B4F72),
    ];

    public static string StoreAddress(SampleGame g) => "https://play.google.com/store/apps/details?id=" + g.Package;

    public static string ImagePath(SampleGame g) => "/img/" + g.Package[(g.Package.LastIndexOf('.') + 1)..] + ".png";

    /// <summary>The feed document, with image addresses under <paramref name="baseUrl"/> (no trailing "/").</summary>
    public static string Json(string baseUrl)
    {
        var slots = Games.OrderByDescending(g => g.Screen).ThenBy(g => g.Slot).Select(g => new Dictionary<string, object>
        {
            ["slotid"] = "s" + g.Screen.ToString(CultureInfo.InvariantCulture) + g.Slot,
            ["adurl"] = StoreAddress(g),
            ["imgurl"] = baseUrl + ImagePath(g) + "?" + ImageStamp.ToString(CultureInfo.InvariantCulture),
            ["updatetime"] = ImageStamp,
            ["active"] = true,
            ["hd"] = "",
            ["x"] = 0,
            ["y"] = 0,
        });
        var containers = new[]
        {
            new Dictionary<string, object> { ["slotid"] = "main", ["updatetime"] = ImageStamp, ["active"] = true, ["description"] = "Main menu banners" },
        };
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["containers"] = containers, ["slots"] = slots },
            new JsonSerializerOptions { WriteIndented = true });
    }
}
