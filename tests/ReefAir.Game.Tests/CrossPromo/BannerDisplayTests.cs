/*
 * Checks what the player sees and taps: how XPB_Handler puts the manager's textures into its
 * widget, what a tap opens, how Coolmanager and MANAGER refresh the lists on a timer, and which
 * addresses may be opened. Start builds a scene with the manager and one banner object, and the
 * tests then step frames by hand where the exact frame matters. A display needs two frames after
 * its list is ready: one to notice the new selection and one to show it.
 */
using ReefAir.Engine;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Ui;
using ReefAir.Game.CrossPromo;

namespace ReefAir.Game.Tests.CrossPromo;

public sealed class BannerDisplayTests : IDisposable
{
    private readonly CrossPromoRig rig = new();

    public void Dispose() => rig.Dispose();

    private (XPB_Manager Manager, XPB_Handler Display, UiTexture Widget) Start(int bannerID, bool backscreen = false,
        Action<XPB_Manager>? configure = null, Action<Scene>? more = null)
    {
        // Filled in by the scene callback, which has run by the time StartManager returns; until
        // then the two must not be read.
        XPB_Handler display = null!;
        UiTexture widget = null!;
        var m = rig.StartManager(configure, scene =>
        {
            var go = scene.CreateObject("Banner 2");
            widget = go.AddComponent<UiTexture>();
            // Starts switched off, so an enabled widget later on proves that the display switched
            // it on.
            widget.Enabled = false;
            display = go.AddComponent<XPB_Handler>();
            display.bannerID = bannerID;
            display.backscreen_ad = backscreen;
            var button = go.AddComponent<Button>();
            button.Target = go;
            // The button finds its handler by name, so nameof keeps this in step when the method
            // is renamed.
            button.Message = nameof(XPB_Handler.FncBtnPress);
            more?.Invoke(scene);
        });
        return (m, display, widget);
    }

    [Fact]
    public void A_display_shows_its_screen_and_swaps_to_the_next_game_one_frame_after_noticing_a_new_selection()
    {
        Games.Serve(rig, ["a"], ["x", "y", "z"], ["c"]);
        var (m, display, widget) = Start(2, configure: x => x.isAd2 = true);
        rig.UntilReady(m);
        rig.Test.Frame(); // notices the ready list
        rig.Test.Frame(); // puts its image into the widget
        // Screen 2 offers x, y and z; the first selection is the second game, y, and the reset
        // below moves one further, to z.
        Assert.Same(m.CachedTextures[rig.ImageUrl("y.png")], widget.Texture);
        Assert.True(widget.Enabled);

        m.ResetMainBanners();
        rig.UntilReady(m, backscreen: false);
        // Pump tests its condition before running a frame, so none has run since the list became
        // ready, and the display has not yet noticed the change.
        var shown = widget.Texture;
        using var log = Log.StartCapture();
        rig.Test.Frame();
        Assert.Same(shown, widget.Texture); // the previous image stays while the display takes notice
        Assert.False(display.textureSet);
        Assert.Single(log.Lines, l => l.StartsWith("Checking XPB LastUpdated ", StringComparison.Ordinal));
        rig.Test.Frame();
        Assert.Same(m.CachedTextures[rig.ImageUrl("z.png")], widget.Texture);
        Assert.Equal(1, log.Count("Checking XPB LOAD "));
    }

    [Fact]
    public void A_backscreen_display_shows_the_first_game_of_each_new_order()
    {
        Games.Serve(rig, ["a"], ["b"], ["c"], ["d"]);
        var (m, _, widget) = Start(1, backscreen: true);
        for (var i = 0; i < 4; i++)
        {
            rig.UntilReady(m);
            // One frame to notice the new list, one to show it; with fewer, the widget would still
            // hold the previous banner.
            rig.Test.Frames(2);
            Assert.Same(m.Backscreen_BannerTextures[0], widget.Texture);
            // The image addresses here have no stamp, so they can serve directly as keys of the
            // memory cache.
            Assert.Same(m.CachedTextures[m.Backscreen_BannerImageURLs[0]], widget.Texture);
            m.ResetBackscreenBanners();
        }
    }

    [Fact]
    public void A_tap_before_the_list_is_ready_only_logs_and_after_it_opens_the_store_page()
    {
        Games.Serve(rig, ["a"], ["b"], ["c"]);
        var (m, display, widget) = Start(2);
        using var log = Log.StartCapture();
        // Pressed before any frames are pumped for the downloads, so there is no store address to
        // open yet.
        display.FncBtnPress();
        Assert.Empty(rig.Opener.Opened);
        Assert.Equal(["Banner 2: I am clicked."], log.Lines);
        Assert.Null(widget.Texture);
        rig.UntilReady(m);
        display.GetComponent<Button>()!.Click(); // as a tap on the banner
        Assert.Equal([Games.Store("b")], rig.Opener.Opened);
    }

