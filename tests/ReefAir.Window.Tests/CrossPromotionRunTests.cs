/*
 * Serves a made-up feed from a loopback server and starts the game as a separate process, judging
 * it by its exit code, its standard error and the files it leaves in the data folder. The images
 * and the feed document must be mapped before the process starts.
 */
using System.Text.Json;
using ReefAir.Engine.Testing;

namespace ReefAir.Window.Tests;

/// <summary>
/// The game's own executable fetching the cross-promotion headless, from a feed served by the test on
/// 127.0.0.1: the run must end with both banner lists filled and the images cached under the data folder.
/// </summary>
public sealed class CrossPromotionRunTests : IDisposable
{
    private readonly LoopbackHttpServer server = new();
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "reefair-xp-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        server.Dispose();
        // The game creates this folder, so after a refused run it may not exist, and deleting a
        // missing folder would throw.
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// Makes a 64 × 16 opaque image of one colour; the callers' shades are 60, 120 and 180 for
    /// screens 1 to 3.
    /// </summary>
    private static byte[] Banner(byte shade)
    {
        var px = new byte[64 * 16 * 4];
        for (var i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (shade, 90, 200, 255);
        return TinyPng.Rgba(64, 16, px);
    }

    [Fact]
    public void A_headless_run_with_a_feed_fills_both_banner_lists_and_caches_the_images()
    {
        var slots = new List<object>();
        for (var screen = 3; screen >= 1; screen--)
            foreach (var letter in "ab")
            {
                var game = $"g{screen}{letter}";
                server.Map($"/img/{game}.png", LoopbackHttpServer.Bytes(Banner((byte)(screen * 60)), "image/png"));
                // The query is part of the cached name: g1a.png?5 is stored as g1a_5.png, though
                // the server maps the path without it.
                slots.Add(new
                {
                    slotid = $"s{screen}{letter}",
                    adurl = "https://play.example/store/apps/details?id=com.wildmoorplays." + game,
                    imgurl = server.Url($"/img/{game}.png?5"),
                });
            }
        server.Map("/ad/1.json", LoopbackHttpServer.Text(JsonSerializer.Serialize(new { slots })));

        var run = GameProcess.Run(null, "--headless", "--frames", "180", "--feed-url", server.Url("/ad/1.json"), "--data-dir", dataDir);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StdErr}");
        Assert.Contains("Cross-promotion: main ready (3 of 3 banners with images), backscreen ready (3 images)", run.StdErr, StringComparison.Ordinal);
        var cached = Directory.GetFiles(Path.Combine(dataDir, "data")).Select(Path.GetFileName).ToList();
        // Each screen's second game in main order (the document lists a screen's games last first): the "a"s.
        foreach (var shown in new[] { "g1a_5.png", "g2a_5.png", "g3a_5.png" }) Assert.Contains(shown, cached);
        // The "b" images may be cached too, but no file of any other name.
        Assert.All(cached, f => Assert.Matches("^g[1-3][ab]_5\\.png$", f));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/ad/1.json")]
    [InlineData("not an address")]
    public void A_feed_address_that_is_not_http_is_refused(string address)
    {
        // The first two addresses are well-formed, so it is their scheme that is refused; the
        // third is no absolute address at all.
        var run = GameProcess.Run(null, "--headless", "--frames", "1", "--feed-url", address, "--data-dir", dataDir);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--feed-url", run.StdErr, StringComparison.Ordinal);
    }
}
