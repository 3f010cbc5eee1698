/*
 * Checks which games the banner manager puts into its backscreen list and when that list counts as
 * ready: duplicates, installed games, too few entries, shuffling, log lines and the disk sweep. A
 * test first scripts feed and images on the rig's loopback server, then starts the manager and
 * pumps frames until the wanted state is reached, since downloads finish while frames run. The
 * list order is random, so game names are sorted before they are compared with a fixed list.
 */
using ReefAir.Engine.Logging;
using ReefAir.Game.CrossPromo;

namespace ReefAir.Game.Tests.CrossPromo;

public sealed class BackscreenSelectionTests : IDisposable
{
    private readonly CrossPromoRig rig = new();

    public void Dispose() => rig.Dispose();

    private FeedSlot Entry(int screen, string store, string image) => new($"s{screen}a", store, rig.ImageUrl(image));

    [Fact]
    public void Two_entries_with_the_same_identifier_give_one_banner()
    {
        // The third entry is game a again with "&hl=en" behind its address. As whole addresses the
        // four entries would differ, so three banners show that the game's identifier decides.
        rig.ServeFeed(CrossPromoRig.Feed(
            Entry(3, Games.Store("a"), "a.png"),
            Entry(2, Games.Store("b"), "b.png"),
            Entry(1, Games.Store("a") + "&hl=en", "a2.png"),
            Entry(1, Games.Store("c"), "c.png")));
        rig.ServeImages("a.png", "b.png", "c.png", "a2.png");
        // With a dead address for the main list, the image requests counted below can come from
        // the backscreen alone.
        var m = rig.StartManager(x => x.XPB_AdURL = "http://127.0.0.1:1/none.json");
        rig.UntilReady(m, main: false);
        Assert.Equal(3, m.Backscreen_BannerURLs.Count);
        Assert.Equal(["a", "b", "c"], m.Backscreen_BannerURLs.Select(Games.Of).Order());
        Assert.Equal(0, rig.RequestsFor("/img/a2.png"));
    }

    [Fact]
    public void An_address_ending_in_an_equals_sign_does_not_shut_out_the_later_games()
    {
        // No text follows the equals sign, and empty text is contained in every string, so a plain
        // substring test against this entry would take a and b for duplicates.
        rig.ServeFeed(CrossPromoRig.Feed(
            Entry(1, "https://play.example/store/apps/details?id=", "e.png"),
            Entry(1, Games.Store("a"), "a.png"),
            Entry(1, Games.Store("b"), "b.png")));
        rig.ServeImages("e.png", "a.png", "b.png");
        var m = rig.StartManager();
        rig.UntilReady(m, main: false);
        Assert.Equal(3, m.Backscreen_BannerURLs.Count);
    }

    [Fact]
    public void Installed_games_come_back_only_when_too_few_are_left_and_never_twice()
    {
        rig.ServeFeed(CrossPromoRig.Feed(
            Entry(1, Games.Store("a"), "a.png"),
            Entry(1, Games.Store("i1"), "i1.png"),
            Entry(1, Games.Store("b"), "b.png"),
            Entry(1, Games.Store("i2"), "i2.png")));
        rig.ServeImages("a.png", "i1.png", "b.png", "i2.png");
        rig.Bridge.Installed.AddRange([Games.Package("i1"), Games.Package("i2")]);
        var m = rig.StartManager();
        rig.UntilReady(m, main: false);
        // Holding back the installed games leaves two, one short of the three banners needed, so
        // i1 and i2 return. A game listed twice would make the sorted list longer.
        Assert.Equal(["a", "b", "i1", "i2"], m.Backscreen_BannerURLs.Select(Games.Of).Order());
        Assert.Equal(3, m.Backscreen_BannerTextures.Count);
    }

    [Fact]
    public void With_fewer_games_than_the_limit_the_list_never_becomes_ready()
    {
        rig.ServeFeed(CrossPromoRig.Feed(Entry(1, Games.Store("a"), "a.png"), Entry(1, Games.Store("b"), "b.png")));
        rig.ServeImages("a.png", "b.png");
        using var log = Log.StartCapture();
        var m = rig.StartManager();
        // Waits on the texture count because two games cannot fill three places, and UntilReady
        // would fail at its 15 s limit.
        Assert.True(rig.Pump(() => m.Backscreen_BannerTextures.Count == 2));
        rig.Idle(0.3);
        Assert.False(m.Backscreen_XPBReady);
        Assert.Equal(2, m.Backscreen_BannerTextures.Count);
        Assert.Equal(["test>>>>>>1", "test>>>>>>2"], log.Lines.Where(l => l.StartsWith("test>", StringComparison.Ordinal)));
        Assert.False(m.CacheCleanedThisSession);
    }

    [Fact]
    public void Each_reset_draws_a_new_order_of_the_same_games()
    {
        Games.Serve(rig, ["a"], ["b"], ["c"], ["d"], ["e"]);
        var m = rig.StartManager();
        rig.UntilReady(m);
        var orders = new HashSet<string>();
        for (var i = 0; i < 12; i++)
        {
            Assert.Equal(["a", "b", "c", "d", "e"], m.Backscreen_BannerURLs.Select(Games.Of).Order());
            // The two lists run in parallel: the same index must name the same game in both, or a
            // banner would lead to another game's page.
            Assert.Equal(m.Backscreen_BannerURLs.Select(Games.Of).Take(3),
                m.Backscreen_BannerImageURLs.Take(3).Select(u => Path.GetFileNameWithoutExtension(u)));
            orders.Add(string.Join(",", m.Backscreen_BannerURLs));
            m.ResetBackscreenBanners();
            rig.UntilReady(m);
        }
        Assert.True(orders.Count > 1); // 12 equal draws of 120 orders: about 1 in 10^23
    }

    [Fact]
    public void Each_entry_logs_its_screen_and_each_image_the_new_count()
    {
        Games.Serve(rig, ["a"], ["b", "c"]);
        using var log = Log.StartCapture();
        // The backscreen alone: images the main list loaded first would come from memory, without these lines.
        var m = rig.StartManager(x => x.XPB_AdURL = "http://127.0.0.1:1/none.json");
        rig.UntilReady(m, main: false);
        // Document order is the main order reversed: screen 2's entries first.
        Assert.Equal(["2", "2", "1"], log.Lines.Where(l => l.Length == 1 && char.IsAsciiDigit(l[0])));
        Assert.Equal(["test>>>>>>1", "test>>>>>>2", "test>>>>>>3"], log.Lines.Where(l => l.StartsWith("test>", StringComparison.Ordinal)));
        Assert.Equal(3, log.Lines.Count(l => l.StartsWith("LocalName: " + rig.DataFolder, StringComparison.Ordinal)));
        // The image address has no number after a "?", so the stamp in the file name is 0.
        Assert.Contains("Filename: b_0", log.Lines);
        Assert.Contains("Filetype: .png", log.Lines);
        Assert.Contains("FullFilename: b_0.png", log.Lines);
    }

    [Fact]
    public void The_disk_sweep_runs_once_both_lists_are_first_ready()
    {
        Games.Serve(rig, ["a"], ["b"], ["c"]);
        var m = rig.StartManager();
        Assert.False(m.CacheCleanedThisSession);
        rig.UntilReady(m);
        // No frame runs between the end of the wait and this check, so the sweep must be done by
        // the time both flags are set.
        Assert.True(m.CacheCleanedThisSession);
    }
}