    [Fact]
    public void A_tap_on_an_empty_place_opens_nothing()
    {
        Games.Serve(rig, ["a"], ["self"], ["c"]);
        // The feed's game on screen 2 is given the running game's own package, so it is left out
        // and its place stays empty.
        var (m, display, widget) = Start(2, configure: x => x.BundleID = Games.Package("self"));
        rig.UntilReady(m, backscreen: false);
        rig.Test.Frames(2);
        display.FncBtnPress();
        Assert.Empty(rig.Opener.Opened);
        Assert.Null(widget.Texture); // a 0 × 0 placeholder is not shown
        Assert.False(widget.Enabled);
    }

    [Fact]
    public void The_refresh_components_reset_both_lists_every_five_seconds()
    {
        Games.Serve(rig, ["a", "b", "c"], ["d"], ["e"]);
        using var log = Log.StartCapture();
        var (m, _, _) = Start(1, configure: x => x.isAd1 = true, more: s => s.CreateObject("Refresh").AddComponent<Coolmanager>());
        // Paced: unpaced frames run 5 s of game time in a third of a real second, and on a busy machine the
        // first downloads took longer, so the first refresh came before the lists were ready.
        Assert.True(rig.PumpPaced(() => m.Main_XPBReady && m.Backscreen_XPBReady));
        Assert.Equal(1, log.Count("XPB reset Now InvokeRepeating"));
        // Count compares whole lines here: the start-up line begins with the same words, yet is
        // not counted as a refresh.
        Assert.Equal(0, log.Count("XPB reset Now"));
        var picks = new List<string> { Games.Of(m.Main_BannerURLs[0]) };
        for (var i = 0; i < 2; i++)
        {
            var before = m.MainLastUpdated;
            // The ready flag may still be true from the previous selection, so the update time has
            // to move on as well before the new pick is read.
            Assert.True(rig.PumpPaced(() => m.Main_XPBReady && m.MainLastUpdated > before));
            picks.Add(Games.Of(m.Main_BannerURLs[0]));
        }
        // The picks start at the second game, advance by one per refresh and wrap round after the
        // third: b, c, a.
        Assert.Equal(["b", "c", "a"], picks);
        Assert.Equal(2, log.Count("XPB reset Now"));
        // Refreshes fall due at 5 s and 10 s of game time, so after two of them the clock is just
        // past 10; the spare second is for loading.
        Assert.InRange(rig.Host.Time.Time, 10f, 11f);
    }

    [Fact]
    public void MANAGER_sets_the_ambient_light_and_normal_speed_and_refreshes_without_a_log_line()
    {
        Games.Serve(rig, ["a", "b"], ["d"], ["e"]);
        MANAGER manager = null!;
        using var log = Log.StartCapture();
        var m = rig.StartManager(x => x.isAd1 = true, scene =>
        {
            manager = scene.CreateObject("Manager").AddComponent<MANAGER>();
            manager.light_color = new Color(0.2f, 0.3f, 0.4f, 1f);
        });
        // Set after the scene has been loaded, so the normal speed expected below must be restored
        // while frames run.
        rig.Host.Time.TimeScale = 0.5f;
        rig.UntilReady(m);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), rig.Host.ActiveScene.RenderSettings.AmbientColor);
        var before = m.MainLastUpdated;
        Assert.True(rig.Pump(() => m.Main_XPBReady && m.MainLastUpdated > before));
        // Testing the start of the line covers both the refresh line and the longer one that
        // Coolmanager logs when it begins.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("XPB reset Now", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.x", true)]
    [InlineData("http://example.com/app", true)]
    [InlineData("market://details?id=com.x", true)]
    [InlineData("itms-apps://apps.apple.com/app/id123", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("calc.exe", false)]
    [InlineData("https:///nohost", false)]
    [InlineData("https://x.com/a b", false)]
    [InlineData("https://x.com/\nrm -rf", false)]
    [InlineData("https://x.com/;$(reboot)", true)] // handed over as one argument, never to a shell: harmless
    [InlineData("smb://server/share", false)]
    [InlineData("intent://x#Intent;end", false)]
    public void Only_web_and_store_addresses_may_be_opened(string address, bool openable)
    {
        Assert.Equal(openable, StoreAddress.IsOpenable(address));
    }

    [Fact]
    public void The_desktop_opener_refuses_an_unsafe_address_without_starting_anything()
    {
        using var log = Log.StartCapture();
        Assert.False(new DesktopStoreOpener().Open("file:///etc/passwd"));
        // Comparing the whole log shows that the refusal is reported once and that nothing else
        // was logged.
        Assert.Equal(["Store address refused: file:///etc/passwd"], log.Lines);
    }
}
