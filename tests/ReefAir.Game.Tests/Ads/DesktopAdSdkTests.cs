/*
 * Runs the ad wrapper against the desktop SDK in a headless host and checks loading, failure,
 * closing, rewards and banner placement. Rig joins the two: a test asks through Manager, moves
 * game time on with the host, and looks at Screen for what is presented. Wrapper events are
 * checked by their log lines, which arrive by way of a worker thread, so those checks go through
 * RunUntilLogged instead of a fixed number of frames. The placement tests at the end need no host
 * and call the layout function directly.
 */
using System.Numerics;
using ReefAir.Engine.Input;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Testing;
using ReefAir.Game.Ads;
using ReefAir.Game.Ads.Desktop;
using ReefAir.Game.Ads.Sdk;

namespace ReefAir.Game.Tests.Ads;

/// <summary>The desktop stand-in for the network, driven through the wrapper in a headless host.</summary>
public class DesktopAdSdkTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(DesktopAdSettings settings, bool testAds = true)
        {
            // T has an initialiser, which runs before this body, so the host already exists when
            // the SDK takes it.
            Sdk = new DesktopAdSdk(T.Host, settings);
            T.Host.Services.Register<IAdNetworkSdk>(Sdk);
            T.Load(s => Manager = AdsRig.AddManager(s, testAds: testAds));
            T.Frame();
        }

        public TestHost T { get; } = new();

        public DesktopAdSdk Sdk { get; }

        public DesktopAdScreen Screen => Sdk.Screen;

        public AdmobManager Manager { get; private set; } = null!;

        /// <summary>Runs frames until the log has <paramref name="line"/>: load results come back through a worker
        /// thread, so this waits in real time (up to 5 s), a millisecond between frames.</summary>
        public bool RunUntilLogged(Log.Capture log, string line)
        {
            var deadline = Environment.TickCount64 + 5000;
            // The log is looked at before a frame is run, so a line that is already there returns
            // at once and moves no game time. Otherwise each pass advances the game by one frame,
            // which matters to tests that count seconds afterwards.
            while (!log.Lines.Contains(line))
            {
                if (Environment.TickCount64 > deadline) return false;
                T.Frame();
                Thread.Sleep(1);
            }
            return true;
        }

        /// <summary>A touch on the canvas point <paramref name="at"/> (the input counts from the bottom-left).</summary>
        public void Touch(Vector2 at)
        {
            // The canvas counts y from the top, so it is turned over here: on a screen 720 high, a
            // canvas y of 20 goes in as 700. The frame that follows lets the game see the touch.
            T.Input.AddTouch(new Touch(0, new Vector2(at.X, T.Host.Renderer.ScreenHeight - at.Y), TouchPhase.Began));
            T.Frame();
        }

        /// <summary>
        /// Taken from the same Layout function and the current screen size, so the touch follows
        /// the button if the layout changes.
        /// </summary>
        public Vector2 CloseButton => Centre(DesktopAdScreen.Layout(T.Host.Renderer.ScreenWidth, T.Host.Renderer.ScreenHeight).Close);

        public void Dispose() => T.Dispose();
    }

    private static Vector2 Centre(RectF r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);

    [Fact]
    public void An_ad_loads_after_the_delay_and_its_event_reaches_the_wrapper()
    {
        using var rig = new Rig(new DesktopAdSettings { LoadDelaySeconds = 1f });
        using var log = Log.StartCapture();
        rig.Manager.RequestInterstitial(false);
        // The two runs stand on either side of the 1 s delay: 0.9 s is too early and 1.1 s is
        // enough. The loaded flag is checked directly, while the event needs the wait because it
        // crosses threads.
        rig.T.RunSeconds(0.9f);
        Assert.False(rig.Manager.Is_AdLoaded());
        rig.T.RunSeconds(0.2f);
        Assert.True(rig.Manager.Is_AdLoaded());
        Assert.True(rig.RunUntilLogged(log, "HandleInterstitialLoaded event received"));
    }

    /// <summary>
    /// The first row makes the SDK refuse loads by its setting. The second leaves that setting off
    /// and turns test ads off too, so there the identifier set in the test is what fails the load.
    /// </summary>
    public static TheoryData<bool, bool, string> Failures => new()
    {
        { true, true, "HandleInterstitialFailedToLoad event received with message: No fill" },
        { false, false, "HandleInterstitialFailedToLoad event received with message: Invalid request: '' is not an ad unit identifier" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_load_fails_by_setting_or_for_an_identifier_not_in_the_networks_form(bool failLoads, bool testAds, string line)
    {
        using var rig = new Rig(new DesktopAdSettings { LoadDelaySeconds = 0.1f, FailLoads = failLoads }, testAds);
        rig.Manager.ANDROID_InterstitialId = "";
        using var log = Log.StartCapture();
        rig.Manager.RequestInterstitial(false);
        Assert.True(rig.RunUntilLogged(log, line));
        // A failed load must leave nothing to show, so this call is expected to present no ad.
        rig.Manager.ShowInterstitial();
        Assert.Null(rig.Screen.Presented);
    }

    [Fact]
    public void An_interstitial_covers_the_window_until_its_close_button_is_touched_then_the_next_one_loads_after_the_refill_time()
    {
        using var rig = new Rig(new DesktopAdSettings { LoadDelaySeconds = 0.1f, InterstitialRefillSeconds = 3f });
        using var log = Log.StartCapture();
        rig.Manager.RequestInterstitial(false);
        rig.T.RunSeconds(0.2f);
        rig.Manager.ShowInterstitial();
        Assert.IsType<DesktopInterstitial>(rig.Screen.Presented);
        Assert.False(rig.Manager.Is_AdLoaded());

        // While shown the ad holds the pointer, so the menu beneath takes none of its presses.
        Assert.True(rig.T.Host.Input.PointerHeld);
        rig.Touch(new Vector2(640, 360));            // the ad's body: not the close button
        Assert.NotNull(rig.Screen.Presented);
        rig.Touch(rig.CloseButton);
        Assert.Null(rig.Screen.Presented);
        rig.T.Frame();                               // the closing touch has lifted
        Assert.False(rig.T.Host.Input.PointerHeld);
        Assert.True(rig.RunUntilLogged(log, "HandleInterstitialClosed event received"));
        // The menus ask again at the next step of the way (a route picked seconds later): nothing to show yet.
        rig.T.RunSeconds(2f);
        Assert.False(rig.Manager.Is_AdLoaded());
        rig.Manager.ShowInterstitial();
        Assert.Null(rig.Screen.Presented);
        // This brings the game time since closing to at least 3.2 s, enough for the 3 s refill and
        // the 0.1 s load.
        rig.T.RunSeconds(1.2f);
        Assert.True(rig.Manager.Is_AdLoaded());
        // One opening in the log confirms that the attempt to show during the refill time raised
        // no event.
        Assert.Equal(1, log.Count("HandleInterstitialOpened event received"));
    }

    [Fact]
    public void The_rewarded_video_counts_down_to_its_reward_and_closing_early_earns_nothing()
    {
        using var rig = new Rig(new DesktopAdSettings { LoadDelaySeconds = 0.1f, RewardedVideoSeconds = 2f, RewardAmount = 3, RewardType = "fuel" });
        using var log = Log.StartCapture();
        rig.Manager.RequestRewardedVideo();
        rig.T.RunSeconds(0.2f);
        rig.Manager.ShowRewardBasedVideo();
        Assert.IsType<DesktopRewardedVideo>(rig.Screen.Presented);
        // At 1.5 s of a 2 s video the reward must not have come yet; the wait below then runs the
        // rest of the countdown.
        rig.T.RunSeconds(1.5f);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("HandleRewardBasedVideoRewarded", StringComparison.Ordinal));
        Assert.True(rig.RunUntilLogged(log, "HandleRewardBasedVideoRewarded event received for 3 fuel"));
        rig.Touch(rig.CloseButton);
        Assert.True(rig.RunUntilLogged(log, "HandleRewardBasedVideoClosed event received"));

        // Shown once, the video is used up; the wrapper does not request another.
        rig.Manager.ShowRewardBasedVideo();
        Assert.Null(rig.Screen.Presented);
        // A second video is requested and closed after about 0.5 s of its 2 s.
        rig.Manager.RequestRewardedVideo();
        rig.T.RunSeconds(0.2f);
        rig.Manager.ShowRewardBasedVideo();
        rig.T.RunSeconds(0.5f);
        rig.Screen.Dismiss();
        // With this the time since the second showing is about 3 s, past the full length of the
        // video. A countdown that went on after the dismissal would have paid by now, and the
        // count would be 2.
        rig.T.RunSeconds(2.5f);
        Assert.Equal(1, log.Count("HandleRewardBasedVideoRewarded event received for 3 fuel"));
    }

    [Fact]
    public void A_banner_is_on_screen_once_loaded_until_hidden_and_gone_once_destroyed()
    {
        using var rig = new Rig(new DesktopAdSettings { LoadDelaySeconds = 0.5f });
        rig.Manager.RequestBanner();
        // The banner is listed as soon as it is requested, but is not on screen until its 0.5 s
        // load is over.
        var banner = Assert.Single(rig.Screen.Banners);
        Assert.False(banner.OnScreen);
        rig.T.RunSeconds(0.6f);
        Assert.True(banner.OnScreen);
        rig.Manager.HideBannerAd();
        Assert.False(banner.OnScreen);
        rig.Manager.ShowBannerAd();
        Assert.True(banner.OnScreen);
        rig.Manager.RequestBanner();
        // Single shows that the old banner was removed by the new request, and NotSame that the
        // one left is the new one.
        Assert.NotSame(banner, Assert.Single(rig.Screen.Banners));
        rig.Manager.DestroyBannerAd();
        Assert.Empty(rig.Screen.Banners);
    }

    /// <summary>
    /// Expected places on a 1280 by 720 screen, with y counted from the top. A centred banner
    /// starts at (1280 - 320) / 2 = 480 and one at the bottom at 720 - 50 = 670. The medium
    /// rectangle is centred both ways, at (1280 - 300) / 2 = 490 and (720 - 250) / 2 = 235. The
    /// smart banner takes the full width.
    /// </summary>
    public static TheoryData<AdSize, BannerPlacement, RectF> Places => new()
    {
        { AdSize.Banner, BannerPlacement.At(AdPosition.Top), new RectF(480, 0, 320, 50) },
        { AdSize.Banner, BannerPlacement.At(AdPosition.Bottom), new RectF(480, 670, 320, 50) },
        { AdSize.Banner, BannerPlacement.At(AdPosition.TopLeft), new RectF(0, 0, 320, 50) },
        { AdSize.Banner, BannerPlacement.At(AdPosition.TopRight), new RectF(960, 0, 320, 50) },
        { AdSize.Banner, BannerPlacement.At(AdPosition.BottomLeft), new RectF(0, 670, 320, 50) },
        { AdSize.Banner, BannerPlacement.At(AdPosition.BottomRight), new RectF(960, 670, 320, 50) },
        { AdSize.MediumRectangle, BannerPlacement.At(AdPosition.Center), new RectF(490, 235, 300, 250) },
        { AdSize.SmartBanner, BannerPlacement.At(AdPosition.Bottom), new RectF(0, 670, 1280, 50) },
        { new AdSize(200, 40), BannerPlacement.At(30, 60), new RectF(30, 60, 200, 40) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_banner_stands_at_its_place_on_a_720_point_screen(AdSize size, BannerPlacement placement, RectF expected)
    {
        Assert.Equal(expected, DesktopAdScreen.BannerRect(size, placement, 1280, 720));
    }

    [Fact]
    public void Sizes_scale_with_the_window_height()
    {
        // The scale is 1080 / 720 = 1.5, so 320 by 50 becomes 480 by 75, and the left edge is
        // (1920 - 480) / 2 = 720.
        Assert.Equal(new RectF(720, 0, 480, 75), DesktopAdScreen.BannerRect(AdSize.Banner, BannerPlacement.At(AdPosition.Top), 1920, 1080));
    }
}
