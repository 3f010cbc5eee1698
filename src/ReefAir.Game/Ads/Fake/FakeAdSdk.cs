/*
 * Lets a test play the ad network by hand: calls from the game go into one log, and events come
 * back only when the test raises them. The SDK object builds the banners and interstitials on
 * request and the single video up front, handing itself to each so that their calls land in the
 * same list and keep their order across objects. The shared base class holds the events and the
 * loaded flag, which loading requests leave alone. A test therefore raises the loaded event before
 * a full-screen ad's showing counts.
 */
using ReefAir.Game.Ads.Sdk;

namespace ReefAir.Game.Ads.Fake;

/// <summary>
/// An SDK for tests: it records every call in <see cref="Calls"/> (one readable line each, in order) and
/// loads nothing by itself; a test raises the events it wants on the objects it finds in
/// <see cref="Banners"/>, <see cref="Interstitials"/> and <see cref="RewardBasedVideo"/>, from any thread.
/// </summary>
public sealed class FakeAdSdk : IAdNetworkSdk
{
    private readonly FakeRewardBasedVideoAd video;

    public FakeAdSdk(AdPlatform platform = AdPlatform.Android)
    {
        Platform = platform;
        // Built once here, so handlers subscribed through the property stay attached to the same
        // object for the SDK's whole life.
        video = new FakeRewardBasedVideoAd(this);
    }

    public AdPlatform Platform { get; }

    public List<string> Calls { get; } = [];

    public List<FakeBannerView> Banners { get; } = [];

    public List<FakeInterstitialAd> Interstitials { get; } = [];

    public IRewardBasedVideoAd RewardBasedVideo => video;

    /// <summary>
    /// The same object as RewardBasedVideo under its concrete type, so a test reaches the Raise
    /// methods and TimesShown without a cast.
    /// </summary>
    public FakeRewardBasedVideoAd Video => video;

    public string? AppId { get; private set; }

    /// <summary>
    /// Null until a banner is created; destroyed banners stay in the list, so this one may already
    /// be destroyed.
    /// </summary>
    public FakeBannerView? LastBanner => Banners.Count > 0 ? Banners[^1] : null;

    public FakeInterstitialAd? LastInterstitial => Interstitials.Count > 0 ? Interstitials[^1] : null;

    public void Initialize(string appId)
    {
        AppId = appId;
        Record($"Initialize {appId}");
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, BannerPlacement placement)
    {
        var where = placement.IsCustom ? $"{placement.X},{placement.Y}" : placement.Position.ToString();
        // A standard banner at Top with the identifier "a" gives "CreateBannerView a 320x50 Top";
        // a smart one at the point 10, 20 gives "CreateBannerView a 320x50 smart 10,20".
        Record($"CreateBannerView {adUnitId} {size.Width}x{size.Height}{(size.IsSmart ? " smart" : "")} {where}");
        var view = new FakeBannerView(this, adUnitId, size, placement);
        Banners.Add(view);
        return view;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        Record($"CreateInterstitial {adUnitId}");
        var ad = new FakeInterstitialAd(this, adUnitId);
        Interstitials.Add(ad);
        return ad;
    }

    internal void Record(string call)
    {
        // List does not support concurrent adds, and calls may come from handlers running on other
        // threads.
        lock (Calls) Calls.Add(call);
    }
}

/// <summary>The events every fake ad object can raise on demand, with itself as the sender.</summary>
public abstract class FakeAdBase : IAdEvents
{
    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>Whether the ad reports itself loaded; set by <see cref="RaiseLoaded"/>.</summary>
    public bool Loaded { get; set; }

    /// <summary>Number of handlers on the loaded event (a doubled subscription shows here).</summary>
    public int LoadedSubscribers => OnAdLoaded?.GetInvocationList().Length ?? 0;

    public void RaiseLoaded()
    {
        // Set before the event, so a handler that calls IsLoaded or Show straight away finds the
        // ad ready.
        Loaded = true;
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>
    /// Leaves Loaded as it was.
    /// </summary>
    public void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));

    public void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    public void RaiseClosed()
    {
        // Cleared before the event, so a handler deciding whether to load again already sees the
        // ad as used up.
        Loaded = false;
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    public void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
}

public sealed class FakeBannerView(FakeAdSdk sdk, string adUnitId, AdSize size, BannerPlacement placement) : FakeAdBase, IBannerView
{
    public string AdUnitId { get; } = adUnitId;

    public AdSize Size { get; } = size;

    public BannerPlacement Placement { get; } = placement;

    public bool Destroyed { get; private set; }

    /// <summary>
    /// Follows Show, Hide and Destroy alone; raising the loaded event does not change it.
    /// </summary>
    public bool Visible { get; private set; }

    public void LoadAd(AdRequest request) => sdk.Record($"Banner.LoadAd {AdUnitId}");

    public void Show()
    {
        Visible = true;
        sdk.Record($"Banner.Show {AdUnitId}");
    }

    public void Hide()
    {
        Visible = false;
        sdk.Record($"Banner.Hide {AdUnitId}");
    }

    public void Destroy()
    {
        Destroyed = true;
        Visible = false;
        sdk.Record($"Banner.Destroy {AdUnitId}");
    }
}

public sealed class FakeInterstitialAd(FakeAdSdk sdk, string adUnitId) : FakeAdBase, IInterstitialAd
{
    public string AdUnitId { get; } = adUnitId;

    public bool Destroyed { get; private set; }

    /// <summary>Times <see cref="Show"/> found the ad loaded (what a player would have seen).</summary>
    public int TimesShown { get; private set; }

    public void LoadAd(AdRequest request) => sdk.Record($"Interstitial.LoadAd {AdUnitId}");

    /// <summary>
    /// Destroy leaves Loaded set, hence the second condition.
    /// </summary>
    public bool IsLoaded() => Loaded && !Destroyed;

    public void Show()
    {
        // Logged before the check, so a Show that came too early is in Calls but not in
        // TimesShown. Showing does not use the ad up: two calls after one RaiseLoaded count 2,
        // until RaiseClosed clears the flag.
        sdk.Record($"Interstitial.Show {AdUnitId}");
        if (IsLoaded()) TimesShown++;
    }

    public void Destroy()
    {
        Destroyed = true;
        sdk.Record($"Interstitial.Destroy {AdUnitId}");
    }
}

public sealed class FakeRewardBasedVideoAd(FakeAdSdk sdk) : FakeAdBase, IRewardBasedVideoAd
{
    public event EventHandler<EventArgs>? OnAdStarted;

    public event EventHandler<Reward>? OnAdRewarded;

    public int TimesShown { get; private set; }

    /// <summary>
    /// The identifier arrives with each load because one object serves every video; it is logged,
    /// not kept.
    /// </summary>
    public void LoadAd(AdRequest request, string adUnitId) => sdk.Record($"RewardBasedVideo.LoadAd {adUnitId}");

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        sdk.Record("RewardBasedVideo.Show");
        if (Loaded) TimesShown++;
    }

    public void RaiseStarted() => OnAdStarted?.Invoke(this, EventArgs.Empty);

    /// <summary>
    /// Independent of Loaded and of RaiseStarted, so a test can raise the reward at any point, even
    /// after the close.
    /// </summary>
    public void RaiseRewarded(double amount, string type) => OnAdRewarded?.Invoke(this, new Reward(amount, type));
}
