/*
 * Drives XPB_Manager from a served feed to the game each screen ends up showing. The flags isAd1
 * to isAd5 make screens 1 to 5 keep their position in the settings under XPB_ADSlot_0 to
 * XPB_ADSlot_4, so the key's number is one less than the screen's. A selection adds one to the
 * stored position, goes back to 0 past the end and stores the result; a screen with no stored
 * position shows its second eligible game, or its only one. Settings, installed packages and feeds
 * must be in place before StartManager, because the first selection belongs to start-up.
 */
using ReefAir.Engine.Logging;
using ReefAir.Game.CrossPromo;

namespace ReefAir.Game.Tests.CrossPromo;

public sealed class MainSelectionTests : IDisposable
{
    private readonly CrossPromoRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Index 0 is screen 1. A screen without a banner comes out as an empty string rather than
    /// being left out, so indexes keep matching screens.
    /// </summary>
    private List<string> MainGames(XPB_Manager m) => [.. m.Main_BannerURLs.Select(Games.Of)];

    /// <summary>
    /// With isAd2 set, the missing position reads as 0 and the four selections go to 1, 2, 0 and 1:
    /// b, c, a, b, leaving 1 stored. Without it screen 2 stays on b, and the expected 0 is just the
    /// default handed to GetInt.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "b", "b", "b", "b" }, 0)]
    [InlineData(true, new[] { "b", "c", "a", "b" }, 1)]
    public void Each_selection_moves_a_stored_screen_on_by_one_and_leaves_the_others(bool isAd2, string[] screen2Picks, int storedAfter)
    {
        Games.Serve(rig, ["a1", "b1"], ["a", "b", "c"]);
        var m = rig.StartManager(x => x.isAd2 = isAd2);
        var picks = new List<string>();
        rig.UntilReady(m);
        // Start-up has already made one selection, so this pick plus three resets gives four.
        picks.Add(MainGames(m)[1]);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("b1", MainGames(m)[0]); // screen 1 has no stored position: always its second game
            rig.ResetMain(m);
            picks.Add(MainGames(m)[1]);
        }
        Assert.Equal(screen2Picks, picks);
        Assert.Equal(storedAfter, rig.Settings.GetInt("XPB_ADSlot_1", 0));
        Assert.False(rig.Settings.HasKey("XPB_ADSlot_0"));
    }

    [Fact]
    public void The_stored_rotation_carries_over_to_the_next_run()
    {
        Games.Serve(rig, ["a1"], ["a", "b", "c"]);
        // Stands for what an earlier run saved, and must be written before the manager starts. The
        // selection moves 1 on to 2, which is "c", and stores 2.
        rig.Settings.SetInt("XPB_ADSlot_1", 1);
        var m = rig.StartManager(x => x.isAd2 = true);
        rig.UntilReady(m);
        Assert.Equal("c", MainGames(m)[1]);
        Assert.Equal(2, rig.Settings.GetInt("XPB_ADSlot_1"));
    }

    /// <summary>
    /// With two games the valid positions are 0 and 1, so a stored 2 becomes 3 and wraps to "a".
    /// The -1 case separates two behaviours: simply adding one would give 0 and "a", while reading
    /// it as 0 first gives 1 and "b".
    /// </summary>
    [Theory]
    [InlineData(2, "a")] // the screen shrank to two eligible games: past the end wraps to 0
    [InlineData(7, "a")]
    [InlineData(int.MaxValue, "a")] // + 1 must not overflow into a position nothing matches
    [InlineData(-1, "b")] // a negative stored value reads as 0
    [InlineData(-50, "b")]
    [InlineData(0, "b")]
    public void A_stored_position_outside_the_screen_still_gives_a_banner(int stored, string expected)
    {
        Games.Serve(rig, ["a", "b"]);
        rig.Settings.SetInt("XPB_ADSlot_0", stored);
        var m = rig.StartManager(x => x.isAd1 = true);
        rig.UntilReady(m, backscreen: false);
        Assert.Equal([expected], MainGames(m));
    }

    [Fact]
    public void Screens_six_to_nine_never_store_their_position()
    {
        var screens = Enumerable.Range(1, 7).Select(s => new[] { $"x{s}", $"y{s}" }).ToArray();
        Games.Serve(rig, screens);
        var m = rig.StartManager(x => x.isAd1 = x.isAd2 = x.isAd3 = x.isAd4 = x.isAd5 = true);
        rig.UntilReady(m);
        // Start-up put each stored screen on position 1, its y game. This second selection takes
        // them to 2, past the end of two games, and so back to 0.
        rig.ResetMain(m);
        Assert.Equal(7, m.Main_BannerURLs.Count);
        for (var s = 1; s <= 5; s++) Assert.True(rig.Settings.HasKey($"XPB_ADSlot_{s - 1}"));
        Assert.False(rig.Settings.HasKey("XPB_ADSlot_5"));
        Assert.False(rig.Settings.HasKey("XPB_ADSlot_6"));
        Assert.Equal(["x1", "x2", "x3", "x4", "x5", "y6", "y7"], MainGames(m)); // stored screens moved on to 0; 6 and 7 stay at 1
    }

    [Fact]
    public void A_screen_whose_games_are_all_installed_is_filled_on_one_rerun_while_others_keep_leaving_them_out()
    {
        Games.Serve(rig, ["a", "inst1", "b"], ["inst2", "inst3"]);
        // The list is filled before the manager starts, since it asks the bridge for installed
        // packages during start-up.
        rig.Bridge.Installed.AddRange([Games.Package("inst1"), Games.Package("inst2"), Games.Package("inst3")]);
        using var log = Log.StartCapture();
        var m = rig.StartManager();
        rig.UntilReady(m);
        Assert.Equal(["b", "inst3"], MainGames(m)); // screen 1 without inst1: a, b → b; screen 2 with its installed games
        // The line appears when a screen has no eligible game left. The re-run lets screen 2 use
        // its installed games, so it is not logged a second time.
        Assert.Equal(1, log.Count("All games in slot installed (Main) Screen ID: 2"));
        // Three and not six: the fake bridge filters by prefix, so each package turns up in just
        // one of the manager's two queries.
        Assert.Equal(3, m.InstalledApps.Count);
    }

    [Fact]
    public void The_game_itself_is_never_in_the_main_list_but_can_be_on_the_backscreen()
    {
        Games.Serve(rig, ["self", "a"], ["b", "c"]);
        var m = rig.StartManager(x => x.BundleID = Games.Package("self"));
        rig.UntilReady(m);
        // Several selections are checked because the position could otherwise reach the excluded
        // game on a later turn. Leaving it out gives screen 1 a single eligible game, "a", however
        // often it moves on.
        for (var i = 0; i < 4; i++)
        {
            Assert.DoesNotContain("self", MainGames(m));
            rig.ResetMain(m);
        }
        Assert.Contains(Games.Store("self"), m.Backscreen_BannerURLs);
    }

    [Fact]
    public void A_screen_holding_only_the_game_itself_keeps_an_empty_place_and_choosing_ends()
    {
        Games.Serve(rig, ["a", "b"], ["self"], ["c"]);
        using var log = Log.StartCapture();
        var m = rig.StartManager(x => x.BundleID = Games.Package("self"));
        rig.UntilReady(m);
        // The empty place keeps "c" at position 3. Dropping it would shift later screens onto the
        // wrong banner displays.
        Assert.Equal(["b", "", "c"], MainGames(m));
        Assert.Equal("", m.GetAdURL(2, false));
        // An empty place answers with a texture of width 0, not null; null is the answer for
        // positions outside the list.
        Assert.Equal(0, m.GetAdTexture(2, false)!.Width);
        // Unlike installed games, the game itself stays excluded on the re-run, so the screen is
        // empty both times. Choosing has to stop there, or it would repeat without end.
        Assert.Equal(2, log.Count("All games in slot installed (Main) Screen ID: 2")); // first run and the one re-run
    }

    [Fact]
    public void Only_the_included_screens_load_images()
    {
        Games.Serve(rig, ["a"], ["b"], ["c"]);
        var m = rig.StartManager(x => x.includedScreenIDs = [2]);
        rig.UntilReady(m, backscreen: false);
        // Loaded images are 8 wide here. Screens left out of includedScreenIDs keep their place in
        // the list with a texture of width 0.
        Assert.Equal([0, 8, 0], m.Main_BannerTextures.Select(t => t.Width));
        Assert.Equal(0, m.GetAdTexture(1, false)!.Width);
        Assert.Equal(8, m.GetAdTexture(2, false)!.Width);
    }

    /// <summary>
    /// Positions count from 1, so three banners answer to 1, 2 and 3. int.MinValue is included
    /// because taking one from it in unchecked arithmetic wraps to int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void Positions_outside_the_list_give_nothing(int position)
    {
        Games.Serve(rig, ["a"], ["b"], ["c"]);
        var m = rig.StartManager();
        rig.UntilReady(m);
        Assert.Equal("", m.GetAdURL(position, false));
        Assert.Equal("", m.GetAdURL(position, true));
        Assert.Null(m.GetAdTexture(position, false));
        Assert.Null(m.GetAdTexture(position, true));
    }

    [Fact]
    public void The_getters_log_the_index_and_the_backscreen_image_count()
    {
        // Four screens make the main list longer than the backscreen list, so the logged 3 can
        // only be the backscreen count, even though the main list was asked for.
        Games.Serve(rig, ["a"], ["b"], ["c"], ["d"]);
        var m = rig.StartManager();
        rig.UntilReady(m);
        // Capturing starts after the lists are ready, which keeps start-up lines out of the exact
        // comparison below.
        using var log = Log.StartCapture();
        Assert.Equal(Games.Store("b"), m.GetAdURL(2, false));
        Assert.NotNull(m.GetAdTexture(2, false));
        Assert.Equal(
            ["BannerIndex>>>>>>>>>>>2", "GetAdTexture requested! bannerIndex:2, isBackscreen:False", "COUNT IS>>>>>>>>>>>>>>3"],
            log.Lines);
    }

    [Fact]
    public void A_feed_download_error_leaves_both_lists_not_ready_for_the_run()
    {
        rig.Server.Map(CrossPromoRig.FeedPath, Engine.Testing.LoopbackHttpServer.Text("gone", 500, "Internal Server Error"));
        var m = rig.StartManager();
        var downloads = rig.Host.Services.Get<Engine.Net.Downloader>();
        // Waits for both requests and for no download to be pending, so that both failures have
        // been answered before the resets are tried.
        Assert.True(rig.Pump(() => rig.RequestsFor(CrossPromoRig.FeedPath) == 2 && downloads.PendingCount == 0));
        rig.Idle(0.1);
        // The key and both direct resets are tried because none of them may turn a failed download
        // into a ready list or a new request.
        rig.Test.Input.Tap(Engine.Input.Key.G);
        rig.Test.Frame();
        m.ResetMainBanners();
        m.ResetBackscreenBanners();
        rig.Idle();
        Assert.False(m.Main_XPBReady);
        Assert.False(m.Backscreen_XPBReady);
        Assert.False(m.CacheCleanedThisSession);
        Assert.Equal(2, rig.RequestsFor(CrossPromoRig.FeedPath)); // one per list, never again
    }

    [Fact]
    public void No_feed_server_at_all_leaves_the_lists_empty_and_the_game_running()
    {
        var m = rig.StartManager(x => x.XPB_AdURL = x.XPB_AdURL_Backscreen = "http://127.0.0.1:1/ad/1.json");
        rig.Idle();
        Assert.False(m.Main_XPBReady);
        Assert.Empty(m.Main_BannerURLs);
    }

    [Fact]
    public void A_main_feed_without_slots_is_ready_with_no_banners()
    {
        // An object with no "slots" key is a valid feed with no entries, not a malformed one, so
        // the main list becomes ready while staying empty.
        rig.ServeFeed("{\"containers\":[]}");
        var m = rig.StartManager();
        rig.UntilReady(m, backscreen: false);
        Assert.Empty(m.Main_BannerURLs);
        Assert.Empty(m.Main_BannerTextures);
    }

    [Fact]
    public void The_G_key_chooses_the_main_banners_again()
    {
        Games.Serve(rig, ["a", "b", "c"]);
        var m = rig.StartManager(x => x.isAd1 = true);
        rig.UntilReady(m);
        Assert.Equal(["b"], MainGames(m));
        // Start-up chose position 1, "b". The tap is seen by the next frame, whose selection moves
        // on to position 2, "c".
        rig.Test.Input.Tap(Engine.Input.Key.G);
        rig.Test.Frame();
        rig.UntilReady(m);
        Assert.Equal(["c"], MainGames(m));
    }
}
