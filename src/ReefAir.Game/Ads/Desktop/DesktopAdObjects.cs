using ReefAir.Game.Ads.Sdk;

namespace ReefAir.Game.Ads.Desktop;

/// <summary>A banner drawn as a strip at its place; it shows itself once loaded until hidden or destroyed.</summary>
public sealed class DesktopBannerView(DesktopAdScreen screen, string adUnitId, AdSize size, BannerPlacement placement)
    : DesktopAd(screen, adUnitId), IBannerView
{
    public AdSize Size { get; } = size;

    public BannerPlacement Placement { get; } = placement;

    public bool Hidden { get; private set; }

    internal string Label { get; } = DesktopAdScreen.BannerLabel(size);

    /// <summary>What a player sees: loaded, not hidden, not destroyed.</summary>
    public bool OnScreen => IsLoaded() && !Hidden;

    public void LoadAd(AdRequest request) => StartLoad(AdUnitId);

    public void Show() => Hidden = false;

    public void Hide() => Hidden = true;

    public void Destroy()
    {
        IsDestroyed = true;
        Screen.Remove(this);
    }
}

/// <summary>An interstitial: covers the window until its close button is pressed.</summary>
public sealed class DesktopInterstitial(DesktopAdScreen screen, string adUnitId) : DesktopAd(screen, adUnitId), IInterstitialAd
{
    public void LoadAd(AdRequest request) => StartLoad(AdUnitId);

    public void Show()
    {
        if (IsLoaded()) Screen.Present(this);
    }

    public void Destroy()
    {
        IsDestroyed = true;
        Screen.Remove(this);
    }
}

/// <summary>The rewarded video: a countdown over the window, then the reward; closing early earns nothing.</summary>
public sealed class DesktopRewardedVideo(DesktopAdScreen screen) : DesktopAd(screen, ""), IRewardBasedVideoAd
{
    public event EventHandler<EventArgs>? OnAdStarted;

    public event EventHandler<Reward>? OnAdRewarded;

    public void LoadAd(AdRequest request, string adUnitId) => StartLoad(adUnitId);

    public void Show()
    {
        if (IsLoaded()) Screen.Present(this);
    }

    internal void RaiseStarted() => OnAdStarted?.Invoke(this, EventArgs.Empty);

    internal void RaiseRewarded(double amount, string type) => OnAdRewarded?.Invoke(this, new Reward(amount, type));
}
