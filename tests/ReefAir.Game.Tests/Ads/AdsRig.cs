/*
 * Builds the set-up the ad tests share: a headless host, a fake ad network registered as its
 * service, and a scene object holding the ad wrapper. The constructor registers, loads and then
 * runs one frame, so a test starts with a wrapper that is already in a running scene. AddManager
 * is static so that a rig with a different SDK can place the same wrapper in its own host.
 */
using ReefAir.Engine;
using ReefAir.Engine.Testing;
using ReefAir.Game.Ads;
using ReefAir.Game.Ads.Fake;
using ReefAir.Game.Ads.Sdk;

namespace ReefAir.Game.Tests.Ads;

/// <summary>A headless host with the fake SDK and one ad wrapper carrying the scene values of a small fixture.</summary>
internal sealed class AdsRig : IDisposable
{
    /// <summary>
    /// The identifiers differ by platform and by format, so a request that mixes two of them up
    /// cannot pass as the right one.
    /// </summary>
    public const string AndroidApp = "ca-app-pub-1111111111111111~1111111111";
    public const string AndroidBanner = "ca-app-pub-1111111111111111/2222222222";
    public const string AndroidInterstitial = "ca-app-pub-1111111111111111/3333333333";
    public const string AndroidRewarded = "ca-app-pub-1111111111111111/4444444444";
    public const string IosApp = "ca-app-pub-9999999999999999~5555555555";
    public const string IosBanner = "ca-app-pub-9999999999999999/6666666666";
    public const string IosInterstitial = "ca-app-pub-9999999999999999/7777777777";
    public const string IosRewarded = "ca-app-pub-9999999999999999/8888888888";

    public AdsRig(bool loadBannerInStart = false, bool testAds = false, AdPlatform platform = AdPlatform.Android)
    {
        Sdk = new FakeAdSdk(platform);
        // The SDK goes in before the scene is loaded, so it is already there when the wrapper
        // first runs.
        T.Host.Services.Register<IAdNetworkSdk>(Sdk);
        T.Load(s => Manager = AddManager(s, loadBannerInStart, testAds));
        T.Frame();
    }

    public TestHost T { get; } = new();

    public FakeAdSdk Sdk { get; }

    public AdmobManager Manager { get; private set; } = null!;

    public static AdmobManager AddManager(Scene s, bool loadBannerInStart = false, bool testAds = false)
    {
        var m = s.CreateObject("Ads").AddComponent<AdmobManager>();
        m.ANDROID_AppId = AndroidApp;
        m.ANDROID_BannerId = AndroidBanner;
        m.ANDROID_InterstitialId = AndroidInterstitial;
        m.ANDROID_RewardedId = AndroidRewarded;
        m.IOS_AppId = IosApp;
        m.IOS_BannerId = IosBanner;
        m.IOS_InterstitialId = IosInterstitial;
        m.IOS_RewardedId = IosRewarded;
        m.loadBannerInStart = loadBannerInStart;
        m.testAds = testAds;
        return m;
    }

    /// <summary>Raises an SDK event on a worker thread, as the network does, and waits for it to be raised.</summary>
    public static void OnWorker(Action raise) => Task.Run(raise).Wait();

    public void Dispose() => T.Dispose();
}
