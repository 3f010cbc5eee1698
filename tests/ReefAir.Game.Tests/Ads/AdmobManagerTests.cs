/*
 * Drives AdmobManager through AdsRig, whose fake SDK writes its calls as text lines in Calls, so a
 * test can compare what was asked for, with which identifier and in what order. Ads are loaded,
 * closed or failed by hand: a Raise method run through AdsRig.OnWorker queues the event, and the
 * manager's handler runs in the next T.Frame(), which is why assertions stand on both sides of a
 * frame. Tests that check log text open a capture first and often compare the whole list, so an
 * added log line can break them. Each test builds its own rig or host and disposes it at the end.
 */
using System.Numerics;
using ReefAir.Engine.Logging;
using ReefAir.Game.Ads;
using ReefAir.Game.Ads.Fake;
using ReefAir.Game.Ads.Sdk;

namespace ReefAir.Game.Tests.Ads;

/// <summary>The ad wrapper over the fake SDK: start, requests and identifiers, showing, the event handlers.</summary>
public class AdmobManagerTests
{
    /// <summary>
    /// Compares the whole call list before and after the show attempt, so an unwanted request at
    /// start, or a show passed on without an interstitial, would add a line and fail. The three
    /// frames give late work time to appear.
    /// </summary>
    [Fact]
    public void Without_load_in_start_only_the_sdk_starts_and_the_menus_show_nothing()
    {
        using var rig = new AdsRig(loadBannerInStart: false);
        Assert.Equal([$"Initialize {AdsRig.AndroidApp}"], rig.Sdk.Calls);
        rig.Manager.ShowInterstitial();
        rig.T.Frames(3);
        Assert.False(rig.Manager.Is_AdLoaded());
        Assert.Equal([$"Initialize {AdsRig.AndroidApp}"], rig.Sdk.Calls);
    }

    /// <summary>
    /// The list is compared in order: the SDK starts first, each ad is created before it is loaded,
    /// and the banner comes before the interstitial. No rewarded video line is expected, so start
    /// leaves that request to the caller.
    /// </summary>
    [Fact]
    public void With_load_in_start_a_banner_and_an_interstitial_are_requested()
    {
        using var rig = new AdsRig(loadBannerInStart: true);
        Assert.Equal(
        [
            $"Initialize {AdsRig.AndroidApp}",
            $"CreateBannerView {AdsRig.AndroidBanner} 320x50 Top",
            $"Banner.LoadAd {AdsRig.AndroidBanner}",
            $"CreateInterstitial {AdsRig.AndroidInterstitial}",
            $"Interstitial.LoadAd {AdsRig.AndroidInterstitial}",
        ], rig.Sdk.Calls);
    }

    /// <summary>Each request form, in each mode and on each platform, and the identifier the SDK was given.</summary>
    public static TheoryData<string, bool, AdPlatform, string> Identifiers => new()
    {
        { "app", false, AdPlatform.Android, AdsRig.AndroidApp },
        { "app", true, AdPlatform.Android, AdmobManager.TestAppId },
        { "app", false, AdPlatform.IOS, AdsRig.IosApp },
        { "app", false, AdPlatform.Desktop, AdsRig.AndroidApp },
        { "banner", false, AdPlatform.Android, AdsRig.AndroidBanner },
        { "banner", true, AdPlatform.Android, AdmobManager.TestBannerId },
        { "banner", false, AdPlatform.IOS, AdsRig.IosBanner },
        { "banner", true, AdPlatform.IOS, AdmobManager.TestBannerId },
        { "custom banner", false, AdPlatform.Android, AdsRig.AndroidBanner },
        { "custom banner", true, AdPlatform.Android, AdsRig.AndroidBanner },
        { "custom banner", true, AdPlatform.IOS, AdsRig.IosBanner },
        { "interstitial", false, AdPlatform.Android, AdsRig.AndroidInterstitial },
        { "interstitial", true, AdPlatform.Android, AdmobManager.TestInterstitialId },
        { "interstitial", false, AdPlatform.IOS, AdsRig.IosInterstitial },
        { "rewarded", false, AdPlatform.Android, AdsRig.AndroidRewarded },
        { "rewarded", true, AdPlatform.Android, AdmobManager.TestRewardedId },
        { "rewarded", false, AdPlatform.IOS, AdsRig.IosRewarded },
    };

