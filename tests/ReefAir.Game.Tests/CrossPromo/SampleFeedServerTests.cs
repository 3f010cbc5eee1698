/*
 * Holds the sample feed server to the same parsing, order, image and address checks the game
 * applies. The first two tests call Route directly, without starting the server, and the last lets
 * a real XPB_Manager download from it while ServeAsync runs.
 */
using System.Net;
using System.Net.Sockets;
using ReefAir.FeedServer;
using ReefAir.Game.CrossPromo;

namespace ReefAir.Game.Tests.CrossPromo;

public sealed class SampleFeedServerTests
{
    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The probe is disposed on return,
    /// which releases the number for the server to bind.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    [Fact]
    public void The_sample_feed_passes_the_checks_and_every_banner_decodes()
    {
        using var server = new FeedServer.FeedServer(FreePort());
        var (body, type) = server.Route("/ad/1.json")!.Value;
        Assert.StartsWith("application/json", type, StringComparison.Ordinal);
        Assert.True(BannerFeed.TryParse(body, out var entries, out var problem), problem);
        Assert.Equal(SampleFeed.Games.Length, entries.Count);
        // The document lists its screens last to first, so it is reversed before the order check,
        // just as the manager does.
        entries.Reverse();
        Assert.True(BannerFeed.TryCheckScreenOrder(entries, out problem), problem);
        foreach (var e in entries)
        {
            // Route takes a path alone, so the scheme, host and query of the image address are cut
            // off.
            var path = new Uri(e.ImgUrl).AbsolutePath;
            Assert.True(BannerImage.TryDecode(server.Route(path)!.Value.Body, out var image, out var error), error);
            Assert.Equal((512, 128), (image.Width, image.Height));
            Assert.NotNull(BannerCacheName.ReadableName(BannerCacheName.Split(e.ImgUrl).Key, 1));
            Assert.True(StoreAddress.IsOpenable(e.AdUrl));
        }
    }

    /// <summary>
    /// The "/img/../ad/1.json" case is refused even though resolving the dots would lead to a
    /// served feed.
    /// </summary>
    [Theory]
    [InlineData("/ad/3.json", true)]
    [InlineData("/ad/7.json/true", true)]
    [InlineData("/ad/x.json", false)]
    [InlineData("/ad/1.xml", false)]
    [InlineData("/img/../ad/1.json", false)]
    [InlineData("/img/nothing.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("/", false)]
    public void Only_feed_numbers_and_known_banners_are_served(string path, bool served)
    {
        using var server = new FeedServer.FeedServer(FreePort());
        Assert.Equal(served, server.Route(path) is not null);
    }

    [Fact]
    public async Task The_banner_manager_fills_both_lists_from_the_running_server()
    {
        using var server = new FeedServer.FeedServer(FreePort());
        server.Start();
        using var stop = new CancellationTokenSource();
        // Kept as a task and not awaited here, because serving goes on until the token is
        // cancelled.
        var serving = server.ServeAsync(stop.Token);
        using var rig = new CrossPromoRig();
        var m = rig.StartManager(x =>
        {
            x.XPB_AdURL = server.FeedUrl;
            x.XPB_AdURL_Backscreen = server.FeedUrl;
        });
        rig.UntilReady(m);
        Assert.Equal(3, m.Main_BannerURLs.Count);
        Assert.All(m.Main_BannerTextures, t => Assert.Equal(512, t.Width));
        Assert.Equal(3, m.Backscreen_BannerTextures.Count);
        // Both lists use the same feed, and the data folder must hold one file for each cached
        // texture.
        Assert.Equal(m.CachedTextures.Count, Directory.GetFiles(rig.DataFolder).Length);
        stop.Cancel();
        // Waits for serving to end before the server is disposed; the limit turns a loop that
        // ignores cancellation into a failure instead of a hang.
        await serving.WaitAsync(TimeSpan.FromSeconds(5));
    }
}
