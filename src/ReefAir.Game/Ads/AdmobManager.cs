using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Logging;
using ReefAir.Game.Ads.Sdk;

namespace ReefAir.Game.Ads;

/// <summary>
/// The one wrapper over the ad network's SDK: a banner, an interstitial and the rewarded video. It starts
/// the SDK, requests ads with the scene's identifiers for the platform it runs on (or the network's test
/// identifiers in test mode), shows them when asked and logs every SDK event. The menus call
/// <see cref="ShowInterstitial"/> at the start of play. There is one per host: the first copy is kept across
/// scene loads and reached with <see cref="GetInstance"/>; a later copy removes its object at creation.
/// The SDK comes from the host's services (the desktop one in the game, a fake in tests).
/// </summary>
public sealed partial class AdmobManager : Component
{
    /// <summary>The network's published test identifiers, used for every request in test mode (except
    /// the custom-size banner, which always uses the scene's banner identifier).</summary>
    public const string TestAppId = "ca-app-pub-3940256099942544~3347511713";
    public const string TestBannerId = "ca-app-pub-3940256099942544/6300978111";
    public const string TestInterstitialId = "ca-app-pub-3940256099942544/1033173712";
    public const string TestRewardedId = "ca-app-pub-3940256099942544/5224354917";

#pragma warning disable CA1707, IDE1006 // scene value names as the scene files and the editor hints show them
    /// <summary>Fill for android project else leave empty.</summary>
    public string ANDROID_AppId = "";
    public string ANDROID_BannerId = "";
    public string ANDROID_InterstitialId = "";
    public string ANDROID_RewardedId = "";

    /// <summary>Fill for IOS project else leave empty.</summary>
    public string IOS_AppId = "";
    public string IOS_BannerId = "";
    public string IOS_InterstitialId = "";
    public string IOS_RewardedId = "";

    /// <summary>Banner Placements.</summary>
    public BannerAdSizes bannerAdsize = BannerAdSizes.StandardBanner_320x50;
    public AdPosition bannerAdPosition = AdPosition.Top;

    /// <summary>If checked, Loads the banner ad in start.</summary>
    public bool loadBannerInStart;

    /// <summary>Ads Testing: enable this for ads testing only.</summary>
    public bool testAds;
#pragma warning restore CA1707, IDE1006

    private IAdNetworkSdk? sdk;
    private IBannerView? bannerView;
    private IInterstitialAd? interstitial;
    private IRewardBasedVideoAd? rewardBasedVideo;
    private AdEventHooks? bannerHooks;
    private AdEventHooks? interstitialHooks;
    private AdEventHooks? rewardHooks;
    private bool showInterstitialWhenLoaded;

    /// <summary>The host's wrapper, or null before one has been created (or after it was destroyed).</summary>
    public static AdmobManager? GetInstance(GameHost host) => host.Services.Find<InstanceSlot>()?.Current;

    /// <summary>The platform whose identifiers are used: the SDK's.</summary>
    public AdPlatform Platform => sdk?.Platform ?? AdPlatform.Android;

    private bool OnIOS => Platform == AdPlatform.IOS;

    private string AppId => testAds ? TestAppId : OnIOS ? IOS_AppId : ANDROID_AppId;

    private string SceneBannerId => OnIOS ? IOS_BannerId : ANDROID_BannerId;

    private string BannerId => testAds ? TestBannerId : SceneBannerId;

    private string InterstitialId => testAds ? TestInterstitialId : OnIOS ? IOS_InterstitialId : ANDROID_InterstitialId;

    private string RewardedId => testAds ? TestRewardedId : OnIOS ? IOS_RewardedId : ANDROID_RewardedId;

    protected override void Awake()
    {
        var slot = Host.Services.Find<InstanceSlot>();
        if (slot is null)
        {
            slot = new InstanceSlot();
            Host.Services.Register(slot);
        }
        if (slot.Current is { } kept && kept != this)
        {
            // The kept wrapper goes on; this copy must not start (Start would run before the end-of-frame destroy).
            Enabled = false;
            GameObject.Destroy();
            return;
        }
        slot.Current = this;
        Host.KeepAcrossLoads(GameObject);
        sdk = Host.Services.Find<IAdNetworkSdk>();
        if (sdk is null) Log.Write("No ad network SDK is available; ads are off.");
    }

    protected override void Start() => StartAds();

    /// <summary>The start work, also callable again: starts the SDK, wires the rewarded video once and, with
    /// <see cref="loadBannerInStart"/>, requests a banner and an interstitial.</summary>
    public void StartAds()
    {
        if (sdk is null || GetInstance(Host) != this) return;
        sdk.Initialize(AppId);
        rewardBasedVideo = sdk.RewardBasedVideo;
        RegisterRewardEvents();
        if (loadBannerInStart)
        {
            RequestBanner();
            GetInstance(Host)?.RequestInterstitial(false);
        }
    }

