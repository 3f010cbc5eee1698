namespace ReefAir.Game.Ads.Sdk;

/// <summary>
/// The ad network's SDK as the game uses it. The platform's SDK sits outside the program; the desktop build
/// and the tests supply their own. Events may be raised on any thread (the network's callbacks arrive on
/// its own threads), so a subscriber must not touch the scene inside them.
/// </summary>
public interface IAdNetworkSdk
{
    AdPlatform Platform { get; }

    /// <summary>Starts the SDK for the app with this identifier at the network.</summary>
    void Initialize(string appId);

    IBannerView CreateBannerView(string adUnitId, AdSize size, BannerPlacement placement);

    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The one rewarded-video object of the app; every call returns the same object.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }
}

/// <summary>Events common to every ad object; the sender is the ad object that raised them.</summary>
public interface IAdEvents
{
    event EventHandler<EventArgs>? OnAdLoaded;

    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    event EventHandler<EventArgs>? OnAdOpening;

    event EventHandler<EventArgs>? OnAdClosed;

    event EventHandler<EventArgs>? OnAdLeavingApplication;
}

/// <summary>A banner view; once loaded it shows itself until hidden.</summary>
public interface IBannerView : IAdEvents
{
    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    /// <summary>Removes the view from the screen for good; later calls do nothing.</summary>
    void Destroy();
}

public interface IInterstitialAd : IAdEvents
{
    void LoadAd(AdRequest request);

    bool IsLoaded();

    /// <summary>Shows the ad when it has loaded; before that the call does nothing.</summary>
    void Show();

    void Destroy();
}

public interface IRewardBasedVideoAd : IAdEvents
{
    event EventHandler<EventArgs>? OnAdStarted;

    event EventHandler<Reward>? OnAdRewarded;

    void LoadAd(AdRequest request, string adUnitId);

    bool IsLoaded();

    void Show();
}