    /// <summary>
    /// Test mode swaps in the shared test identifiers except for the custom banner, which keeps the
    /// real one of its platform: with testAds true on Android it still expects
    /// AdsRig.AndroidBanner. Desktop falls back to the Android app identifier.
    /// </summary>
    [Theory]
    [MemberData(nameof(Identifiers))]
    public void Each_request_uses_the_identifier_of_its_mode_and_platform(string request, bool testAds, AdPlatform platform, string expected)
    {
        using var rig = new AdsRig(testAds: testAds, platform: platform);
        var m = rig.Manager;
        // The app row needs no action because the SDK was already started when the rig was built.
        // Its cast gives the arms the common type (string, Action), which the deconstruction
        // needs.
        var (prefix, act) = request switch
        {
            "app" => ("Initialize ", (Action)(() => { })),
            "banner" => ("Banner.LoadAd ", m.RequestBanner),
            "custom banner" => ("Banner.LoadAd ", () => m.RequestBanner(new Vector2(300, 60), new Vector2(10, 20))),
            "interstitial" => ("Interstitial.LoadAd ", () => m.RequestInterstitial(false)),
            _ => ("RewardBasedVideo.LoadAd ", m.RequestRewardedVideo),
        };
        act();
        // Filtering by prefix leaves out the other recorded lines, and Assert.Single also fails
        // when the request is sent twice.
        Assert.Equal(prefix + expected, Assert.Single(rig.Sdk.Calls, c => c.StartsWith(prefix, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The smart banner is told from the standard one only by the suffix, "320x50 smart" against
    /// "320x50", so the kind must reach the SDK along with the numbers.
    /// </summary>
    public static TheoryData<BannerAdSizes, string> Sizes => new()
    {
        { BannerAdSizes.StandardBanner_320x50, "320x50" },
        { BannerAdSizes.LargeBanner_320x100, "320x100" },
        { BannerAdSizes.IABMediumRectangle_300x250, "300x250" },
        { BannerAdSizes.IABBanner_468x60, "468x60" },
        { BannerAdSizes.Leaderboard_728x90, "728x90" },
        { BannerAdSizes.SmartBanner, "320x50 smart" },
    };

    /// <summary>
    /// Size and position are set after the rig has started the manager, so they must be read when
    /// RequestBanner runs and not stored at start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_banner_is_created_with_the_named_size_at_the_named_position(BannerAdSizes size, string expected)
    {
        using var rig = new AdsRig();
        rig.Manager.bannerAdsize = size;
        rig.Manager.bannerAdPosition = AdPosition.BottomRight;
        rig.Manager.RequestBanner();
        Assert.Contains($"CreateBannerView {AdsRig.AndroidBanner} {expected} BottomRight", rig.Sdk.Calls);
    }

    /// <summary>
    /// The values tell truncation from rounding and from flooring: 320.9 gives 320 where rounding
    /// gives 321, and -10.5 gives -10 where flooring gives -11.
    /// </summary>
    [Fact]
    public void A_custom_banner_cuts_its_size_and_position_toward_zero()
    {
        using var rig = new AdsRig();
        rig.Manager.RequestBanner(new Vector2(320.9f, 50.7f), new Vector2(-10.5f, 20.9f));
        Assert.Contains($"CreateBannerView {AdsRig.AndroidBanner} 320x50 -10,20", rig.Sdk.Calls);
    }

    /// <summary>
    /// Destroying the old view and dropping its handler are checked separately, since a destroyed
    /// view that kept its handler could still report to the manager.
    /// </summary>
    [Fact]
    public void A_second_banner_request_leaves_one_view_and_the_first_one_is_no_longer_heard()
    {
        using var rig = new AdsRig();
        rig.Manager.RequestBanner();
        rig.Manager.RequestBanner();
        var (first, second) = (rig.Sdk.Banners[0], rig.Sdk.Banners[1]);
        Assert.True(first.Destroyed);
        Assert.False(second.Destroyed);
        Assert.Equal(0, first.LoadedSubscribers);
        Assert.Equal(1, second.LoadedSubscribers);
        // Show must go to the newest view; the first one staying hidden proves that the manager's
        // reference was replaced.
        rig.Manager.ShowBannerAd();
        Assert.True(second.Visible);
        Assert.False(first.Visible);
    }

    [Fact]
    public void Destroying_the_banner_clears_the_view_so_show_and_hide_do_nothing()
    {
        using var rig = new AdsRig();
        rig.Manager.RequestBanner();
        rig.Manager.DestroyBannerAd();
        // The count is taken after the first destroy, so the repeated destroy must add no line
        // either. A reference kept to the dead view would show up as an extra call.
        var before = rig.Sdk.Calls.Count;
        rig.Manager.ShowBannerAd();
        rig.Manager.HideBannerAd();
        rig.Manager.DestroyBannerAd();
        Assert.Equal(before, rig.Sdk.Calls.Count);
        Assert.True(rig.Sdk.LastBanner!.Destroyed);
    }

    /// <summary>
    /// Walks one interstitial through load, show and close. The close handler itself asks for the
    /// replacement, so the caller requests once and finds the next ad under way after the close.
    /// </summary>
    [Fact]
    public void A_closed_interstitial_requests_the_next_one_on_the_main_thread_the_frame_after()
    {
        using var rig = new AdsRig();
        using var log = Log.StartCapture();
        rig.Manager.RequestInterstitial(false);
        var first = rig.Sdk.LastInterstitial!;
        // The event must leave no log line until the frame runs; a handler run directly on the
        // worker would already have logged here.
        AdsRig.OnWorker(first.RaiseLoaded);
        Assert.DoesNotContain("HandleInterstitialLoaded event received", log.Lines);
        rig.T.Frame();
        Assert.Equal(1, log.Count("HandleInterstitialLoaded event received"));
        Assert.True(rig.Manager.Is_AdLoaded());

        rig.Manager.ShowInterstitial();
        Assert.Equal(1, first.TimesShown);
        AdsRig.OnWorker(first.RaiseOpening);
        AdsRig.OnWorker(first.RaiseClosed);
        // Still one interstitial: the close is only queued, and creating the next one at this
        // point would mean calling the SDK from the worker.
        Assert.Single(rig.Sdk.Interstitials);
        rig.T.Frame();

        Assert.Equal(1, log.Count("HandleInterstitialClosed event received"));
        Assert.Equal(2, rig.Sdk.Interstitials.Count);
        Assert.True(first.Destroyed);
        Assert.Equal($"Interstitial.LoadAd {AdsRig.AndroidInterstitial}", rig.Sdk.Calls[^1]);
        // The replacement is requested but not yet loaded, so the answer must come from the new ad
        // and no longer from the one just closed.
        Assert.False(rig.Manager.Is_AdLoaded());
    }

    /// <summary>
    /// Covers two ways an event can arrive late. The close was queued before the replacement, so
    /// unsubscribing cannot stop it and it has to be recognised as belonging to the old ad; the
    /// load comes when no handler is left. Acting on the stale close would request a third
    /// interstitial and throw away the second.
    /// </summary>
    [Fact]
    public void Events_of_a_replaced_interstitial_are_ignored_even_when_already_queued()
    {
        using var rig = new AdsRig();
        using var log = Log.StartCapture();
        rig.Manager.RequestInterstitial(false);
        var old = rig.Sdk.LastInterstitial!;
        AdsRig.OnWorker(old.RaiseClosed);          // queued for the next frame
        rig.Manager.RequestInterstitial(false);     // replaces it before the frame
        AdsRig.OnWorker(old.RaiseLoaded);           // unsubscribed: never queued
        rig.T.Frame();
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("HandleInterstitial", StringComparison.Ordinal));
        Assert.Equal(2, rig.Sdk.Interstitials.Count);
        // Calling the handler directly skips the queue, so only the sender argument can tell it
        // that the ad is the old one.
        rig.Manager.HandleInterstitialClosed(old, EventArgs.Empty);
        Assert.Equal(2, rig.Sdk.Interstitials.Count);
    }

    /// <summary>
    /// Comparing the full log shows how the two differ: an interstitial that is not ready is
    /// skipped silently, while the rewarded video writes a line.
    /// </summary>
    [Fact]
    public void Showing_what_has_not_loaded_does_nothing_and_the_rewarded_video_says_so()
    {
        using var rig = new AdsRig();
        using var log = Log.StartCapture();
        rig.Manager.RequestInterstitial(false);
        rig.Manager.ShowInterstitial();
        Assert.DoesNotContain(rig.Sdk.Calls, c => c.StartsWith("Interstitial.Show", StringComparison.Ordinal));
        rig.Manager.RequestRewardedVideo();
        rig.Manager.ShowRewardBasedVideo();
        Assert.Equal(["Reward based video ad is not ready yet"], log.Lines);
        Assert.Equal(0, rig.Sdk.Video.TimesShown);

        // The same call succeeds once the load event has been raised and a frame has run, so the
        // refusal above came from the missing load.
        AdsRig.OnWorker(rig.Sdk.Video.RaiseLoaded);
        rig.T.Frame();
        rig.Manager.ShowRewardBasedVideo();
        Assert.Equal(1, rig.Sdk.Video.TimesShown);
    }

    /// <summary>
    /// Passing true sends the Show call along with the request, before the ad has loaded. The fake
    /// records that call while TimesShown stays 0, so the two values tell a show that was asked for
    /// from one that took place.
    /// </summary>
    [Fact]
    public void An_interstitial_asked_to_show_at_once_is_shown_when_it_has_loaded()
    {
        using var rig = new AdsRig();
        rig.Manager.RequestInterstitial(true);
        var ad = rig.Sdk.LastInterstitial!;
        Assert.Equal($"Interstitial.Show {AdsRig.AndroidInterstitial}", rig.Sdk.Calls[^1]);
        Assert.Equal(0, ad.TimesShown);
        AdsRig.OnWorker(ad.RaiseLoaded);
        rig.T.Frame();
        Assert.Equal(1, ad.TimesShown);
        // Two more frames would catch a pending show that is not cleared after use and displays
        // the ad again.
        rig.T.Frames(2);
        Assert.Equal(1, ad.TimesShown);
    }

    /// <summary>
    /// The first word of a key picks the ad and the second the event; the test below splits them.
    /// The rewarded row also fixes how the reward is written: amount 2.5 and type coins become "2.5
    /// coins".
    /// </summary>
    public static TheoryData<string, string> HandlerLines => new()
    {
        { "banner loaded", "HandleAdLoaded event received" },
        { "banner failed", "HandleFailedToReceiveAd event received with message: No fill" },
        { "banner opening", "HandleAdOpened event received" },
        { "banner closed", "HandleAdClosed event received" },
        { "banner leaving", "HandleAdLeftApplication event received" },
        { "interstitial loaded", "HandleInterstitialLoaded event received" },
        { "interstitial failed", "HandleInterstitialFailedToLoad event received with message: No fill" },
        { "interstitial opening", "HandleInterstitialOpened event received" },
        { "interstitial closed", "HandleInterstitialClosed event received" },
        { "interstitial leaving", "HandleInterstitialLeftApplication event received" },
        { "video loaded", "HandleRewardBasedVideoLoaded event received" },
        { "video failed", "HandleRewardBasedVideoFailedToLoad event received with message: No fill" },
        { "video opening", "HandleRewardBasedVideoOpened event received" },
        { "video started", "HandleRewardBasedVideoStarted event received" },
        { "video rewarded", "HandleRewardBasedVideoRewarded event received for 2.5 coins" },
        { "video closed", "HandleRewardBasedVideoClosed event received" },
        { "video leaving", "HandleRewardBasedVideoLeftApplication event received" },
    };

    [Theory]
    [MemberData(nameof(HandlerLines))]
    public void Each_sdk_event_writes_its_one_log_line_in_the_next_frame(string sdkEvent, string line)
    {
        using var rig = new AdsRig();
        rig.Manager.RequestBanner();
        rig.Manager.RequestInterstitial(false);
        // Capture starts after the requests, so whatever they might log stays out and the list can
        // be compared with exactly one line.
        using var log = Log.StartCapture();
        var parts = sdkEvent.Split(' ');
        FakeAdBase ad = parts[0] switch
        {
            "banner" => rig.Sdk.LastBanner!,
            "interstitial" => rig.Sdk.LastInterstitial!,
            _ => rig.Sdk.Video,
        };
        // The last arm serves "rewarded". It and "started" are raised on rig.Sdk.Video directly,
        // because only video rows use them and ad is typed as the shared base.
        Action raise = parts[1] switch
        {
            "loaded" => ad.RaiseLoaded,
            "failed" => () => ad.RaiseFailed("No fill"),
            "opening" => ad.RaiseOpening,
            "closed" => ad.RaiseClosed,
            "leaving" => ad.RaiseLeavingApplication,
            "started" => rig.Sdk.Video.RaiseStarted,
            _ => () => rig.Sdk.Video.RaiseRewarded(2.5, "coins"),
        };
        AdsRig.OnWorker(raise);
        Assert.Empty(log.Lines);
        rig.T.Frame();
        Assert.Equal([line], log.Lines);
    }

    /// <summary>
    /// The rig has already started the manager, so these are its second and third starts. If each
    /// added a handler, a single load would be logged three times.
    /// </summary>
    [Fact]
    public void Starting_again_does_not_subscribe_the_rewarded_video_twice()
    {
        using var rig = new AdsRig();
        rig.Manager.StartAds();
        rig.Manager.StartAds();
        Assert.Equal(1, rig.Sdk.Video.LoadedSubscribers);
        using var log = Log.StartCapture();
        AdsRig.OnWorker(rig.Sdk.Video.RaiseLoaded);
        rig.T.Frame();
        Assert.Equal(1, log.Count("HandleRewardBasedVideoLoaded event received"));
    }

    /// <summary>
    /// The copy is also set to load at start, so if it went through its start before removing
    /// itself there would be a second Initialize line and a second banner.
    /// </summary>
    [Fact]
    public void One_wrapper_is_kept_across_scene_loads_and_a_later_copy_removes_itself()
    {
        using var rig = new AdsRig(loadBannerInStart: true);
        var kept = rig.Manager;
        AdmobManager? copy = null;
        rig.T.Load(s => copy = AdsRig.AddManager(s, loadBannerInStart: true));
        rig.T.Frames(2);
        Assert.Same(kept, AdmobManager.GetInstance(rig.T.Host));
        Assert.False(kept.GameObject.IsDestroyed);
        Assert.True(copy!.GameObject.IsDestroyed);
        Assert.Single(rig.Sdk.Calls, c => c.StartsWith("Initialize", StringComparison.Ordinal));
        Assert.Single(rig.Sdk.Banners);
    }

    /// <summary>
    /// The instance is looked up by host. One static field for the whole process would return the
    /// same manager for both hosts and fail one of the assertions.
    /// </summary>
    [Fact]
    public void Two_hosts_each_have_their_own_wrapper()
    {
        using var a = new AdsRig();
        using var b = new AdsRig();
        Assert.Same(a.Manager, AdmobManager.GetInstance(a.T.Host));
        Assert.Same(b.Manager, AdmobManager.GetInstance(b.T.Host));
    }

    /// <summary>
    /// A plain TestHost is used because the rig brings an SDK with it. The count is taken after the
    /// start and five further calls, so the notice must not be repeated per call.
    /// </summary>
    [Fact]
    public void Without_an_sdk_the_wrapper_logs_once_and_every_call_is_harmless()
    {
        using var t = new ReefAir.Engine.Testing.TestHost();
        using var log = Log.StartCapture();
        AdmobManager m = null!;
        t.Load(s => m = AdsRig.AddManager(s, loadBannerInStart: true));
        t.Frame();
        m.RequestBanner();
        m.RequestInterstitial(true);
        m.ShowInterstitial();
        m.ShowBannerAd();
        Assert.False(m.Is_AdLoaded());
        Assert.Equal(1, log.Count("No ad network SDK is available; ads are off."));
    }
}