    protected override void OnDestroy()
    {
        var slot = Host.Services.Find<InstanceSlot>();
        if (slot?.Current != this) return;
        slot.Current = null;
        DestroyBannerAd();
        DropInterstitial();
        rewardHooks?.Detach();
        rewardHooks = null;
    }

    /// <summary>Requests a banner of <see cref="bannerAdsize"/> at <see cref="bannerAdPosition"/>, replacing the current one.</summary>
    public void RequestBanner() =>
        CreateBanner(BannerId, AdSize.From(bannerAdsize), BannerPlacement.At(bannerAdPosition));

    /// <summary>Requests a banner of a custom size (width, height) with its top-left corner at (x, y), both cut
    /// toward zero to whole points. It always uses the scene's banner identifier, also in test mode.</summary>
    public void RequestBanner(Vector2 customBannerSize, Vector2 customBannerPos) =>
        CreateBanner(SceneBannerId, new AdSize((int)customBannerSize.X, (int)customBannerSize.Y),
            BannerPlacement.At((int)customBannerPos.X, (int)customBannerPos.Y));

    public void ShowBannerAd() => bannerView?.Show();

    public void HideBannerAd() => bannerView?.Hide();

    /// <summary>Destroys the banner view and forgets it, so later show and hide calls find none.</summary>
    public void DestroyBannerAd()
    {
        bannerHooks?.Detach();
        bannerHooks = null;
        bannerView?.Destroy();
        bannerView = null;
    }

    /// <summary>
    /// Requests an interstitial, replacing the current one. With <paramref name="showInstantly"/> the SDK is
    /// asked to show it at once; as the SDK shows nothing that has not loaded, it is shown again when its
    /// loaded event arrives, so the request is never silently lost.
    /// </summary>
    public void RequestInterstitial(bool showInstantly)
    {
        if (sdk is null) return;
        DropInterstitial();
        var ad = sdk.CreateInterstitial(InterstitialId);
        interstitial = ad;
        interstitialHooks = AdEventHooks.Attach(ad, Host.MainThread, new AdHandlers(
            HandleInterstitialLoaded, HandleInterstitialFailedToLoad, HandleInterstitialOpened,
            HandleInterstitialClosed, HandleInterstitialLeftApplication));
        ad.LoadAd(AdRequest.CreateDefault());
        if (!showInstantly) return;
        showInterstitialWhenLoaded = !ad.IsLoaded();
        ad.Show();
    }

    /// <summary>Shows the interstitial when the SDK reports it loaded; otherwise nothing.</summary>
    public void ShowInterstitial()
    {
        if (interstitial is { } ad && ad.IsLoaded()) ad.Show();
    }

#pragma warning disable CA1707 // the name the menus and test panels call
    public bool Is_AdLoaded() => interstitial?.IsLoaded() ?? false;
#pragma warning restore CA1707

    public void RequestRewardedVideo() => rewardBasedVideo?.LoadAd(AdRequest.CreateDefault(), RewardedId);

    public void ShowRewardBasedVideo()
    {
        if (rewardBasedVideo is { } video && video.IsLoaded()) video.Show();
        else Log.Write("Reward based video ad is not ready yet");
    }

    private void CreateBanner(string adUnitId, AdSize size, BannerPlacement placement)
    {
        if (sdk is null) return;
        DestroyBannerAd();
        var view = sdk.CreateBannerView(adUnitId, size, placement);
        bannerView = view;
        bannerHooks = AdEventHooks.Attach(view, Host.MainThread, new AdHandlers(
            HandleAdLoaded, HandleAdFailedToLoad, HandleAdOpened, HandleAdClosed, HandleAdLeftApplication));
        view.LoadAd(AdRequest.CreateDefault());
    }

    private void DropInterstitial()
    {
        interstitialHooks?.Detach();
        interstitialHooks = null;
        interstitial?.Destroy();
        interstitial = null;
        showInterstitialWhenLoaded = false;
    }

    /// <summary>Subscribes the rewarded video's events; a second start replaces the first subscription
    /// instead of adding a second one, so each event is handled once.</summary>
    private void RegisterRewardEvents()
    {
        rewardHooks?.Detach();
        rewardHooks = null;
        if (rewardBasedVideo is null) return;
        rewardHooks = AdEventHooks.Attach(rewardBasedVideo, Host.MainThread, new AdHandlers(
            HandleRewardBasedVideoLoaded, HandleRewardBasedVideoFailedToLoad, HandleRewardBasedVideoOpened,
            HandleRewardBasedVideoClosed, HandleRewardBasedVideoLeftApplication,
            HandleRewardBasedVideoStarted, HandleRewardBasedVideoRewarded));
    }

    /// <summary>Holds the host's wrapper: a service rather than a static, so two hosts (tests) never share one.</summary>
    private sealed class InstanceSlot
    {
        public AdmobManager? Current;
    }
}
