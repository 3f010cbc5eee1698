using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Rendering;
using ReefAir.Game.Ads.Sdk;

namespace ReefAir.Game.Ads.Desktop;

/// <summary>
/// Where the desktop ads live: it counts their loads down in frames, draws the banners as strips at their
/// places and a shown interstitial or rewarded video over the whole window (above every other overlay),
/// and closes a full-screen ad when its close button is clicked or touched. Sizes are points of a
/// 720-point-high screen, so an ad keeps its share of the window at any resolution.
/// </summary>
public sealed partial class DesktopAdScreen : Component, IOverlay
{
    /// <summary>Above the menus, the HUD and the banners of the cross-promotion.</summary>
    public const int ScreenDrawOrder = 10_000;

    private readonly List<DesktopAd> loading = [];
    private readonly List<DesktopBannerView> banners = [];
    private float rewardLeft;
    private bool rewarded;
    private float clock;
    private float interstitialClosedAt = float.NegativeInfinity;

    public DesktopAdSettings Settings { get; set; } = new();

    public int DrawOrder => ScreenDrawOrder;

    /// <summary>The interstitial or rewarded video covering the window, or null.</summary>
    public DesktopAd? Presented { get; private set; }

    /// <summary>Seconds left of the rewarded video's countdown (0 once the reward is earned).</summary>
    public float RewardSecondsLeft => rewardLeft;

    public IReadOnlyList<DesktopBannerView> Banners => banners;

    protected override void OnEnable() => Host.Rendering.AddOverlay(this);

    protected override void OnDisable()
    {
        Host.Rendering.RemoveOverlay(this);
        Host.Input.ReleasePointer(this);
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        clock += dt;
        for (var i = loading.Count - 1; i >= 0; i--)
        {
            var ad = loading[i];
            ad.LoadCountdown -= dt;
            if (ad.LoadCountdown > 0f) continue;
            loading.RemoveAt(i);
            ad.FinishLoad(Settings);
        }
        if (Presented is null) return;
        if (Presented is DesktopRewardedVideo video && !rewarded)
        {
            rewardLeft = MathF.Max(0f, rewardLeft - dt);
            if (rewardLeft <= 0f)
            {
                rewarded = true;
                video.RaiseRewarded(Settings.RewardAmount, Settings.RewardType);
            }
        }
        if (CanvasPointer.Pressed(Host, out var at))
        {
            var layout = Layout(Host.Renderer.ScreenWidth, Host.Renderer.ScreenHeight);
            if (layout.Close.Contains(at)) Dismiss();
            else if (layout.Visit.Contains(at)) Presented.RaiseLeavingApplication();
        }
    }

    /// <summary>Closes the full-screen ad as its close button does (tests, and the window's own close).</summary>
    public void Dismiss()
    {
        var ad = Presented;
        if (ad is null) return;
        Presented = null;
        Host.Input.ReleasePointer(this);
        if (ad is DesktopInterstitial) interstitialClosedAt = clock;
        ad.RaiseClosed();
    }

    internal DesktopBannerView Add(DesktopBannerView banner)
    {
        banners.Add(banner);
        return banner;
    }

    internal void BeginLoad(DesktopAd ad)
    {
        var wait = Settings.LoadDelaySeconds;
        if (ad is DesktopInterstitial) wait = MathF.Max(wait, interstitialClosedAt + Settings.InterstitialRefillSeconds - clock);
        ad.LoadCountdown = MathF.Max(0f, wait);
        if (!loading.Contains(ad)) loading.Add(ad);
    }

    internal void Remove(DesktopAd ad)
    {
        loading.Remove(ad);
        if (ad is DesktopBannerView b) banners.Remove(b);
        if (Presented != ad) return;
        Presented = null;
        Host.Input.ReleasePointer(this);
    }

    internal void Present(DesktopAd ad)
    {
        if (Presented is not null) return;
        ad.Consume();
        Presented = ad;
        // The ad covers the window: the menu under it must not take the presses meant for the ad.
        Host.Input.HoldPointer(this);
        rewardLeft = Settings.RewardedVideoSeconds;
        rewarded = false;
        ad.RaiseOpening();
        if (ad is DesktopRewardedVideo video) video.RaiseStarted();
    }

    /// <summary>Where a banner of <paramref name="size"/> at <paramref name="placement"/> stands on a canvas of this size.</summary>
    public static RectF BannerRect(AdSize size, BannerPlacement placement, int width, int height)
    {
        var s = height / 720f;
        var w = size.IsSmart ? width : size.Width * s;
        var h = size.Height * s;
        if (placement.IsCustom) return new RectF(placement.X * s, placement.Y * s, w, h);
        var left = 0f;
        var centre = (width - w) * 0.5f;
        var right = width - w;
        var (x, y) = placement.Position switch
        {
            AdPosition.Bottom => (centre, height - h),
            AdPosition.TopLeft => (left, 0f),
            AdPosition.TopRight => (right, 0f),
            AdPosition.BottomLeft => (left, height - h),
            AdPosition.BottomRight => (right, height - h),
            AdPosition.Center => (centre, (height - h) * 0.5f),
            _ => (centre, 0f),
        };
        return new RectF(x, y, w, h);
    }

    /// <summary>The close and "visit" buttons of the full-screen ad on a canvas of this size.</summary>
    internal static (RectF Close, RectF Visit, float Scale) Layout(int width, int height)
    {
        var s = height / 720f;
        var close = new RectF(width - 76 * s, 20 * s, 56 * s, 56 * s);
        var visit = new RectF(width * 0.5f - 150 * s, height * 0.5f + 100 * s, 300 * s, 64 * s);
        return (close, visit, s);
    }
}
