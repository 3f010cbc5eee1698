using ReefAir.Engine;
using ReefAir.Game.Ads.Sdk;

namespace ReefAir.Game.Ads.Desktop;

/// <summary>
/// The ad network as the desktop build sees it: no network at all. Ads "load" after
/// <see cref="DesktopAdSettings.LoadDelaySeconds"/> (or fail, by setting, or for an identifier not in the
/// network's form) and are drawn by the game's own <see cref="DesktopAdScreen"/>. Nothing here blocks
/// the game loop.
/// </summary>
public sealed class DesktopAdSdk : IAdNetworkSdk
{
    private readonly DesktopRewardedVideo video;

    public DesktopAdSdk(GameHost host, DesktopAdSettings? settings = null)
    {
        var go = host.PersistentScene.CreateObject("Desktop Ad Screen");
        Screen = go.AddComponent<DesktopAdScreen>();
        Screen.Settings = settings ?? new DesktopAdSettings();
        video = new DesktopRewardedVideo(Screen);
    }

    public AdPlatform Platform => AdPlatform.Desktop;

    public DesktopAdScreen Screen { get; }

    /// <summary>The app identifier the SDK was started with, or null before.</summary>
    public string? AppId { get; private set; }

    public IRewardBasedVideoAd RewardBasedVideo => video;

    public void Initialize(string appId) => AppId = appId;

    public IBannerView CreateBannerView(string adUnitId, AdSize size, BannerPlacement placement) =>
        Screen.Add(new DesktopBannerView(Screen, adUnitId, size, placement));

    public IInterstitialAd CreateInterstitial(string adUnitId) => new DesktopInterstitial(Screen, adUnitId);
}
